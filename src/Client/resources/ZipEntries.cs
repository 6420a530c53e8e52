using SharpCompress.Archives;
using SharpCompress.Archives.Zip;
using SharpCompress.Readers;

namespace QVFramework;

/// <summary>Zip reading shared by the two zip components: opening (with an optional password) and link detection.</summary>
internal static class ZipEntries
{
    public static IArchive Open(string fileName, string? password) =>
        ZipArchive.OpenArchive(fileName, new ReaderOptions { Password = string.IsNullOrEmpty(password) ? null : password });

    /// <summary>A symbolic link stored with its Unix mode (zip -y); its bytes are the link target, never a file's.</summary>
    public static bool IsLink(IArchiveEntry entry) =>
        !string.IsNullOrEmpty(entry.LinkTarget) || (entry.Attrib is int a && ((a >> 16) & 0xF000) == 0xA000);
}
