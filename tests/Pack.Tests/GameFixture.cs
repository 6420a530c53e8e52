/*
 * Gives each pack test its own source folder and makes small valid media files in memory. Write
 * puts sources under Root, Description parses a build description with Root as its base folder,
 * and Dispose deletes the tree. Png and Wav write the formats byte by byte, so tests need no
 * binary files beside them.
 */
using System.IO.Compression;
using System.Text;

namespace Pack.Tests;

/// <summary>A small game source tree in a temporary folder, removed on dispose.</summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture()
    {
        // The GUID keeps fixtures apart, so one test can hold two at once.
        Root = Path.Combine(Path.GetTempPath(), "pack-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public BuildDescription Description(string json) => BuildDescription.Parse(json, Root);

    public void Dispose()
    {
        // An IOException, such as from a file still open, is ignored so that cleanup does not fail
        // a test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    /// <summary>A valid RGBA PNG of the given size filled with one colour.</summary>
    public static byte[] Png(int width, int height, byte r, byte g, byte b, byte a)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the pixels are stored unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) raw.Write([r, g, b, a]);
        }
        var z = new MemoryStream();
        // The stream must be disposed before z is read, because closing it writes the end of the
        // compressed data.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Bit depth 8 and colour type 6, which is RGBA; the three bytes after them stay 0.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A 16-bit mono PCM WAV with the given samples.</summary>
    public static byte[] Wav(short[] samples, int rate = 22050)
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        // The RIFF size leaves out its own first 8 bytes: 100 samples give 200 data bytes and a
        // size of 236.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2);
        w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var x in samples) w.Write(x);
        return s.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The length above counts the data alone, while the CRC covers the type and the data.
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Engine.Assets.Format.Crc32.Compute(body));
        s.Write(crc);
    }
}
