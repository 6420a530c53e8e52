/*
 * Builds small scenes from Lua, steps the engine and compares pixels or component values with
 * expected text. The constructor installs the software renderer, binds the registry, publishes a
 * native mesh and animator controller as globals, and then loads the prelude of script helpers.
 * Each case joins a set-up constant such as Line or Post with a few statements of its own, runs a
 * number of 0.1 s frames and evaluates a check chunk. Error and exception messages are gathered in
 * _errors, which the cases require to be empty and two tests compare with exact text.
 */
using Engine;
using Engine.Profiling;
using Engine.Rendering.Headless;
using QVFramework;
using Scripting;

namespace Client.Tests.script;

/// <summary>
/// The engine's renderers, text mesh, animator state, particle settings, post-processing and profiler
/// driven from scripts on a real LuaJIT state with the registry bound, drawn by the software backend
/// (a 64x48 screen, an orthographic camera showing 24 pixels a unit, the origin at pixel 32, 24).
/// </summary>
public sealed class EngineComponentScriptTests : IDisposable
{
    /// <summary>
    /// The pixel helpers copy from the rendered screen, so they mean something only after a frame
    /// has been stepped. rgb adds 0.5 because %d cuts off the fraction: a channel of 0.5 gives
    /// 127.5 + 0.5 = 128. at sorts a pixel into one letter, so small shading differences do not
    /// matter to the cases.
    /// </summary>
    private const string Prelude = """
        E = Engine
        V = E.Vector3.New
        C = E.Color.New
        PP = E.Rendering.PostProcessing
        require 'Engine.MeshRenderer'
        require 'Engine.BoxCollider'
        function camera(background)
          local go = E.GameObject.New('cam')
          go.Transform.Position = V(0, 0, -5)
          local c = go:AddComponent(typeof(E.Camera))
          c.Orthographic = true
          c.OrthographicSize = 1
          c.ClearFlags = E.CameraClearFlags.SolidColor
          c.BackgroundColor = background or C(0, 0, 0, 1)
          return c
        end
        function object(name, x, y, z)
          local go = E.GameObject.New(name)
          go.Transform.Position = V(x or 0, y or 0, z or 0)
          return go
        end
        local function block(x, y, w, h)
          local t = E.Texture2D.New(w, h)
          t:ReadPixels(E.Rect.New(x, y, w, h), 0, 0)
          return t
        end
        function rgb(x, y)
          local c = block(x, y, 1, 1):GetPixel(0, 0)
          return string.format('%d,%d,%d', c.R * 255 + 0.5, c.G * 255 + 0.5, c.B * 255 + 0.5)
        end
        -- a pixel's dominant channel: r, g or b; w when all are bright, k when all are dark
        function at(x, y)
          local c = block(x, y, 1, 1):GetPixel(0, 0)
          if c.R < 0.2 and c.G < 0.2 and c.B < 0.2 then return 'k' end
          if c.R > 0.6 and c.G > 0.6 and c.B > 0.6 then return 'w' end
          if c.R >= c.G and c.R >= c.B then return 'r' elseif c.G >= c.B then return 'g' else return 'b' end
        end
        -- the dominant channels among the block's pixels that are not dark
        function tints(x, y, w, h)
          local seen, out = {}, ''
          for j = y, y + h - 1 do for i = x, x + w - 1 do
            local a = at(i, j)
            if a ~= 'k' and not seen[a] then seen[a] = true out = out .. a end
          end end
          return out
        end
        -- how many pixels of a block are not dark
        function lit(x, y, w, h)
          local t, n = block(x, y, w, h), 0
          for j = 0, h - 1 do for i = 0, w - 1 do
            local c = t:GetPixel(i, j)
            if c.R + c.G + c.B > 0.3 then n = n + 1 end
          end end
          return n
        end
        """;

    private readonly ClientSandbox _sandbox = new("components");
    private readonly ScriptState _state = new();
    private readonly List<string> _errors = [];

