using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Rendering;

/// <summary>
/// PNG reading and writing on the CPU (through the stb ports), so textures load and save without a
/// window or a native library. Pixels are RGBA bytes, top row first (the file's row order).
/// </summary>
internal static class PngCodec
{
    private static readonly byte[] _signature = [137, 80, 78, 71, 13, 10, 26, 10];
    // Larger images are refused rather than risk a huge allocation from a damaged or hostile file.
    private const int MaxDimension = 8192;

    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(_signature);

    /// <summary>Encodes RGBA pixels (top row first) as an 8-bit RGBA PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException("pixel buffer does not match the size");
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba[..(width * height * 4)].ToArray(), width, height,
            StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>Decodes any standard PNG (all colour types and bit depths, interlaced or not) into RGBA.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = [];
        if (!IsPng(data)) { error = "not a PNG file"; return false; }
        // The size comes from the header before anything is decoded: the guard must act before the
        // decoder allocates for it.
        if (data.Length < 33 || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) { error = "missing header"; return false; }
        int w = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
        int h = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
        if (w <= 0 || h <= 0 || w > MaxDimension || h > MaxDimension) { error = $"unsupported size {w}x{h}"; return false; }
        try
        {
            var image = ImageResult.FromMemory(data.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image.Width != w || image.Height != h || image.Data.Length < w * h * 4)
            {
                error = "damaged image data";
                return false;
            }
            width = w;
            height = h;
            rgba = image.Data;
            error = "";
            return true;
        }
        catch (Exception e) // damaged or hostile data: whatever the decoder throws, the texture stays as it was
        {
            error = "damaged image data: " + e.Message;
            return false;
        }
    }
}
