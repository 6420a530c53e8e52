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
    private bool _committed, _closed;

    public PartFile(string target, int bufferSize = 4096)
    {
        _target = target;
        string suffix = "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        // A name near the system's limit of 255 bytes gets a short hidden temporary instead.
        _temporary = System.Text.Encoding.UTF8.GetByteCount(Path.GetFileName(target) + suffix) <= 255 ? target + suffix
            : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(target))!, suffix);
        Stream = new FileStream(_temporary, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, bufferSize);
    }

    public FileStream Stream { get; }

    /// <summary>Ends the writing and gives back the file handle; the temporary waits for <see cref="Commit"/>.</summary>
    public void Close()
    {
        if (_closed) return;
        Stream.Flush();
        Stream.Dispose();
        _closed = true;
    }

    public void Commit()
    {
        Close();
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
