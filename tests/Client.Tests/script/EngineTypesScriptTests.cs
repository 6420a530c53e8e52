/*
 * Drives engine classes from Lua and checks what the scripts see. A chunk gathers its answers into
 * one string, which the C# side compares with the expected text. Table-driven cases go through
 * RunWithFrames, which runs the chunk as a coroutine and steps the engine whenever it yields; the
 * other tests call Run once and may then read a Lua global back for checks in C#. The client state
 * and console switch are static, so the constructor and Dispose set them around each test, and the
 * constructor must bind the classes before its helper chunk can look them up.
 */
using Engine;
using QVFramework;
using Scripting;

namespace Client.Tests.script;

/// <summary>
/// Engine classes of the registry used from scripts on a real LuaJIT state: 2D bodies and colliders,
/// display modes, render texture colour spaces, shader variant lists, fog and light maps, static
/// batching, primitives and the loading priority.
/// </summary>
public sealed class EngineTypesScriptTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own Lua state and
    /// globals left by one chunk cannot reach the next.
    /// </summary>
    private readonly ScriptState _state = new();

    public EngineTypesScriptTests()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = false;
        LuaBinder.Bind(_state);
        // These helpers are globals because locals would end with this chunk. f2 rounds to two
        // decimals, so 0.4999 compares as 0.50. It keeps the sign, though: -0.001 prints as -0.00
        // and would not match an expected 0.00.
        _state.DoString("""
            E = Engine V2 = Engine.Vector2.New V3 = Engine.Vector3.New
            function f2(x) return string.format('%.2f', x) end
            MeshRenderer = require 'Engine.MeshRenderer'
            RenderTexture = require 'Engine.RenderTexture'
            """);
    }

    public void Dispose()
    {
        // The reset runs while the Lua state is still open, so disposing the state has to come
        // after it.
        ClientState.Reset();
        _state.Dispose();
        Log.ConsoleEnabled = true;
    }

    /// <summary>
    /// A null result becomes the text nil, which then shows up in the assertion message as an
    /// ordinary wrong answer.
    /// </summary>
    private string Run(string chunk) => _state.DoString<string>(chunk) ?? "nil";

    /// <summary>Runs the chunk as a coroutine: each <c>coroutine.yield(n)</c> lets n frames of 20 ms pass.</summary>
    private string RunWithFrames(string chunk)
    {
        // The source travels as a global string, not pasted into Lua code, so its quotes and line
        // breaks need no escaping.
        _state.SetGlobal("__chunk", chunk);
        // loadstring reports a syntax error by returning nil and a message; assert turns that into
        // a raised error. The coroutine lives in a global because each resume below is a separate
        // chunk.
        _state.DoString("__co = coroutine.create(assert(loadstring(__chunk)))");
        while (true)
        {
            // The ok check has to come first: a coroutine that failed is dead too, and testing
            // only for dead would pass its error message off as the result. The final value is
            // parked in __result because the return value of this chunk is already used to tell
            // done from a frame count.
            string status = Run("""
                local ok, r = coroutine.resume(__co)
                if not ok then error(r) end
                if coroutine.status(__co) == 'dead' then __result = r return 'done' end
                return tostring(r)
                """);
            if (status == "done") return Run("return __result");
            // The yielded text must be a whole number: yield(10) steps ten frames, 0.2 s of game
            // time, yield(0) resumes at once, and a bare yield gives nil, which int.Parse rejects.
            // Stepping happens here, between resumes, so no script code of the chunk is on the
            // stack while a frame runs.
            for (int i = int.Parse(status); i > 0; i--) EngineLoop.Step(0.02f);
        }
    }

    /// <summary>
    /// Each row pairs a chunk with its expected answer. Some numbers worked out: the kinematic body
    /// moves 50 frames × 0.02 s × 1 unit/s, from 15 to 16; the 4 wide box offset by 1 spans x from
    /// -1 to 3, so 2.9 is inside and -1.1 outside, and a quarter turn moves that span onto y.
    /// Arrays returned by the engine are indexed from 0, unlike Lua tables. Two rows expect the
    /// screen to start at 1280x720 although one of them resizes it, so rows depend on the reset
    /// between tests.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // a 2D body falls under gravity and comes to rest on a static box: ground top at 0, body half height 0.5
        { """
          local ground = E.GameObject.New('ground')
          ground.Transform.Position = V3(0, -0.5, 0)
          ground:AddComponent(typeof(E.BoxCollider2D)).Size = V2(20, 1)
          local crate = E.GameObject.New('crate')
          crate.Transform.Position = V3(0, 3, 0)
          crate:AddComponent(typeof(E.BoxCollider2D))
          body = crate:AddComponent(typeof(E.Rigidbody2D))
          coroutine.yield(10)
          local falling = body.Velocity.Y < 0 and crate.Transform.Position.Y < 3
          coroutine.yield(100)
          return tostring(falling) .. ' ' .. f2(crate.Transform.Position.Y) .. ' ' .. f2(body.Velocity.Y) .. ' ' .. tostring(body:IsTouching(ground:GetComponent(typeof(E.BoxCollider2D))))
          """, "true 0.50 0.00 true" },
        // gravity scale, constraints, kinematic and unsimulated bodies
        { """
          local function body(x, setup)
            local go = E.GameObject.New('b')
            go.Transform.Position = V3(x, 0, 0)
            go:AddComponent(typeof(E.BoxCollider2D))
            local b = go:AddComponent(typeof(E.Rigidbody2D))
            setup(b)
            return b
          end
          local light = body(0, function(b) b.GravityScale = 0.5 end)
          local normal = body(5, function(b) end)
          local pinned = body(10, function(b) b.Constraints = E.RigidbodyConstraints2D.FreezePosition b.Velocity = V2(3, 3) end)
          local kinematic = body(15, function(b) b.IsKinematic = true b.Velocity = V2(1, 0) end)
          local off = body(20, function(b) b.Simulated = false end)
          coroutine.yield(50)
          return f2(light.Position.Y / normal.Position.Y) .. ' ' .. f2(pinned.Position.X) .. ',' .. f2(pinned.Position.Y)
            .. ' ' .. f2(kinematic.Position.X) .. ',' .. f2(kinematic.Position.Y) .. ' ' .. f2(off.Position.Y)
          """, "0.50 10.00,0.00 16.00,0.00 0.00" },
        // a concave outline: the notch of the L is outside; a second path adds an island; moving the object moves the shape
        { """
          local go = E.GameObject.New('L')
          local poly = go:AddComponent(typeof(E.PolygonCollider2D))
          poly.Points = { V2(0, 0), V2(2, 0), V2(2, 1), V2(1, 1), V2(1, 2), V2(0, 2) }
          local before = tostring(poly:OverlapPoint(V2(0.5, 1.5))) .. tostring(poly:OverlapPoint(V2(1.5, 1.5)))
          poly:SetPath(1, { V2(5, 5), V2(6, 5), V2(6, 6) })
          local island = tostring(poly:OverlapPoint(V2(5.8, 5.3)))
          go.Transform.Position = V3(10, 0, 0)
          return before .. ' ' .. poly.PathCount .. ' ' .. #poly:GetPath(1) .. ' ' .. island .. ' '
            .. tostring(poly:OverlapPoint(V2(10.5, 0.5))) .. tostring(poly:OverlapPoint(V2(0.5, 0.5)))
          """, "truefalse 2 3 true truefalse" },
        // the box follows offset, size, rotation; a trigger keeps its shape
        { """
          local go = E.GameObject.New('box')
          local box = go:AddComponent(typeof(E.BoxCollider2D))
          box.Size = V2(4, 1)
          box.Offset = V2(1, 0)
          local a = tostring(box:OverlapPoint(V2(2.9, 0))) .. tostring(box:OverlapPoint(V2(-1.1, 0)))
          go.Transform.Rotation = E.Quaternion.Euler(0, 0, 90)
          box.IsTrigger = true
          return a .. ' ' .. tostring(box:OverlapPoint(V2(0, 2.9))) .. tostring(box:OverlapPoint(V2(2.9, 0)))
          """, "truefalse truefalse" },
        // headless, the display mode is the drawing surface; a resolution request resizes it
        { """
          local before = E.Screen.CurrentResolution
          E.Screen.SetResolution(800, 600, false)
          local now = E.Screen.CurrentResolution
          return before.Width .. 'x' .. before.Height .. ' ' .. now.Width .. 'x' .. now.Height .. '@' .. now.RefreshRate
            .. ' ' .. E.Screen.Width .. ' ' .. #E.Screen.Resolutions .. ' ' .. E.Screen.Resolutions[0].Height .. ' ' .. tostring(E.Resolution.New())
          """, "1280x720 800x600@60 800 1 600 0 x 0 @ 0Hz" },
        // out-of-range paths and sizes are refused with an error, nothing is allocated for them
        { """
          local poly = E.GameObject.New('p'):AddComponent(typeof(E.PolygonCollider2D))
          poly:SetPath(5, { V2(0, 0), V2(1, 0), V2(0, 1) })
          poly:SetPath(-1, { V2(0, 0), V2(1, 0), V2(0, 1) })
          poly.PathCount = 100000000
          E.Screen.SetResolution(100000, 100, false)
          E.Screen.SetResolution(0, 100, false)
          return poly.PathCount .. ' ' .. #poly:GetPath(3) .. ' ' .. E.Screen.Width .. 'x' .. E.Screen.Height
          """, "1 0 1280x720" },
        { """
          local linear = RenderTexture.New(64, 32, 0, E.RenderTextureFormat.Default, E.RenderTextureReadWrite.Linear)
          local plain = RenderTexture.New(64, 32, 0)
          return tostring(linear.ReadWrite) .. ' ' .. tostring(linear.SRGB) .. ' ' .. tostring(plain.SRGB) .. ' ' .. E.RenderTextureReadWrite.sRGB:ToInt()
          """, "Linear false true 2" },
        // keyword order and repeats do not make another variant; a change cools the collection again
        { """
          local c = E.ShaderVariantCollection.New()
          local std, unlit = E.Shader.Find('Standard'), E.Shader.Find('Unlit/Color')
          local added = tostring(c:Add(std, { 'FOG', 'SHADOWS' })) .. tostring(c:Add(std, { 'SHADOWS', 'FOG', 'FOG' }))
          c:Add(std, {}) c:Add(unlit, { 'FOG' })
          c:WarmUp()
          local warm = tostring(c.IsWarmedUp)
          c:Remove(unlit, { 'FOG' })
          local counts = c.ShaderCount .. '/' .. c.VariantCount .. ' ' .. tostring(c:Contains(std, { 'SHADOWS', 'FOG' })) .. tostring(c:Contains(std, { 'FOG' }))
          c:Clear()
          return added .. ' ' .. warm .. tostring(c.IsWarmedUp) .. ' ' .. counts .. ' ' .. c.VariantCount
          """, "truefalse truefalse 1/2 truefalse 0" },
        { """
          E.RenderSettings.Fog = true
          E.RenderSettings.FogMode = E.FogMode.Linear
          E.RenderSettings.FogStartDistance = 10
          E.RenderSettings.FogEndDistance = 50
          return tostring(E.RenderSettings.FogMode) .. ' ' .. E.RenderSettings.FogEndDistance .. ' ' .. E.FogMode.IntToEnum(3):ToInt()
          """, "Linear 50 3" },
        // the settings keep their own copy of the array
        { """
          local day = E.LightmapData.New()
          day.LightmapColor = E.Texture2D.New(4, 4)
          day.LightmapColor.Name = 'day'
          local maps = { day, E.LightmapData.New() }
          E.LightmapSettings.Lightmaps = maps
          maps[1] = nil
          local got = E.LightmapSettings.Lightmaps
          return #got .. ' ' .. got[0].LightmapColor.Name .. ' ' .. tostring(got[1].LightmapDir)
          """, "2 day nil" },
        { """
          E.Application.BackgroundLoadingPriority = E.ThreadPriority.Low
          return tostring(E.Application.BackgroundLoadingPriority) .. ' ' .. E.ThreadPriority.High:ToInt()
          """, "Low 4" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Engine_classes_answer_scripts(string chunk, string expected) => Assert.Equal(expected, RunWithFrames(chunk));

    /// <summary>
    /// Parameters are the primitive's name, its vertex count, the exact collider type and the
    /// highest y of its mesh. The cube has 24 vertices, 4 for each of 6 faces, and the plane 121, a
    /// grid of 11 by 11. The cylinder is expected to carry a capsule collider, so its drawn and hit
    /// shapes agree at the top centre, where the ray lands, but need not agree at the rim.
    /// </summary>
    [Theory]
    [InlineData("Cube", 24, typeof(BoxCollider), 0.5f)]
    [InlineData("Sphere", 325, typeof(SphereCollider), 0.5f)]
    [InlineData("Capsule", 350, typeof(CapsuleCollider), 1f)]
    [InlineData("Cylinder", 102, typeof(CapsuleCollider), 1f)]
    [InlineData("Plane", 121, typeof(MeshCollider), 0f)]
    [InlineData("Quad", 4, typeof(MeshCollider), 0.5f)]
    public void A_primitive_is_drawn_and_hit_as_its_shape(string type, int vertices, Type collider, float top)
    {
        // a ray straight down (along +z onto the upright quad) meets the collider where the mesh is
        string cast = type == "Quad" ? "V3(0, 0, -5), V3(0, 0, 1)" : "V3(0, 5, 0), V3(0, -1, 0)";
        // The doubled dollar sign makes only double braces interpolate, leaving single ones to
        // Lua. go is deliberately global because the C# checks below fetch it; the rest is local.
        // A mask of -1 has every layer bit set. If the ray misses, hits[0] has no Distance to read
        // and the chunk raises an error instead of returning a wrong string.
        string got = Run($$"""
            go = E.GameObject.CreatePrimitive(E.PrimitiveType.{{type}})
            local mesh = go:GetComponent(typeof(E.MeshFilter)).SharedMesh
            local renderer = go:GetComponent(typeof(MeshRenderer))
            local hits = E.Physics.RaycastAll({{cast}}, 100, -1)
            return go.Name .. ' ' .. mesh.VertexCount .. ' ' .. renderer.SharedMaterial.Shader.Name .. ' ' .. #hits
              .. ' ' .. f2(mesh.Bounds.Max.Y) .. ' ' .. f2(hits[0].Distance)
            """);
        // Lua prints a decimal point here, so the expected text needs the invariant culture; a
        // comma culture would give 4,50 for 4.50.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // The downward ray starts at y = 5, so it travels 5 minus the top: 4.50 for the cube, 4.00
        // for the capsule, 5.00 for the plane. The quad is hit along z from -5 to 0, so its
        // distance is 5 whatever its top.
        string distance = (type == "Quad" ? 5f : 5f - top).ToString("F2", inv);
        Assert.Equal($"{type} {vertices} Standard 1 {top.ToString("F2", inv)} {distance}", got);
        var go = (GameObject)_state.GetGlobal("go")!;
        // The lookup goes by the base class, while IsType accepts only the exact type, so a
        // different or derived collider fails.
        Assert.IsType(collider, go.GetComponent<Collider>());
        var mesh = go.GetComponent<MeshFilter>()!.SharedMesh!;
        // every normal points away from the centre (the flat ones along their facing)
        var normals = mesh.Normals;
        var positions = mesh.Vertices;
        // For solids centred on the origin the vertex position itself serves as the outward
        // direction. That fails for flat shapes: their positions lie in the surface, so the dot
        // product with the normal is 0 and a flipped normal would pass. They get a fixed facing
        // instead; null means use the position.
        var facing = type == "Plane" ? Vector3.Up : type == "Quad" ? Vector3.Back : (Vector3?)null;
        // The small negative limit leaves room for rounding in the dot product. Normals are read
        // by vertex index, so an array shorter than the vertices throws here.
        for (int i = 0; i < positions.Length; i++)
            Assert.True(Vector3.Dot(normals[i], facing ?? positions[i]) >= -1e-4f, $"{type} normal {i} points inwards");
    }

    /// <summary>
    /// Two red cubes and one blue one under a raised root should collapse into one merged mesh per
    /// material, with the source renderers switched off.
    /// </summary>
    [Fact]
    public void Static_batching_draws_each_material_once_from_meshes_placed_under_the_root()
    {
        // The expected text in order: 2 merged objects; 24 vertices for the blue cube and 48 for
        // the two red ones, sorted so child order does not matter; source renderer off, source
        // marked static; 2 merged children after a second Combine, less 1; red cubes at -2 and 4
        // with half width 0.5, giving -2.50 to 4.50; and the merged object at the root's height of
        // 2. Combine(nil) must simply not raise.
        Assert.Equal("2 24 48 false true 1 -2.50,4.50 2.00", Run("""
            local root = E.GameObject.New('level')
            root.Transform.Position = V3(0, 2, 0)
            local red = E.Material.New(E.Shader.Find('Unlit/Color'))
            local blue = E.Material.New(E.Shader.Find('Unlit/Color'))
            local function cube(x, material)
              local c = E.GameObject.CreatePrimitive(E.PrimitiveType.Cube)
              c.Transform:SetParent(root.Transform, false)
              c.Transform.LocalPosition = V3(x, 0, 0)
              c:GetComponent(typeof(MeshRenderer)).SharedMaterial = material
              return c
            end
            local a = cube(-2, red) cube(4, red) cube(0, blue)
            E.StaticBatching.Combine(root)
            E.StaticBatching.Combine(nil)
            local merged = {}
            for i = 0, root.Transform.ChildCount - 1 do
              local child = root.Transform:GetChild(i)
              if child.GameObject.Name == 'Combined Mesh (root: level)' then merged[#merged + 1] = child.GameObject end
            end
            local counts = {}
            for i, m in ipairs(merged) do counts[i] = m:GetComponent(typeof(E.MeshFilter)).SharedMesh.VertexCount end
            table.sort(counts)
            local redMesh
            for _, m in ipairs(merged) do
              if m:GetComponent(typeof(MeshRenderer)).SharedMaterial == red then redMesh = m:GetComponent(typeof(E.MeshFilter)).SharedMesh end
            end
            -- merging again takes nothing more: the sources are off and the merged meshes are left alone
            E.StaticBatching.Combine(root)
            local after = 0
            for i = 0, root.Transform.ChildCount - 1 do
              if root.Transform:GetChild(i).GameObject.Name:find('Combined', 1, true) then after = after + 1 end
            end
            return #merged .. ' ' .. counts[1] .. ' ' .. counts[2] .. ' ' .. tostring(a:GetComponent(typeof(MeshRenderer)).Enabled)
              .. ' ' .. tostring(a.IsStatic) .. ' ' .. (after - 1) .. ' ' .. f2(redMesh.Bounds.Min.X) .. ',' .. f2(redMesh.Bounds.Max.X)
              .. ' ' .. f2(merged[1].Transform.Position.Y)
            """));
    }
}
