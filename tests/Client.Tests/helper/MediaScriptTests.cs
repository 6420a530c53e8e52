/*
 * Checks the script functions for colours, particles, render textures, screenshots, sprites,
 * picture files and compressed data. Most tests build engine objects in C#, publish them as script
 * globals, run a chunk and then read the C# side for the effect. Globals set by one chunk, such as
 * an id, stay readable in the next chunk of the same test. The screenshot test also installs a
 * render backend and steps a frame, because the file is written only when the frame is drawn.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Engine;
using Engine.Assets.Format;
using Engine.Rendering.Headless;
using Engine.UI;

namespace Client.Tests.helper;

/// <summary>The render and media family from scripts: colours, outlines, particles, render textures, screenshots, pictures and inflated data.</summary>
public sealed class MediaScriptTests : HelperScriptFixture
{
    /// <summary>
    /// Gives a bare DEFLATE stream, without a zlib or gzip header.
    /// </summary>
    private static byte[] Deflate(byte[] plain)
    {
        using var packed = new MemoryStream();
        // The deflate stream must be closed before ToArray, because it writes its last block on
        // disposal.
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(plain);
        return packed.ToArray();
    }

    // A script byte buffer "buf": two bytes before, the DEFLATE stream of the text, then trailing bytes.
    private void PutBuffer(string text, byte[]? after = null)
    {
        // The two leading bytes make offset 2 the right start. Read from offset 0, the low three
        // bits of 7 announce block type 3, which DEFLATE reserves, so that case is reported as
        // damaged data.
        var bytes = new List<byte> { 7, 7 };
        bytes.AddRange(Deflate(Encoding.UTF8.GetBytes(text)));
        bytes.AddRange(after ?? []);
        State.SetGlobal("raw", new ByteArray([.. bytes], bytes.Count));
        State.SetGlobal("sealedRaw", new ByteArray(new MemoryStream([.. bytes]))); // a stream that lends no buffer
        State.DoString("buf = raw sealedBuf = sealedRaw");
    }

    [Fact]
    public void UnZipData_inflates_the_stream_at_the_offset_in_pieces_and_leaves_trailing_bytes()
    {
        // One repeat is 15 bytes of Chinese text and 7 of ASCII, so 300 repeats give 6600 bytes.
        // Pieces of 7 bytes cut through the three-byte characters, which would garble the text if
        // pieces were decoded one by one.
        string text = string.Concat(Enumerable.Repeat("龙与地下城 level ", 300));
        // The extra bytes follow the end of the stream and must not show up in the output or its
        // length.
        PutBuffer(text, [1, 2, 3, 0xFF, 0xFE]);
        // A piece size of 0 gives an empty result, not an error.
        Assert.Equal($"{Encoding.UTF8.GetByteCount(text)} true 0", Run($"""
            local out = H.UnZipData(buf, 2, 7)
            local s = out:ReadUTFBytes(out.Length)
            return out.Length, s == {Lua(text)}, H.UnZipData(buf, 2, 0).Length
            """));
        // The same data from a stream without an accessible buffer must give the same length; 4096
        // is below 6600, so one piece is not enough here either.
        Assert.Equal(Encoding.UTF8.GetByteCount(text).ToString(), Run("return H.UnZipData(sealedBuf, 2, 4096).Length"));
    }

    /// <summary>
    /// Nothing is escaped, so the text must hold no single quote, backslash or line break.
    /// </summary>
    private static string Lua(string s) => "'" + s + "'";

    /// <summary>
    /// The last case lowers the limit to 100 bytes through the preference, and the 4000 bytes of
    /// plain text then pass it although their packed form is small.
    /// </summary>
    [Theory]
    [InlineData("H.UnZipData(buf, -1, 64)", "outside the buffer")]
    [InlineData("H.UnZipData(buf, 100000, 64)", "outside the buffer")]
    [InlineData("H.UnZipData(buf, 0, 64)", "damaged compressed data")]
    [InlineData("Engine.Prefs.SetInt('Helper.UnZipMaxBytes', 100) H.UnZipData(buf, 2, 64)", "passes the limit of 100 bytes")]
    public void UnZipData_refuses_bad_input_with_a_script_error(string call, string error)
    {
        PutBuffer(new string('x', 4000));
        // pcall turns the exception from C# into false and a message, so the chunk itself succeeds
        // and Run can return both. The call is made twice, here for the message and below for the
        // false.
        Assert.Contains(error, Run($"local ok, e = pcall(function() {call} end) return ok, e"));
        Assert.StartsWith("false", Run($"local ok = pcall(function() {call} end) return ok"));
    }

    [Fact]
    public void Text_colour_colours_the_text_and_switches_its_first_two_outlines_by_their_alpha()
    {
        BuildCanvas();
        var go = new GameObject("label", typeof(RectTransform));
        go.AddComponent<Text>();
        // Three outlines, although the call has colours for two, so that the third can show that
        // it is left alone.
        var outlines = new[] { go.AddComponent<Outline>(), go.AddComponent<Outline>(), go.AddComponent<Outline>() };
        outlines[2].EffectColor = Color.Blue;
        State.SetGlobal("label", go);
        // After the id come three groups of red, green, blue and alpha: the text, the first
        // outline and the second. Alpha 0 switches the first outline off, 0.5 switches the second
        // on.
        Run("""
            local id = H.genGameObjectID(label)
            H.setTextColor(id, 1, 0, 0, 1, 0.2, 0.3, 0.4, 0, 0, 1, 0, 0.5)
            """);
        Assert.Equal(new Color(1, 0, 0, 1), go.GetComponent<Text>()!.Color);
        Assert.False(outlines[0].Enabled);
        Assert.True(outlines[1].Enabled);
        Assert.Equal(new Color(0, 1, 0, 0.5f), outlines[1].EffectColor);
        Assert.Equal(Color.Blue, outlines[2].EffectColor);
        // An object without a graphic gives four zeros. The second call passes the object itself
        // instead of an id.
        Assert.Equal("0 0 0 0 | 1 0 0 1", Run("""
            local a, b, c, d = H.getUIColor(H.genGameObject('bare'))
            local e, f, g, h = H.getUIColor(label)
            return a, b, c, d, '|', e, f, g, h
            """));
    }

    [Fact]
    public void Colours_and_alpha_reach_inactive_graphics_and_particle_lifetime_colours_only_with_isAll()
    {
        var root = new GameObject("root", typeof(RectTransform));
        root.AddComponent<Image>();
        var child = new GameObject("child", typeof(RectTransform));
        child.Transform.SetParent(root.Transform, false);
        var childImage = child.AddComponent<Image>();
        // The child is switched off so that the checks on its image prove that inactive graphics
        // are reached too.
        child.SetActive(false);
        var fx = new GameObject("fx");
        fx.Transform.SetParent(root.Transform, false);
        var system = fx.AddComponent<ParticleSystem>();
        var life = system.ColorOverLifetime;
        life.Color = new MinMaxGradient(new Color(1, 0, 0, 1), new Color(0, 0, 1, 1));
        State.SetGlobal("root", root);
        State.SetGlobal("ps", system);
        // With a last argument of 0 the colour stops at the root, so the child's image stays
        // white; the next chunk passes 2 and then 1, and both reach it.
        Run("id = H.genGameObjectID(root) H.setUIColor(id, 0, 1, 0, 1, 0)");
        Assert.Equal(Color.White, childImage.Color);
        Run("H.setUIColor(id, 1, 0, 0, 1, 2) H.setAlpha(id, 0.25, 1)");
        Assert.Equal(new Color(1, 0, 0, 0.25f), childImage.Color);
        var g = system.ColorOverLifetime.Color;
        // Both ends of the gradient take the new alpha of 0.25 but keep their own colour. The blue
        // end shows that setUIColor did not paint the particles red.
        Assert.Equal((new Color(1, 0, 0, 0.25f), new Color(0, 0, 1, 0.25f), 0.25f), (g.ColorMin, g.ColorMax, g.Color.A));
        // Channels run from 0 to 255 here, unlike in setUIColor: the last 51 becomes 51 / 255 =
        // 0.2.
        Run("H.setParticleStartColor2(ps, 255, 0, 0, 255, 0, 0, 255, 51)");
        var start = system.Main.StartColorGradient;
        Assert.Equal((ParticleSystemGradientMode.TwoColors, new Color(0, 0, 1, 0.2f)), (start.Mode, start.ColorMax));
        // A single colour also switches the gradient mode back from two colours to one.
        Run("H.setParticleStartColor(ps, 0, 255, 0, 255)");
        Assert.Equal((ParticleSystemGradientMode.Color, new Color(0, 1, 0, 1)), (system.Main.StartColorGradient.Mode, system.Main.StartColor));
    }

    [Fact]
    public void Render_textures_cameras_reflections_levels_of_detail_and_lights_from_scripts()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        State.SetGlobal("cam", cam.GameObject);
        // camId and rt are set without "local" because later chunks of this test read them.
        Assert.Equal("true true", Run("""
            local a, b = H.genRenderTexture(256, 256), H.genRenderTexture(256, 256)
            camId = H.genGameObjectID(cam)
            H.setCameraTextrue(camId, a)
            rt = a
            return a ~= b, H.getRefByID(a).Width == 256
            """));
        Assert.Same(HX_StaticeHelper.getRefByID(State.DoString<int>("return rt")), cam.TargetTexture);
        // An id that resolves to nothing clears the camera's target instead of keeping the old
        // one.
        Run("H.setCameraTextrue(camId, 99999) H.setLightCount(2)");
        Assert.Null(cam.TargetTexture);
        Assert.Equal(2, QualitySettings.PixelLightCount);

        var water = new GameObject("water");
        var reflection = water.AddComponent<PlanarReflection>();
        var lod = water.AddComponent<LODGroup>();
        var near = GameObject.CreatePrimitive(PrimitiveType.Quad).GetComponent<MeshRenderer>()!;
        var far = GameObject.CreatePrimitive(PrimitiveType.Quad).GetComponent<MeshRenderer>()!;
        lod.SetLODs([new LOD(0.5f, [near]), new LOD(0.1f, [far])]);
        // Forcing level 1 first makes the far renderer the active one, so the later switch to
        // level 0 and the near renderer is a visible change.
        lod.ForceLOD(1);
        State.SetGlobal("water", water);
        // For the reflection 2 means off and 1, used further down, means on. The object named
        // plain has no LODGroup and must lead to a log line, not to a script error.
        Run("local id = H.genGameObjectID(water) H.setWaterReflect(id, 2) H.setLoadComponentIsEnable(id, true) H.setLoadComponentIsEnable(H.genGameObject('plain'), true)");
        Assert.False(reflection.Enabled);
        Assert.Equal((0, true, false), (lod.ForcedLevel, near.Enabled, far.Enabled));
        Assert.Contains(Sandbox.Log.Lines, l => l.Contains("plain has no level-of-detail group"));
        Run("H.setWaterReflect(H.genGameObjectID(water), 1)");
        Assert.True(reflection.Enabled);
    }

    [Fact]
    public void The_screen_shot_writes_the_finished_frame_as_PNG_and_logs_an_unwritable_path()
    {
        var backend = new HeadlessRenderBackend();
        RenderPipeline.Install(backend);
        try
        {
            var camera = new GameObject("main").AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0f, 1f, 0f, 1f);
            string path = Path.Combine(Sandbox.Data, "shot.png");
            State.SetGlobal("path", path);
            State.SetGlobal("bad", Path.Combine(Sandbox.Data, "no-such-dir", "shot.png"));
            // Both requests go in before the frame is drawn, so the failing path must not stop the
            // good one from being written.
            Run("H.shotScreen(10, 10, path) H.shotScreen(10, 10, bad)");
            Assert.False(File.Exists(path)); // only once the frame is drawn
            EngineLoop.Step(1f / 60f);
            // The starting size doesn't matter, as LoadImage resizes the texture to the picture.
            // The expected size is the backend's screen, not the two tens in the call.
            var shot = new Texture2D(2, 2);
            Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
            Assert.Equal((backend.ScreenWidth, backend.ScreenHeight), (shot.Width, shot.Height));
            Assert.Equal(new Color32(0, 255, 0, 255), (Color32)shot.GetPixel(3, 3));
            Assert.Contains(Sandbox.Log.Errors, l => l.Contains("cannot write") && l.Contains("no-such-dir"));
        }
        finally
        {
            // The installed pipeline is shared static state, so it is removed even when an
            // assertion fails.
            RenderPipeline.Uninstall();
        }
    }

    [Fact]
    public void A_sheet_sprite_by_name_is_the_first_sprite_of_that_name_in_the_sheet()
    {
        var texture = new Texture2D(8, 8);
        // Two sprites share the name b with widths 3 and 4, so the width alone tells which one was
        // returned.
        var package = AssetPackage.LoadFromMemory(PackageWriter.Write("ui/sheet.ab", [], [
            new PackageAsset("SheetTexture", AssetKind.Texture, texture.EncodeToPNG()),
            new PackageAsset("Sheet", AssetKind.SpriteAtlas, Encoding.UTF8.GetBytes("""
                { "texture": { "asset": "SheetTexture" }, "sprites": [
                  { "name": "a", "rect": [0, 0, 2, 2] }, { "name": "b", "rect": [2, 0, 3, 3] }, { "name": "b", "rect": [4, 4, 4, 4] } ] }
                """)),
        ]))!;
        State.SetGlobal("pkg", package);
        // A missing sprite and a missing sheet both give nil.
        Assert.Equal("3 nil nil", Run("""
            local s = H.getTpSpriteByName(pkg, 'Sheet', 'b')
            return s.Rect.Width, H.getTpSpriteByName(pkg, 'Sheet', 'c'), H.getTpSpriteByName(pkg, 'Missing', 'b')
            """));
        package.Unload(true);
    }

    [Fact]
    public void A_picture_file_read_loads_a_JPEG_deletes_the_file_and_a_missing_file_is_a_script_error()
    {
        string jpeg = Path.Combine(Sandbox.Data, "pic.jpg");
        // The JPEG is made by Python with the Pillow library, so this test needs both on the
        // machine. The fixed path is tried first, then python3 from the search path.
        using (var p = Process.Start(new ProcessStartInfo(File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3") { ArgumentList = { "-c",
                   "import sys; from PIL import Image; Image.new('RGB', (6, 4), (200, 30, 40)).save(sys.argv[1], quality=95)", jpeg } })!)
            p.WaitForExit();
        State.SetGlobal("jpeg", jpeg);
        // The first read deletes the file, which is why the same call under pcall then fails.
        string[] got = Run("""
            local t = H.readImageFromFile(2, 2, jpeg)
            local c = t:GetPixel(3, 2)
            local ok, e = pcall(H.readImageFromFile, 2, 2, jpeg)
            return t.Width, t.Height, math.floor(c.R * 255 + 0.5), math.floor(c.G * 255 + 0.5), ok
            """).Split(' ');
        Assert.Equal(["6", "4"], got[..2]);
        // JPEG is lossy, so red 200 and green 30 are accepted within 5 either way.
        Assert.InRange(int.Parse(got[2]), 195, 205);
        Assert.InRange(int.Parse(got[3]), 25, 35);
        Assert.Equal("false", got[4]);
        Assert.False(File.Exists(jpeg));
    }
}
