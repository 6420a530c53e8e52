namespace QVFramework;

/// <summary>
/// An output file written under a temporary name of its own beside the target and renamed over it only
/// when whole: a failed or cancelled job leaves the target as it was, and two jobs on the same target
/// never write into one file. Disposing without <see cref="Commit"/> deletes the temporary.
/// </summary>
internal sealed class PartFile : IDisposable
{
    private readonly string _target;
    private readonly string _temporary;
    private bool _committed;

    public PartFile(string target, int bufferSize = 4096)
    {
        _target = target;
        _temporary = target + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        Stream = new FileStream(_temporary, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, bufferSize);
    }

    public FileStream Stream { get; }

    public void Commit()
    {
        Stream.Flush();
        Stream.Dispose();
        File.Move(_temporary, _target, true);
        _committed = true;
    }

    public void Dispose()
    {
        if (_committed) return;
        Stream.Dispose();
        try { File.Delete(_temporary); } catch (IOException) { }
    }
}