    public EngineComponentScriptTests()
    {
        // Warnings and plain messages are left out; only errors and exceptions can fail a case.
        Log.MessageReceived += (message, _, kind) => { if (kind is LogKind.Error or LogKind.Exception) _errors.Add(message); };
        Screen.SetSize(64, 48);
        RenderPipeline.Install(new HeadlessRenderBackend());
        LuaBinder.Bind(_state);
        // These two objects are built in C# and handed over as globals, which the Skinned and
        // Animated set-ups read by name.
        _state.SetGlobal("skinMesh", SkinMesh());
        _state.SetGlobal("ctrl", new RuntimeAnimatorController([new AnimationClip(2f, true, [], "Run"), new AnimationClip(1f, false, [], "Die")]));
        // The prelude reads Engine types as it loads, so it has to follow Bind.
        _state.DoString(Prelude);
    }

    public void Dispose()
    {
        // The render pipeline is static, so the backend is taken out for whatever test runs next.
        RenderPipeline.Uninstall();
        _state.Dispose();
        _sandbox.Dispose();
        Log.CloseFile();
    }

    /// <summary>A unit quad whose left vertices follow bone 0 and right ones bone 1, bound where the bones start (the origin).</summary>
    private static Mesh SkinMesh()
    {
        var mesh = new Mesh { Vertices = [new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f)] };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        var left = new BoneWeight { BoneIndex0 = 0, Weight0 = 1f };
        // With bone 1 raised by 0.8, the top right vertex moves from 0.5 to 0.5 + 0.75 × 0.8 =
        // 1.10. At quality 1 only the stronger bone counts, giving 0.5 + 0.8 = 1.30.
        var right = new BoneWeight { BoneIndex0 = 1, Weight0 = 0.75f, BoneIndex1 = 0, Weight1 = 0.25f };
        mesh.BoneWeights = [left, left, right, right];
        mesh.Bindposes = [Matrix4x4.Identity, Matrix4x4.Identity];
        return mesh;
    }

    /// <summary>
    /// A width of 0.2 units is about 5 pixels. In the loop cases the closing side from (0, 0.8) to
    /// (-1, -0.5) has its middle at (-0.5, 0.15), near pixel (20, 27), which is lit only when Loop
    /// is set. The pixel (32, 12) lies on the bottom side and is lit either way.
    /// </summary>
    private const string Line = """
        camera()
        l = object('line'):AddComponent(typeof(E.LineRenderer))
        l.StartWidth = 0.2
        l.EndWidth = 0.2
        """;

    /// <summary>
    /// Bones is left for the cases to set. With bones the right side rises, lighting pixel (41, 45)
    /// and leaving (41, 14) dark; without them the quad stays within half a unit of the origin and
    /// the two swap.
    /// </summary>
    private const string Skinned = """
        camera()
        b0, b1 = object('b0'), object('b1')
        r = object('body'):AddComponent(typeof(E.SkinnedMeshRenderer))
        r.SharedMesh = skinMesh
        r.RootBone = b0.Transform
        b1.Transform.Position = V(0, 0.8, 0)
        """;

    /// <summary>
    /// At one pixel per unit the sprite is 2 units wide and 1 high, covering x 8 to 56 and y 12 to
    /// 36 on screen. Pixels 16 and 48 therefore fall in the red and green halves and y = 44 above
    /// them. Point filtering keeps the two texels from blending.
    /// </summary>
    private const string Sprite = """
        camera()
        local tex = E.Texture2D.New(2, 1)
        tex.FilterMode = E.FilterMode.Point
        tex:SetPixel(0, 0, C(1, 0, 0, 1))
        tex:SetPixel(1, 0, C(0, 1, 0, 1))
        tex:Apply()
        s = object('sprite'):AddComponent(typeof(E.SpriteRenderer))
        s.Sprite = E.Sprite.Create(tex, E.Rect.New(0, 0, 2, 1), E.Vector2.New(0.5, 0.5), 1)
        """;

    /// <summary>
    /// Two equal letters put one on each side of the origin when the anchor is the middle. With the
    /// upper left anchor, the text lies only to the right of and below pixel (32, 24).
    /// </summary>
    private const string Text = """
        camera()
        local go = object('label')
        go:AddComponent(typeof(E.MeshRenderer))
        t = go:AddComponent(typeof(E.TextMesh))
        t.Text = 'HH'
        t.FontSize = 20
        t.CharacterSize = 0.5
        t.Color = C(0, 1, 0, 1)
        """;

    /// <summary>
    /// The white background shows the effect directly. A red filter gives 255,0,0, and at weight
    /// 0.5 only half of it applies, giving 255,128,128; an exposure of -1 halves the light to 128.
    /// The volume with the higher priority wins over the other, and a volume on layer 3 is ignored
    /// because the mask 1 contains only layer 0.
    /// </summary>
    private const string Post = """
        c = camera(C(1, 1, 1, 1))
        layer = c.GameObject:AddComponent(typeof(PP.PostProcessLayer))
        v = object('volume'):AddComponent(typeof(PP.PostProcessVolume))
        """;

    /// <summary>
    /// NormalizedTime keeps counting loops while GetNormalizedTime does not. Run lasts 2 s, so 25
    /// frames at speed 2 make 5 s: 2.50 for the first and 0.50 for the second. Die lasts 1 s
    /// without looping, so after 15 frames they read 1.50 and 1.00. A layer without a state gives
    /// an empty info with speed 1.
    /// </summary>
    private const string Animated = """
        a = object('unit'):AddComponent(typeof(E.Animator))
        a.RuntimeAnimatorController = ctrl
        ctrl:SetStateTag('Run', 'move')
        function state(layer)
          local i = a:GetCurrentAnimatorStateInfo(layer or 0)
          return string.format('%s %s %s %s %.2f %.1f %s %.2f %.2f', tostring(i:IsName('Run')), tostring(i:IsName('Base Layer.Run')),
            tostring(i:IsName('Die')), tostring(i:IsTag('move')), i.NormalizedTime, i.Length, tostring(i.Loop), i.Speed,
            a:GetNormalizedTime(layer or 0))
        end
        """;

    /// <summary>
    /// Simulation speed 2 turns each 0.1 s frame into 0.2 s, so three frames read a time of 0.6.
    /// Emission ends at 1 s and the last particle dies by 1.55 s, so after eight frames, 1.6 s,
    /// none is left and the system has stopped.
    /// </summary>
    private const string Particles = """
        ps = object('fx'):AddComponent(typeof(E.ParticleSystem))
        m = ps.Main
        m.Loop = false
        m.Duration = 1
        m.StartLifetime = 0.55
        m.SimulationSpeed = 2
        """;

    // Set-up, frames of 0.1 s, check and what the check returns.
    public static TheoryData<string, int, string, string> Cases => new()
    {
        // a line goes from its start colour to its end colour; its positions read back
        { Line + "\nl.PositionCount = 2 l:SetPosition(0, V(-1, 0, 0)) l:SetPosition(1, V(1, 0, 0)) l.StartColor = C(1, 0, 0, 1) l.EndColor = C(0, 0, 1, 1)", 1,
          "return at(10, 24) .. at(54, 24) .. at(32, 40) .. ' ' .. l.PositionCount .. ' ' .. l:GetPosition(1).X", "rbk 2 1" },
        // a loop closes the line from the last position back to the first
        { Line + "\nl:SetPositions({ V(-1, -0.5, 0), V(1, -0.5, 0), V(0, 0.8, 0) }) l.Loop = true", 1, "return at(20, 27) .. at(32, 12)", "ww" },
        { Line + "\nl:SetPositions({ V(-1, -0.5, 0), V(1, -0.5, 0), V(0, 0.8, 0) })", 1, "return at(20, 27) .. at(32, 12)", "kw" },
        // object-space positions move with the object
        { Line + "\nl.UseWorldSpace = false l.Transform.Position = V(0, 0.5, 0) l:SetPositions({ V(-1, 0, 0), V(1, 0, 0) })", 1,
          "return at(32, 36) .. at(32, 24)", "wk" },
        // a sprite is its texture on a quad, one unit per its pixels-per-unit; a flip mirrors it
        { Sprite, 1, "return at(16, 24) .. at(48, 24) .. at(32, 44)", "rgk" },
        { Sprite + "\ns.FlipX = true", 1, "return at(16, 24) .. at(48, 24) .. at(32, 44)", "grk" },
        { Sprite + "\ns.Color = C(1, 1, 1, 0)", 1, "return at(16, 24) .. at(48, 24)", "kk" },
        // a text mesh's glyphs sit around its origin by its anchor, in its colour
        { Text + "\nt.Anchor = E.TextAnchor.MiddleCenter", 1,
          "return tostring(lit(0, 0, 32, 48) > 20) .. ' ' .. tostring(lit(32, 0, 32, 48) > 20) .. ' ' .. lit(0, 0, 64, 48) - lit(0, 0, 64, 48)", "true true 0" },
        { Text + "\nt.Anchor = E.TextAnchor.UpperLeft", 1,
          "return lit(0, 0, 31, 48) .. ' ' .. lit(32, 25, 32, 23) .. ' ' .. tostring(lit(32, 0, 32, 25) > 20)", "0 0 true" },
        { Text + "\nt.Anchor = E.TextAnchor.MiddleCenter t.Text = ''", 1, "return lit(0, 0, 64, 48)", "0" },
        // skinning: the right edge follows bone 1 (three quarters) and bone 0; without bones the mesh is drawn as it is
        { Skinned + "\nr.Bones = { b0.Transform, b1.Transform }", 1,
          "local m = E.Mesh.New() r:BakeMesh(m) return at(41, 45) .. at(41, 14) .. at(22, 24) .. string.format(' %.2f', m.Vertices[2].Y)", "wkw 1.10" },
        { Skinned + "\nr.Bones = { b0.Transform, b1.Transform } r.Quality = 1", 1,
          "local m = E.Mesh.New() r:BakeMesh(m) return string.format('%.2f', m.Vertices[2].Y)", "1.30" },
        { Skinned, 1, "return at(41, 45) .. at(41, 14) .. at(22, 24)", "kww" },
        // post-processing: volumes blended by weight and priority over the camera's image
        { Post + "\nv.ColorFilter = C(1, 0, 0, 1)", 1, "return rgb(32, 24)", "255,0,0" },
        { Post + "\nv.ColorFilter = C(1, 0, 0, 1) v.Weight = 0.5", 1, "return rgb(32, 24)", "255,128,128" },
        { Post + "\nv.ColorFilter = C(1, 0, 0, 1) v.Priority = 1 local w = object('w'):AddComponent(typeof(PP.PostProcessVolume)) w.ColorFilter = C(0, 0, 1, 1)", 1,
          "return rgb(32, 24)", "255,0,0" },
        { Post + "\nv.PostExposure = -1", 1, "return rgb(32, 24)", "128,128,128" },
        { Post + "\nv.VignetteIntensity = 1", 1, "return at(32, 24) .. at(0, 0) .. at(63, 47)", "wkk" },
        { Post + "\nv.ColorFilter = C(1, 0, 0, 1) v.GameObject.Layer = 3 layer.VolumeLayer = 1", 1, "return rgb(32, 24)", "255,255,255" },
        // a local volume counts where the layer's trigger (the camera) is inside its collider
        { Post + "\nv.ColorFilter = C(1, 0, 0, 1) v.IsGlobal = false v.GameObject:AddComponent(typeof(E.BoxCollider)) v.Transform.Position = V(0, 0, -5)", 1,
          "return rgb(32, 24)", "255,0,0" },
        { Post + "\nv.ColorFilter = C(1, 0, 0, 1) v.IsGlobal = false v.GameObject:AddComponent(typeof(E.BoxCollider)) v.Transform.Position = V(10, 0, 0)", 1,
          "return rgb(32, 24)", "255,255,255" },
        // animator state: names, tag, hashes, time counting loops, length, speed
        { Animated + "\na:Play('Run', 0, 0)", 5, "return state() .. ' ' .. tostring(a:GetCurrentAnimatorStateInfo(0).ShortNameHash == E.Animator.StringToHash('Run'))"
            + " .. tostring(a:GetCurrentAnimatorStateInfo(0).FullPathHash == E.Animator.StringToHash('Base Layer.Run'))",
          "true true false true 0.25 2.0 true 1.00 0.25 truetrue" },
        { Animated + "\na:Play('Run', 0, 0) a.Speed = 2", 25, "return state()", "true true false true 2.50 2.0 true 2.00 0.50" },
        { Animated + "\na:Play('Die', 0, 0)", 15, "return state()", "false false true false 1.50 1.0 false 1.00 1.00" },
        { Animated + "\na:Play('Run', 0, 0)", 1, "return state(1)", "false false false false 0.00 0.0 false 1.00 0.00" },
        // the main settings drive emission: lifetime, duration without looping, simulation speed, limit
        { Particles, 3, "return ps.ParticleCount .. ' ' .. tostring(ps.IsPlaying) .. string.format(' %.1f', ps.Time)", "17 true 0.6" },
        { Particles, 8, "return ps.ParticleCount .. ' ' .. tostring(ps.IsPlaying)", "0 false" },
        { Particles + "\nm.MaxParticles = 5 m.StartColor = C(1, 0, 0, 1)", 3,
          "return ps.ParticleCount .. ' ' .. ps.MaxParticles .. ' ' .. ps.Main.StartColor.G .. ' ' .. tostring(ps.Main.Loop)", "5 5 0 false" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Scripts_set_up_engine_components_that_draw_and_run(string setup, int frames, string check, string expected)
    {
        // The set-up must finish before the first frame, and the check runs after the last one, on
        // the same state, so it can use globals such as l, r or ps that the set-up left.
        _state.DoString(setup);
        for (int i = 0; i < frames; i++) EngineLoop.Step(0.1f);
        Assert.Equal(expected, _state.DoString<string>(check));
        // A case also fails when its text is right but something was logged as an error on the
        // way.
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_line_position_out_of_range_is_logged_and_changes_nothing()
    {
        // With two positions the valid indices are 0 and 1. Setting index 2 neither grows the line
        // nor stores the value, and reading index -1 returns a zero vector, so the script can
        // still read X from it.
        string result = _state.DoString<string>(Line + "\n" + """
            l.PositionCount = 2
            l:SetPosition(2, V(5, 5, 5))
            local p = l:GetPosition(-1)
            return l.PositionCount .. ' ' .. p.X .. ' ' .. l:GetPosition(1).X
            """)!;
        Assert.Equal("2 0 0", result);
        // The two messages appear in call order, the write before the read, and carry the object's
        // name.
        Assert.Equal(["LineRenderer line: position index 2 is out of bounds (2 positions)",
            "LineRenderer line: position index -1 is out of bounds (2 positions)"], _errors);
    }

    [Fact]
    public void Profiler_samples_from_scripts_are_read_natively_and_a_stray_end_is_logged()
    {
        // The sample 'before' is opened and closed while the profiler is off, so it is neither
        // recorded nor counted as a stray end. Of the three EndSample calls after enabling, two
        // close inner and outer and the third has nothing to close.
        string memory = _state.DoString<string>("""
            local P = E.Profiling.Profiler
            P.BeginSample('before')
            P.EndSample()
            P.Enabled = true
            P.BeginSample('outer')
            P.BeginSample('inner')
            P.EndSample()
            P.EndSample()
            P.EndSample()
            -- each figure is read on its own while other threads allocate: only their bounds are fixed
            local a, r, u = P.GetTotalAllocatedMemoryLong(), P.GetTotalReservedMemoryLong(), P.GetTotalUnusedReservedMemoryLong()
            return tostring(a > 0 and r > 0 and u >= 0 and P.GetManagedUsedSizeLong() > 0)
            """)!;
        Assert.Equal("true", memory);
        // Samples are listed as they close, so inner comes before outer; depth counts the samples
        // still open around each one.
        Assert.Equal([("inner", 1), ("outer", 0)], Profiler.Samples.Select(s => (s.Name, s.Depth)));
        Assert.All(Profiler.Samples, s => Assert.True(s.Seconds >= 0));
        Assert.Equal(["Profiler.EndSample: no sample is open"], _errors);
    }
}
