namespace Engine.Profiling;

/// <summary>One finished sample: its name, how deep it was nested, the frame it ended in and its length in seconds.</summary>
public readonly record struct ProfilerSample(string Name, int Depth, int Frame, double Seconds);

/// <summary>
/// Named, nested timing samples and the memory figures of the runtime. Samples are taken only while
/// <see cref="Enabled"/>; the last <see cref="MaxSamples"/> finished ones are kept for whoever reads
/// them. Everything here is managed memory, so the figures come from the garbage collector.
/// Main thread only.
/// </summary>
public static class Profiler
{
    public const int MaxSamples = 4096;

    private static readonly Stack<(string Name, long Start)> _open = new();
    private static readonly Queue<ProfilerSample> _finished = new();

    internal static void ResetState()
    {
        Clear();
        Enabled = false;
    }

    public static bool Enabled { get; set; }

    /// <summary>Finished samples, oldest first.</summary>
    public static IReadOnlyCollection<ProfilerSample> Samples => _finished;

    public static void BeginSample(string name)
    {
        if (!Enabled) return;
        _open.Push((string.IsNullOrEmpty(name) ? "(unnamed)" : name, System.Diagnostics.Stopwatch.GetTimestamp()));
    }

    /// <summary>Ends the innermost open sample; an end without a begin is logged and ignored.</summary>
    public static void EndSample()
    {
        if (!Enabled) return;
        if (_open.Count == 0)
        {
            Log.Error("Profiler.EndSample: no sample is open");
            return;
        }
        var (name, start) = _open.Pop();
        if (_finished.Count == MaxSamples) _finished.Dequeue();
        _finished.Enqueue(new ProfilerSample(name, _open.Count, Time.FrameCount,
            System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds));
    }

    /// <summary>Forgets finished and open samples.</summary>
    public static void Clear()
    {
        _open.Clear();
        _finished.Clear();
    }

    /// <summary>Bytes held by live objects.</summary>
    public static long GetTotalAllocatedMemoryLong() => GC.GetTotalMemory(false);

    /// <summary>Bytes the runtime has taken from the system for its heap, at least what is allocated.</summary>
    public static long GetTotalReservedMemoryLong() => Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, GetTotalAllocatedMemoryLong());

    public static long GetTotalUnusedReservedMemoryLong() => Math.Max(0, GetTotalReservedMemoryLong() - GetTotalAllocatedMemoryLong());

    /// <summary>Size of the managed heap after the last collection, free gaps included.</summary>
    public static long GetManagedHeapSizeLong() => GC.GetGCMemoryInfo().HeapSizeBytes;

    /// <summary>Bytes of the managed heap in use by live objects.</summary>
    public static long GetManagedUsedSizeLong() => GC.GetTotalMemory(false);
}
