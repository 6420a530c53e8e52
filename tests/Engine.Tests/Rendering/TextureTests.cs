/*
 * Checks Texture2D's pixel access and its PNG and JPEG coding. Some tests work purely in memory on
 * images from Pattern, covering round trips, damaged input, wrap modes and block access. The
 * others, marked with the "Tool" category, use RunPython to have Pillow write or read files in a
 * temporary directory, then compare pixels with raw RGBA dumps. Those dumps start at the top row
 * while Texture2D starts at the bottom, so the comparison loops flip y. Each of these tests
 * deletes its directory in a finally block.
 */
using System.Diagnostics;

namespace Engine.Tests.Rendering;

public class TextureTests : EngineTest
{
    /// <summary>
    /// Red depends only on the column and green only on the row, so a swapped, shifted or flipped
    /// image no longer matches. The values stay within a byte up to 7 columns and 5 rows, where red
    /// and green both reach 240.
    /// </summary>
    private static Texture2D Pattern(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 40), (byte)(y * 60), (byte)(x + y), (byte)(255 - x * 10)));
        t.Apply();
        return t;
    }

    /// <summary>
    /// LoadImage has to resize the 1 by 1 texture to 5 by 3. PNG stores the top row first, so both
    /// encoding and decoding must flip the rows. A flip missing on one side would change green,
    /// which is 0 in the bottom row and 120 in the top one.
    /// </summary>
    [Fact]
    public void Png_round_trip_keeps_every_pixel_and_the_bottom_left_origin()
    {
        var source = Pattern(5, 3);
        var png = source.EncodeToPNG();
        var loaded = new Texture2D(1, 1);
        Assert.True(loaded.LoadImage(png));
        Assert.Equal((5, 3), (loaded.Width, loaded.Height));
        Assert.Equal(source.GetPixels32(), loaded.GetPixels32());
    }

    /// <summary>
    /// The cases are no data, bytes without a PNG signature, and a valid signature followed by a
    /// header that breaks off. LoadImage must return false instead of throwing, and the pixels
    /// copied beforehand must be unchanged.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0 })]
    public void Bad_image_data_is_refused_with_a_warning_and_the_texture_is_kept(byte[] data)
    {
        var texture = Pattern(2, 2);
        var before = texture.GetPixels32();
        Assert.False(texture.LoadImage(data));
        Assert.Equal(before, texture.GetPixels32());
        Assert.Contains(Logged, l => l.Kind == LogKind.Warning);
    }

    [Fact]
    public void Truncated_png_is_refused()
    {
        var png = Pattern(8, 8).EncodeToPNG();
        var texture = new Texture2D(2, 2);
        // The file is cut in half. The texture starts at width 2 and the image is 8 wide, so a
        // size applied before decoding had succeeded would show up here.
        Assert.False(texture.LoadImage(png[..(png.Length / 2)]));
        Assert.Equal(2, texture.Width);
    }

    /// <summary>
    /// Only the width in the header is altered, and the header's checksum is left as it was. The
    /// expected message is therefore about the size, not about a checksum or missing pixel data.
    /// </summary>
    [Fact]
    public void Png_claiming_a_huge_size_is_refused_before_any_allocation()
    {
        var png = Pattern(2, 2).EncodeToPNG();
        // Width field of the header: 100000 pixels.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 100_000);
        // Offset 16 above comes from the PNG layout: 8 signature bytes, 4 for the chunk length and
        // 4 for its type come before the width.
        var texture = new Texture2D(1, 1);
        Assert.False(texture.LoadImage(png));
        Assert.Contains(Logged, l => l.Message.Contains("unsupported size"));
    }

    /// <summary>
    /// The image is 4 pixels wide, so valid columns are 0 to 3. Clamp stops at the nearest edge: 9
    /// becomes 3. Repeat wraps round: 5 becomes 1 and -1 becomes 3. Mirror reflects with the edge
    /// pixel repeated, so -1 becomes 0 and 4 becomes 3.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Clamp, -3, 0)]
    [InlineData(TextureWrapMode.Clamp, 9, 3)]
    [InlineData(TextureWrapMode.Repeat, -1, 3)]
    [InlineData(TextureWrapMode.Repeat, 5, 1)]
    [InlineData(TextureWrapMode.Mirror, -1, 0)]
    [InlineData(TextureWrapMode.Mirror, 4, 3)]
    public void Reads_outside_the_image_follow_the_wrap_mode(TextureWrapMode mode, int x, int expectedX)
    {
        var texture = Pattern(4, 1);
        texture.WrapMode = mode;
        Assert.Equal(texture.GetPixel(expectedX, 0), texture.GetPixel(x, 0));
    }

    [Fact]
    public void Blocks_of_pixels_are_read_and_written_in_place()
    {
        var texture = new Texture2D(4, 4);
        // The arguments are x, y, width and height, so the two colours land in (1, 2) and (2, 2).
        texture.SetPixels(1, 2, 2, 1, [Color.Red, Color.Blue]);
        Assert.Equal(Color.Red, texture.GetPixel(1, 2));
        Assert.Equal(Color.Blue, texture.GetPixel(2, 2));
        Assert.Equal([Color.Red, Color.Blue], texture.GetPixels(1, 2, 2, 1));
        // The array has the right length for a 2 by 2 block, so the exception must come from the
        // block itself, which would reach column and row 4 of a 4 by 4 image.
        Assert.Throws<ArgumentException>(() => texture.SetPixels(3, 3, 2, 2, new Color[4]));
    }

    /// <summary>
    /// Prefers the system interpreter at its fixed path and otherwise lets the search path find
    /// one. The interpreter needs Pillow installed, as the scripts import PIL.
    /// </summary>
    private static string DebianPython => File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";

    /// <summary>
    /// Runs a script with -c and passes the directory as sys.argv[1]. ArgumentList hands over each
    /// argument separately, so the multi-line script needs no quoting. A timeout or a non-zero exit
    /// code fails the calling test.
    /// </summary>
    private static void RunPython(string script, string dir)
    {
        var psi = new ProcessStartInfo(DebianPython) { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        psi.ArgumentList.Add(dir);
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, because a long error trace could otherwise fill the pipe
        // and keep the process from ending.
        var err = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "python did not finish");
        // The error text is the failure message, so a Python trace appears in the test output.
        Assert.True(p.ExitCode == 0, err.Result);
    }

    /// <summary>
    /// JPEG loses detail, so the reference is Pillow's own decoding of the same file, not the image
    /// it was made from. The three files cover baseline, progressive and single-channel grey data.
    /// </summary>
    [Fact]
    [Trait("Category", "Tool")]
    public void Jpegs_of_another_encoder_decode_close_to_its_own_decoder_baseline_progressive_and_grey()
    {
        var dir = Directory.CreateTempSubdirectory("jpeg-").FullName;
        try
        {
            RunPython("""
                import sys, os
                from PIL import Image
                d = sys.argv[1]
                base = Image.new("RGB", (16, 8))
                for y in range(8):
                    for x in range(16):
                        base.putpixel((x, y), (x * 16, y * 32, 128))
                for name, img, opts in [("base", base, {}), ("prog", base, {"progressive": True}), ("grey", base.convert("L"), {})]:
                    img.save(os.path.join(d, name + ".jpg"), quality=95, **opts)
                    with Image.open(os.path.join(d, name + ".jpg")) as back:
                        open(os.path.join(d, name + ".rgba"), "wb").write(back.convert("RGBA").tobytes())
                """, dir);
            foreach (var name in new[] { "base", "prog", "grey" })
            {
                var texture = new Texture2D(1, 1);
                Assert.True(texture.LoadImage(File.ReadAllBytes(Path.Combine(dir, name + ".jpg"))), name);
                Assert.Equal((16, 8), (texture.Width, texture.Height));
                var expected = File.ReadAllBytes(Path.Combine(dir, name + ".rgba"));
                for (int y = 0; y < 8; y++)
                    for (int x = 0; x < 16; x++)
                    {
                        // Turns bottom-up y into a top-down row and multiplies by 4 bytes per
                        // pixel. For (2, 6) this is ((7 - 6) * 16 + 2) * 4 = 72.
                        int o = ((7 - y) * 16 + x) * 4;
                        Color32 got = texture.GetPixel(x, y);
                        // Two decoders may round the inverse transform apart by a step or two.
                        Assert.True(System.Math.Abs(got.R - expected[o]) <= 3 && System.Math.Abs(got.G - expected[o + 1]) <= 3 && System.Math.Abs(got.B - expected[o + 2]) <= 3 && got.A == 255,
                            $"{name} ({x},{y}): {got} against {expected[o]},{expected[o + 1]},{expected[o + 2]}");
                    }
            }
            // Only the first 40 bytes are kept, so no complete image can be decoded. The 3 by 3
            // size differs from the file's 16 by 8 and must survive the failed load.
            var damaged = File.ReadAllBytes(Path.Combine(dir, "base.jpg"))[..40];
            var kept = new Texture2D(3, 3);
            Assert.False(kept.LoadImage(damaged));
            Assert.Equal((3, 3), (kept.Width, kept.Height));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The first Apply keeps the pixels readable and the second gives them up. After that, reading,
    /// writing and encoding must throw instead of returning stale or empty data.
    /// </summary>
    [Fact]
    public void A_texture_given_up_to_the_renderer_refuses_pixel_access()
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixel(0, 0, Color.Red);
        texture.Apply(false, false);
        Assert.True(texture.IsReadable);
        texture.Apply(false, true);
        Assert.False(texture.IsReadable);
        Assert.Throws<InvalidOperationException>(() => texture.GetPixel(0, 0));
        Assert.Throws<InvalidOperationException>(() => texture.SetPixels32(new Color32[4]));
        Assert.Throws<InvalidOperationException>(() => texture.EncodeToPNG());

        var loaded = new Texture2D(1, 1);
        // The same can be asked for while loading. The size must still be reported, although the
        // pixels can no longer be read.
        Assert.True(loaded.LoadImage(new Texture2D(4, 2).EncodeToPNG(), markNonReadable: true));
        Assert.Equal((4, 2, false), (loaded.Width, loaded.Height, loaded.IsReadable));
    }

    /// <summary>
    /// PNG is lossless, so pixels must match exactly, alpha included. The variants cover colour
    /// with and without alpha, grey with and without alpha, a palette, 1-bit and 16-bit grey. A
    /// width of 7 leaves the 1-bit rows ending inside a byte, so the unused bit must be skipped.
    /// </summary>
    [Fact]
    [Trait("Category", "Tool")]
    public void Pngs_written_by_another_encoder_decode_in_every_colour_type()
    {
        var dir = Directory.CreateTempSubdirectory("png-").FullName;
        try
        {
            RunPython("""
                import sys, os
                from PIL import Image
                d = sys.argv[1]
                base = Image.new("RGBA", (7, 5))
                for y in range(5):
                    for x in range(7):
                        base.putpixel((x, y), (x * 36, y * 50, (x * y * 7) % 256, 255 if (x + y) % 3 else 90))
                variants = {
                    "rgba": base, "rgb": base.convert("RGB"), "gray": base.convert("L"), "gray_alpha": base.convert("LA"),
                    "palette": base.convert("RGB").convert("P", palette=Image.ADAPTIVE, colors=16),
                    "bits1": base.convert("1"), "gray16": base.convert("I").point(lambda v: v * 256).convert("I;16"),
                }
                for name, img in variants.items():
                    img.save(os.path.join(d, name + ".png"))
                    with Image.open(os.path.join(d, name + ".png")) as back:
                        # The other decoder clips 16-bit grey when converting; its 8-bit twin holds the same values.
                        shown = variants["gray"] if name == "gray16" else back
                        open(os.path.join(d, name + ".rgba"), "wb").write(shown.convert("RGBA").tobytes())
                """, dir);
            foreach (var name in new[] { "rgba", "rgb", "gray", "gray_alpha", "palette", "bits1", "gray16" })
            {
                // A new texture for each variant keeps a failed load from being hidden by pixels
                // of the previous one.
                var texture = new Texture2D(1, 1);
                Assert.True(texture.LoadImage(File.ReadAllBytes(Path.Combine(dir, name + ".png"))), name);
                var expected = File.ReadAllBytes(Path.Combine(dir, name + ".rgba"));
                Assert.Equal((7, 5), (texture.Width, texture.Height));
                for (int y = 0; y < 5; y++)
                    for (int x = 0; x < 7; x++)
                    {
                        // Row 0 of the dump is y = 4. For (6, 0) the offset is ((4 - 0) * 7 + 6) *
                        // 4 = 136.
                        int o = ((4 - y) * 7 + x) * 4;
                        var want = new Color32(expected[o], expected[o + 1], expected[o + 2], expected[o + 3]);
                        Assert.True(want == (Color32)texture.GetPixel(x, y), $"{name} ({x},{y}): {want} != {(Color32)texture.GetPixel(x, y)}");
                    }
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The script splits an 11 by 9 image into seven passes, each given as start x, start y, step x
    /// and step y. The first takes columns 0 and 8 of rows 0 and 8. Sizes that are not multiples of
    /// 8 leave passes with uneven widths. Odd rows within a pass store differences from the pixel
    /// before (filter 1) and even rows store plain bytes, so unfiltering has to follow the rows of
    /// each pass, not those of the whole image.
    /// </summary>
    [Fact]
    [Trait("Category", "Tool")]
    public void Interlaced_png_decodes_like_the_plain_one()
    {
        var dir = Directory.CreateTempSubdirectory("png-").FullName;
        try
        {
            // Pillow writes no interlaced files, so the seven passes are laid out here by hand.
            RunPython("""
                import sys, os, zlib, struct
                from PIL import Image
                d = sys.argv[1]
                w, h = 11, 9
                px = [[(x * 23 % 256, y * 29 % 256, (x ^ y) * 17 % 256, 255 - x * y) for x in range(w)] for y in range(h)]
                img = Image.new("RGBA", (w, h))
                for y in range(h):
                    for x in range(w):
                        img.putpixel((x, y), px[y][x])
                img.save(os.path.join(d, "plain.png"))
                passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
                raw = bytearray()
                for x0, y0, dx, dy in passes:
                    rows = [[px[y][x] for x in range(x0, w, dx)] for y in range(y0, h, dy)]
                    for i, row in enumerate(rows):
                        if not row:
                            continue
                        data = bytes(c for p in row for c in p)
                        if i % 2:
                            raw.append(1)
                            raw += bytes((data[k] - (data[k - 4] if k >= 4 else 0)) % 256 for k in range(len(data)))
                        else:
                            raw.append(0)
                            raw += data
                def chunk(t, b):
                    return struct.pack(">I", len(b)) + t + b + struct.pack(">I", zlib.crc32(t + b) & 0xFFFFFFFF)
                out = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 1))
                out += chunk(b"IDAT", zlib.compress(bytes(raw))) + chunk(b"IEND", b"")
                open(os.path.join(d, "interlaced.png"), "wb").write(out)
                """, dir);
            var plain = new Texture2D(1, 1);
            var interlaced = new Texture2D(1, 1);
            Assert.True(plain.LoadImage(File.ReadAllBytes(Path.Combine(dir, "plain.png"))));
            Assert.True(interlaced.LoadImage(File.ReadAllBytes(Path.Combine(dir, "interlaced.png"))));
            // Both files hold the same pixels, so the plain one, read by the same loader, serves
            // as the reference for the interlaced one.
            Assert.Equal(plain.GetPixels32(), interlaced.GetPixels32());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The round trip test could pass with matching mistakes in the encoder and the decoder. Here
    /// Pillow reads the encoder's output, so the file itself has to be right.
    /// </summary>
    [Fact]
    [Trait("Category", "Tool")]
    public void Encoded_png_reads_back_the_same_in_another_decoder()
    {
        var dir = Directory.CreateTempSubdirectory("png-").FullName;
        try
        {
            var source = Pattern(6, 4);
            File.WriteAllBytes(Path.Combine(dir, "ours.png"), source.EncodeToPNG());
            RunPython("""
                import sys, os
                from PIL import Image
                d = sys.argv[1]
                with Image.open(os.path.join(d, "ours.png")) as img:
                    img.load()
                    open(os.path.join(d, "ours.rgba"), "wb").write(img.convert("RGBA").tobytes())
                """, dir);
            var raw = File.ReadAllBytes(Path.Combine(dir, "ours.rgba"));
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 6; x++)
                {
                    // The top row, y = 3, starts at offset 0 and the bottom row, y = 0, at (3 - 0)
                    // * 6 * 4 = 72.
                    int o = ((3 - y) * 6 + x) * 4;
                    Assert.Equal((Color32)source.GetPixel(x, y), new Color32(raw[o], raw[o + 1], raw[o + 2], raw[o + 3]));
                }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
