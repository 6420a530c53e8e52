using System.Text;

namespace QVFramework;

/// <summary>
/// File operations for the scripts, the downloads and the file store. Stateless; any thread. The target's
/// folder is made before a move, copy or decompression, and an existing target is replaced.
/// </summary>
public static class QVFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static byte[] readAllBytes(string fileName) => File.ReadAllBytes(fileName);

    public static string readAllText(string fileName) => File.ReadAllText(fileName);

    public static void writeAllText(string fileName, string text) => File.WriteAllText(fileName, text, Utf8NoBom);

    public static void writeAllBytes(string fileName, byte[] bs) => File.WriteAllBytes(fileName, bs);

    public static bool exists(string fileName)
    {
        try
        {
            return !string.IsNullOrEmpty(fileName) && File.Exists(fileName);
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    public static void delete(string path)
    {
        if (File.Exists(path))
            File.Delete(path);
    }

    /// <summary>
    /// Moves <paramref name="path"/> over <paramref name="dest"/> in one rename, so a crash leaves either
    /// the old or the new file there, never neither (deleting first lost the target when the move failed).
    /// </summary>
    public static void move(string path, string dest)
    {
        QVDirectory.create(dest, false);
        File.Move(path, dest, true);
    }

    public static void copy(string path, string dest)
    {
        QVDirectory.create(dest, false);
        File.Copy(path, dest, true);
    }

    /// <summary>Gunzips <paramref name="path"/> into <paramref name="dest"/> on the calling thread.</summary>
    public static void deCompress(string path, string dest)
    {
        delete(dest);
        QVDirectory.create(dest, false);
        GZipFile.DeCompress(path, dest, null);
    }

    /// <summary>Starts the gunzip on the archiver registered under <paramref name="dest"/> (made and registered when none is).</summary>
    public static QVObject deCompressAsync(string path, string dest, QVGzipArchiver.ProgressCallback progress,
        QVGzipArchiver.FinishCallback finish)
    {
        delete(dest);
        QVDirectory.create(dest, false);
        var archiver = QVObject.sGetObject<QVGzipArchiver>(dest)!;
        archiver.mProgressCallback = progress;
        archiver.mFinishCallback = finish;
        archiver.DeCompressAsync(path, dest);
        return archiver;
    }
}
