using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Rendering;

/// <summary>
/// PNG reading and writing on the CPU, so textures load and save without a window or a native library.
/// Pixels are RGBA bytes, top row first (the file's row order).
/// </summary>
internal static class PngCodec
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    // Larger images are refused rather than risk a huge allocation from a damaged or hostile file.
    private const int MaxDimension = 8192;
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Encodes RGBA pixels (top row first) as an 8-bit RGBA PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException("pixel buffer does not match the size");
        using var output = new MemoryStream();
        output.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = width * 4;
                var row = new byte[stride + 1];
                var prev = new byte[stride];
                for (int y = 0; y < height; y++)
                {
                    var cur = rgba.Slice(y * stride, stride);
                    // Up filter: cheap and compresses flat images well.
                    row[0] = 2;
                    for (int i = 0; i < stride; i++) row[i + 1] = (byte)(cur[i] - prev[i]);
                    z.Write(row);
                    cur.CopyTo(prev);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>Decodes any standard PNG (all colour types and bit depths, interlaced or not) into RGBA.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = [];
        try
        {
            return Decode(data, out width, out height, out rgba, out error);
        }
        catch (InvalidDataException e)
        {
            error = "damaged image data: " + e.Message;
            return false;
        }
    }

    private static bool Decode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = [];
        if (!IsPng(data)) { error = "not a PNG file"; return false; }
        int pos = 8;
        int bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var idat = new MemoryStream();
        bool ended = false;
        while (pos + 8 <= data.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            if (length > int.MaxValue || pos + 12 + (long)length > data.Length) { error = "truncated chunk"; return false; }
            var type = System.Text.Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            var body = data.Slice(pos + 8, (int)length);
            pos += 12 + (int)length;
            switch (type)
            {
                case "IHDR":
                    if (body.Length < 13) { error = "bad header"; return false; }
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": transparency = body.ToArray(); break;
                case "IDAT": idat.Write(body); break;
                case "IEND": ended = true; break;
            }
            if (ended) break;
        }
        if (colorType < 0) { error = "missing header"; return false; }
        if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension) { error = $"unsupported size {width}x{height}"; return false; }
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthOk = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            _ => bitDepth is 8 or 16,
        };
        if (channels == 0 || !depthOk) { error = $"unsupported colour type {colorType} with depth {bitDepth}"; return false; }
        if (colorType == 3 && palette == null) { error = "missing palette"; return false; }
        if (interlace > 1) { error = "unknown interlace method"; return false; }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var pixels = new byte[width * height * 4];
        var ctx = new Context(width, bitDepth, colorType, channels, palette, transparency, pixels);
        if (interlace == 0)
        {
            if (!ReadPass(z, ctx, 0, 0, 1, 1, width, height)) { error = "truncated image data"; return false; }
        }
        else
        {
            ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0];
            ReadOnlySpan<int> y0 = [0, 0, 4, 0, 2, 0, 1];
            ReadOnlySpan<int> dx = [8, 8, 4, 4, 2, 2, 1];
            ReadOnlySpan<int> dy = [8, 8, 8, 4, 4, 2, 2];
            for (int p = 0; p < 7; p++)
            {
                int pw = (width - x0[p] + dx[p] - 1) / dx[p];
                int ph = (height - y0[p] + dy[p] - 1) / dy[p];
                if (pw <= 0 || ph <= 0) continue;
                if (!ReadPass(z, ctx, x0[p], y0[p], dx[p], dy[p], pw, ph)) { error = "truncated image data"; return false; }
            }
        }
        rgba = pixels;
        error = "";
        return true;
    }

    private sealed record Context(int Width, int BitDepth, int ColorType, int Channels, byte[]? Palette, byte[]? Transparency, byte[] Pixels);

    private static bool ReadPass(Stream z, Context c, int x0, int y0, int dx, int dy, int pw, int ph)
    {
        int bitsPerPixel = c.BitDepth * c.Channels;
        int stride = (pw * bitsPerPixel + 7) / 8;
        int bpp = Math.Max(1, bitsPerPixel / 8);
        var prev = new byte[stride];
        var cur = new byte[stride];
        var filter = new byte[1];
        for (int row = 0; row < ph; row++)
        {
            if (!ReadExactly(z, filter) || !ReadExactly(z, cur)) return false;
            Unfilter(filter[0], cur, prev, bpp);
            int y = y0 + row * dy;
            for (int i = 0; i < pw; i++)
                StorePixel(c, cur, i, (y * c.Width + x0 + i * dx) * 4);
            (prev, cur) = (cur, prev);
        }
        return true;
    }

    private static bool ReadExactly(Stream s, byte[] buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = s.Read(buffer, read, buffer.Length - read);
            if (n <= 0) return false;
            read += n;
        }
        return true;
    }

    private static void Unfilter(byte type, byte[] cur, byte[] prev, int bpp)
    {
        switch (type)
        {
            case 0: break;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; break;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; break;
            case 3:
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) / 2);
                break;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], cc = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - cc, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - cc);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : cc);
                }
                break;
            default: throw new InvalidDataException($"unknown row filter {type}");
        }
    }

    private static int Sample(Context c, byte[] row, int pixel, int channel)
    {
        int index = pixel * c.Channels + channel;
        switch (c.BitDepth)
        {
            case 16: return (row[index * 2] << 8) | row[index * 2 + 1];
            case 8: return row[index];
            default:
                int bit = index * c.BitDepth;
                return (row[bit >> 3] >> (8 - c.BitDepth - (bit & 7))) & ((1 << c.BitDepth) - 1);
        }
    }

    private static byte ToByte(Context c, int v) => c.BitDepth switch
    {
        16 => (byte)(v >> 8),
        8 => (byte)v,
        _ => (byte)(v * 255 / ((1 << c.BitDepth) - 1)),
    };

    private static void StorePixel(Context c, byte[] row, int pixel, int o)
    {
        var px = c.Pixels;
        var t = c.Transparency;
        switch (c.ColorType)
        {
            case 0:
            {
                int g = Sample(c, row, pixel, 0);
                px[o] = px[o + 1] = px[o + 2] = ToByte(c, g);
                px[o + 3] = t != null && t.Length >= 2 && g == ((t[0] << 8) | t[1]) ? (byte)0 : (byte)255;
                break;
            }
            case 2:
            {
                int r = Sample(c, row, pixel, 0), g = Sample(c, row, pixel, 1), b = Sample(c, row, pixel, 2);
                px[o] = ToByte(c, r); px[o + 1] = ToByte(c, g); px[o + 2] = ToByte(c, b);
                bool clear = t != null && t.Length >= 6 && r == ((t[0] << 8) | t[1]) && g == ((t[2] << 8) | t[3]) && b == ((t[4] << 8) | t[5]);
                px[o + 3] = clear ? (byte)0 : (byte)255;
                break;
            }
            case 3:
            {
                int i = Sample(c, row, pixel, 0);
                var pal = c.Palette!;
                if (i * 3 + 2 < pal.Length) { px[o] = pal[i * 3]; px[o + 1] = pal[i * 3 + 1]; px[o + 2] = pal[i * 3 + 2]; }
                px[o + 3] = t != null && i < t.Length ? t[i] : (byte)255;
                break;
            }
            case 4:
                px[o] = px[o + 1] = px[o + 2] = ToByte(c, Sample(c, row, pixel, 0));
                px[o + 3] = ToByte(c, Sample(c, row, pixel, 1));
                break;
            default:
                for (int k = 0; k < 4; k++) px[o + k] = ToByte(c, Sample(c, row, pixel, k));
                break;
        }
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(body);
        uint crc = Crc(Crc(0xFFFFFFFFu, head[4..]), body) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
