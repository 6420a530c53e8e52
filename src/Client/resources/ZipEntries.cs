using SharpCompress.Archives;
using SharpCompress.Archives.Zip;
using SharpCompress.Readers;

namespace QVFramework;

/// <summary>Zip reading shared by the two zip components: opening (with an optional password), link detection and checked extraction.</summary>
internal static class ZipEntries
{
    public static IArchive Open(string fileName, string? password) =>
        ZipArchive.OpenArchive(fileName, new ReaderOptions { Password = string.IsNullOrEmpty(password) ? null : password });

    /// <summary>A symbolic link stored with its Unix mode (zip -y); its bytes are the link target, never a file's.</summary>
    public static bool IsLink(IArchiveEntry entry) =>
        !string.IsNullOrEmpty(entry.LinkTarget) || (entry.Attrib is int a && ((a >> 16) & 0xF000) == 0xA000);

    /// <summary>
    /// Writes the entry's bytes to <paramref name="target"/> under a temporary name and puts the file in
    /// place only when their CRC-32 and length match the archive's record: a damaged entry throws and
    /// leaves nothing at the target (an earlier file there stays). AES-encrypted entries, which carry no
    /// CRC-32 (their own check code is the reader's), are taken by length.
    /// </summary>
    public static void Extract(IArchiveEntry entry, Stream input, string target, byte[] buffer, CancellationToken cancel)
    {
        using var part = new PartFile(target, buffer.Length);
        var crc = new System.IO.Hashing.Crc32();
        long length = 0;
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            cancel.ThrowIfCancellationRequested();
            part.Stream.Write(buffer, 0, n);
            crc.Append(buffer.AsSpan(0, n));
            length += n;
        }
        bool checksum = !(entry.IsEncrypted && entry.Crc == 0);
        if (length != entry.Size || (checksum && crc.GetCurrentHashAsUInt32() != (uint)entry.Crc))
            throw new InvalidDataException("damaged zip entry \"" + entry.Key + "\": its CRC-32 or length does not match the archive's record");
        part.Commit();
    }
}
