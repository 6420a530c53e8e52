namespace Engine;

/// <summary>
/// Writes a file whole or not at all: the bytes go to a temporary beside it ("name.tmp"), which then
/// replaces the file by a rename. A failed write (a full disk, say) removes the temporary and leaves
/// whatever stood at the path before, never a truncated file.
/// </summary>
public static class ReplacingWrite
{
    /// <summary>Writes the bytes; an I/O or access error reaches the caller after the clean-up.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = path + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: false);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception deleteError) when (deleteError is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
