namespace App;

/// <summary>
/// An exclusive lock on the data directory for the life of the process, so a second copy started on
/// the same directory stops before it touches the first one's log or settings. The lock belongs to
/// the open file, so it goes away with the process however it ends.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "client.lock";

    private readonly FileStream? _file;

    private DataDirectoryLock(FileStream? file, string? warning)
    {
        _file = file;
        Warning = warning;
    }

    /// <summary>Why the directory could not be locked although nothing else holds it (read-only media), or null.</summary>
    public string? Warning { get; }

    /// <summary>The lock, or null when another process holds it (the reason in <paramref name="error"/>).</summary>
    public static DataDirectoryLock? TryAcquire(string directory, out string? error)
    {
        error = null;
        string path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataDirectoryLock(null, "The data directory " + directory + " cannot be created: " + e.Message);
        }
        string? readOnly = null;
        foreach (var access in new[] { FileAccess.ReadWrite, FileAccess.Read })
        {
            try
            {
                // FileShare.None takes an advisory lock that the opens of other processes respect.
                return new DataDirectoryLock(new FileStream(path, access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate,
                    access, FileShare.None), readOnly);
            }
            catch (UnauthorizedAccessException) when (access == FileAccess.ReadWrite)
            {
                // a read-only directory or lock file: a read-only open still takes the lock
            }
            catch (IOException e) when (access == FileAccess.ReadWrite && File.Exists(path))
            {
                // Held by another copy, or not writable at all (read-only media, which reports an I/O
                // error rather than a refused access). The read-only open takes the same lock, so it
                // fails only in the first case.
                readOnly = "The data directory " + directory + " cannot be locked for writing: " + e.Message + "; it is locked read-only";
            }
            catch (IOException) when (File.Exists(path))
            {
                error = "The data directory " + directory + " is in use by another running copy of the program";
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new DataDirectoryLock(null, "The data directory " + directory + " cannot be locked: " + e.Message);
            }
        }
        return new DataDirectoryLock(null, "The data directory " + directory + " cannot be locked");
    }

    public void Dispose() => _file?.Dispose();
}
