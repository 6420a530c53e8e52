namespace Engine;

/// <summary>
/// The passes of one <see cref="FramePhase"/>, kept sorted by order key. Adding and removing take a
/// lock and publish a new array; running walks the array it read, so a pass added or removed while
/// the phase runs takes effect from the next run, and running allocates nothing.
/// </summary>
internal sealed class FramePasses
{
    private readonly List<(int Order, string Name, Action Run)> _passes = [];
    private (int Order, string Name, Action Run)[] _snapshot = [];

    public bool Add(int order, string name, Action pass)
    {
        lock (_passes)
        {
            if (_passes.Exists(p => p.Run == pass)) return false;
            int at = _passes.FindLastIndex(p => p.Order <= order) + 1;
            _passes.Insert(at, (order, name, pass));
            _snapshot = [.. _passes];
            return true;
        }
    }

    public bool Remove(Action pass)
    {
        lock (_passes)
        {
            int at = _passes.FindIndex(p => p.Run == pass);
            if (at < 0) return false;
            _passes.RemoveAt(at);
            _snapshot = [.. _passes];
            return true;
        }
    }

    public IReadOnlyList<string> Names => Array.ConvertAll(Volatile.Read(ref _snapshot), p => p.Name);

    /// <summary>Runs every pass; one that throws is logged and the others still run.</summary>
    public void Run()
    {
        foreach (var p in Volatile.Read(ref _snapshot))
        {
            try
            {
                p.Run();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
