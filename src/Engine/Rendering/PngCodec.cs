using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Rendering;

/// <summary>
/// PNG reading and writing and JPEG reading on the CPU (through the stb ports), so textures load and save without a
/// window or a native library. Pixels are RGBA bytes, top row first (the file's row order).
/// </summary>
internal static class PngCodec
{
    private static readonly byte[] _signature = [137, 80, 78, 71, 13, 10, 26, 10];
    // Larger images are refused rather than risk a huge allocation from a damaged or hostile file.
    private const int MaxDimension = 8192;

    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(_signature);

    /// <summary>A JPEG stream starts with the start-of-image marker and another marker.</summary>
    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>Decodes a baseline or progressive JPEG into RGBA (opaque), with the same size guard as PNG.</summary>
    public static bool TryDecodeJpeg(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = [];
        if (!IsJpeg(data)) { error = "not a JPEG file"; return false; }
        try
        {
            // The frame header's size is read before anything is decoded, so the guard acts first.
            var bytes = data.ToArray();
            using (var probe = new MemoryStream(bytes, false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info is not { } i) { error = "damaged image data"; return false; }
                if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxDimension || i.Height > MaxDimension)
                {
                    error = $"unsupported size {i.Width}x{i.Height}";
                    return false;
                }
            }
            var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4)
            {
                error = "damaged image data";
                return false;
            }
            width = image.Width;
            height = image.Height;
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
