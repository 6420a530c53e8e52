/*
 * Tests the fog maps (FOWMap, FOW6Map) and the components that own them (HX_Frog, HX_6Frog), from
 * Lua and from C#. The constructor installs a headless render backend before anything can allocate
 * textures, then binds the classes and defines flags, which writes a tile's four channels as text.
 * Map tests read the flags or pixels directly, while component tests also compare
 * RenderTexture.TemporariesOut before and after, to show that textures are neither piled up nor
 * leaked. In the tile fog's values 0 is in view, 120 is explored and 255 is unseen.
 */
using Engine;
using Engine.Rendering.Headless;
using QVFramework;
using Scripting;

namespace Client.Tests.helper;

/// <summary>
/// The tile and hexagonal fogs of war from scripts on a real state with the registry bound, drawn by
/// the software backend; no "AverageBlur" shader is packaged, so every blit of the fog is a copy.
/// </summary>
public sealed class FogTests : IDisposable
{
    private readonly ClientSandbox _sandbox = new("fog");
    private readonly ScriptState _state = new();

    public FogTests()
    {
        RenderPipeline.Install(new HeadlessRenderBackend());
        LuaBinder.Bind(_state);
        _state.DoString("""
            E = Engine
            function flags(m, x, y) local c = m:get_Item(x, y) return c.R .. ',' .. c.G .. ',' .. c.B .. ',' .. c.A end
            """);
    }

    public void Dispose()
    {
        // The pipeline is installed globally, so it is removed here to keep it from reaching the
        // next test.
        RenderPipeline.Uninstall();
        _state.Dispose();
        _sandbox.Dispose();
    }

    [Fact]
    public void Obstacles_hide_the_tiles_behind_them_and_seen_tiles_stay_explored()
    {
        // a 6 x 4 field, the viewer at (1, 1) and an obstacle at (2, 1), on its right
        string? got = _state.DoString<string>("""
            local m = FOWMap.New()
            local grid = {}
            for x = 1, 6 do grid[x] = { 0, 0, 0, 0 } end
            grid[3][2] = 1
            m:InitMap(grid)
            local fresh = flags(m, 0, 0)
            m:ComputeFog(1, 1, 4)
            local seen = {}
            for _, p in ipairs({ { 3, 1 }, { 4, 2 }, { 3, 2 }, { 2, 1 }, { 1, 1 } }) do seen[#seen + 1] = m:getIsVised(p[1], p[2]) end
            m:FreshFog()
            m:ComputeFog(1, 3, 0)
            local later = table.concat({ m:getIsVised(1, 3), m:getIsVised(1, 1), m:getIsVised(5, 3), m:getIsVised(3, 1), m:getIsVised(9, 9) }, ' ')
            return fresh .. ' | ' .. table.concat(seen, ' ') .. ' | ' .. later
            """);
        // (3, 1) and (4, 2) lie in the obstacle's shadow (slopes 0 and 1/3), (3, 2) does not (slope 1/2)
        Assert.Equal("0,0,0,255 | 255 255 0 0 0 | 0 120 255 255 0", got);
    }

    [Fact]
    public void The_indexer_reads_and_writes_the_flags_by_function_and_off_the_map_does_nothing()
    {
        // The grid is 2 wide and 3 high, and Index is x + y x width, so (1, 2) gives 1 + 2 x 2 =
        // 5. Off the map Index is -1, a read gives all zeros, a write is ignored and GetTile gives
        // nil.
        string? got = _state.DoString<string>("""
            local m = FOWMap.New()
            m:InitMap({ { 0, 0, 0 }, { 0, 0, 0 } })
            m:set_Item(1, 2, E.Color32.New(255, 0, 255, 255))
            m:set_Item(2, 0, E.Color32.New(9, 9, 9, 9))
            return table.concat({ flags(m, 1, 2), flags(m, 0, 2), flags(m, 2, 0), flags(m, -1, 0) }, ' ')
              .. ' ' .. m:Index(1, 2) .. ' ' .. m:Index(2, 0) .. ' ' .. tostring(m:InMap(1, 2)) .. ' ' .. tostring(m:GetTile(5, 5))
            """);
        Assert.Equal("255,0,255,255 0,0,0,255 0,0,0,0 0,0,0,0 5 -1 true nil", got);
        Assert.Contains("\n  variable this rw\n", RegistryListingOf("FOWMap"));
    }

    [Fact]
    public void The_editors_wire_frames_are_accepted_with_or_without_a_grid()
    {
        var fog = new GameObject("fog").AddComponent<HX_Frog>();
        // No grid exists yet, so this call only has to return without throwing.
        fog.OnDrawGizmosSelected();
        fog.InitMap(new int[3, 2] { { 0, 1 }, { 0, 0 }, { 1, 0 } });
        fog.OnDrawGizmosSelected();
        Assert.Equal(Color.White, Gizmos.Color); // the last cell, (2, 1), is open ground
    }

    /// <summary>
    /// Cuts the section of one class out of the whole registry listing, so that a match cannot come
    /// from another class.
    /// </summary>
    private static string RegistryListingOf(string table)
    {
        string listing = Client.Tests.script.RegistryWalker.BindAndList().Listing;
        // The line break in the search text keeps a class whose name merely begins with the
        // table's name from matching.
        int at = listing.IndexOf("class " + table + "\n", StringComparison.Ordinal);
        // Searching from at + 1 skips this class's own heading; the last class has no successor
        // and runs to the end.
        int end = listing.IndexOf("\nclass ", at + 1, StringComparison.Ordinal);
        return listing[at..(end < 0 ? listing.Length : end)];
    }

    [Theory]
    [InlineData("{ { 0, 0 }, { 0 } }", "rows of one length: row 2 has 1 entries, row 1 has 2")]
    [InlineData("{ { 0, 0 }, 7 }", "entry 2 is not a table")]
    [InlineData("{}", "the grid is 0 by 0 tiles")]
    public void A_grid_of_the_wrong_shape_is_refused_with_a_script_error(string grid, string message)
    {
        // The C# check must surface as a ScriptException that carries its message, since scripts
        // are the callers.
        var e = Assert.Throws<ScriptException>(() => _state.DoString($"FOWMap.New():InitMap({grid})"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_tile_fog_component_maps_positions_to_tiles_and_keeps_one_map_of_textures()
    {
        long before = RenderTexture.TemporariesOut;
        // Position 0 falls in tile 5 and -5.5 in tile 0, whose centre GetV3 gives as -4.5. With
        // view range 0 only the viewer's tile opens, so the alpha is 0 at -5 and 255 at -4. Before
        // the map exists the alpha reads 0.
        string? got = _state.DoString<string>("""
            local go = E.GameObject.New('fog')
            local f = go:AddComponent(typeof(HX_Frog))
            local a, b = f:GetPos(0, 0), f:GetPos(-5.5, 0)
            local none = f:getFrogPosAlpha(0, 0)
            f:initDataMap()
            f:initDataMap()
            f.viewRange = 0
            f.nowPosX, f.nowPosY = -5.5, 0
            f:NewFog()
            local v = f:GetV3(b)
            fog = go
            return table.concat({ a[0], a[1], b[0], b[1], none, f:getFrogPosAlpha(-5, 0), f:getFrogPosAlpha(-4, 0), v.X, v.Z }, ' ')
            """);
        Assert.Equal("5 5 0 5 0 0 255 -4.5 0.5", got);
        // initDataMap ran twice, yet only one set of four textures is out.
        Assert.Equal(before + 4, RenderTexture.TemporariesOut);
        EngineObject.DestroyImmediate(_state.DoString<GameObject>("return fog"));
        Assert.Equal(before, RenderTexture.TemporariesOut);
    }

    [Fact]
    public void Without_the_blur_shader_the_fog_reaches_the_displayed_texture_by_copies()
    {
        var map = new FOWMap();
        map.InitMap(new int[8, 8]);
        map.ComputeFog(0, 0, 0);
        map.genNowFrog();
        // The displayed texture is half as large again as the map: 8 x 1.5 = 12.
        Assert.Equal((12, 12), (map.FogTexture!.Width, map.FogTexture.Height));
        var alpha = Alphas(map.FogTexture);
        // Scaling mixes the open tile with its closed neighbours, so the corner is only required
        // to be mostly clear, while the far corner must stay fully opaque.
        Assert.True(alpha[0] < 128, $"the open corner has opacity {alpha[0]}");
        Assert.Equal(255, alpha[^1]);
    }

    private static byte[] Alphas(RenderTexture rt)
    {
        // ReadPixels reads from the active target, which is global, so the previous one is put
        // back afterwards.
        var previous = RenderTexture.Active;
        RenderTexture.Active = rt;
        var tex = new Texture2D(rt.Width, rt.Height, TextureFormat.RGBA32, false);
        tex.ReadPixels(new Rect(0, 0, rt.Width, rt.Height), 0, 0);
        RenderTexture.Active = previous;
        return tex.GetPixels32().Select(c => c.A).ToArray();
    }

    [Fact]
    public void Hexagonal_fog_sizes_its_pixels_and_opens_a_cell_once()
    {
        var map = new FOW6Map();
        map.InitMap(1, 1, 50);
        // The sizes are cut to whole pixels: 3 x 50 + 25 = 175 wide and 2 x 43.25 = 86.5, so 86
        // high. The texture is one and a half times that, 262.5 x 129, cut to 262 x 129.
        Assert.Equal((43.25f, 175, 86, 175 * 86), (map.perH, map.w, map.h, map.buffLength));
        Assert.Equal((262, 129), (map.FogTexture!.Width, map.FogTexture.Height));
        map.computeVisite(0, 0);
        Assert.Equal((255, 255), (map.colorBuffer[50 + 43 * 175].R, map.colorBuffer[50 + 43 * 175].B));
        Assert.Equal(0, map.colorBuffer[0].R);
        int open = map.colorBuffer.Count(c => c.R == 255);
        // The hexagon spans columns 0 to 99, twice its length of 50, and the rest of each row must
        // stay closed.
        Assert.True(map.colorBuffer.Select((c, k) => c.R == 0 || k % 175 < 100).All(b => b), "open pixels beyond column 99");
        // One open pixel is closed by hand; if the second call painted again it would reopen, and
        // the count would not be one short.
        map.colorBuffer[50 + 43 * 175] = new Color32(0, 0, 0, 255);
        map.computeVisite(0, 0); // already open: left alone
        Assert.Equal(open - 1, map.colorBuffer.Count(c => c.R == 255));
    }

    [Theory]
    [InlineData(1, 0)] // past the right edge
    [InlineData(-1, 0)] // past the left edge
    [InlineData(1, 1)] // an odd row past the right edge
    public void Hexagon_pixels_outside_the_texture_are_skipped_never_wrapped(int cellX, int cellY)
    {
        // one cell of length 10: 35 x 17 pixels; a cell off the board paints only what lies on the texture
        var map = new FOW6Map();
        map.InitMap(1, 1, 10);
        map.computeVisite(cellX, cellY);
        map.getCellPosition(cellX, cellY, out float cx, out float cy);
        for (int j = 0; j < map.h; j++)
            for (int i = 0; i < map.w; i++)
            {
                // Recomputes the hexagon independently: its slanted sides, cut to the bounding box
                // with whole-pixel edges. Pixels are stored at i + j x 35, so column 35 of one row
                // would be column 0 of the next, and an unclipped write would show up as an open
                // pixel there.
                bool inside = MathF.Abs(j - cy) <= (10 - MathF.Abs(i - cx)) * 1.73f && i >= (int)(cx - 10) && i < (int)(cx + 10)
                    && j >= (int)(cy - map.perH) && j < (int)(cy + map.perH);
                Assert.True(inside == (map.colorBuffer[i + j * map.w].R == 255), $"pixel ({i}, {j})");
            }
    }

    [Fact]
    public void Hexagonal_fog_component_opens_the_viewers_cells_and_keeps_one_map_of_textures()
    {
        long before = RenderTexture.TemporariesOut;
        // The first NewFog runs before any map exists and must do nothing harmful. The width is 3
        // x 30 + 5 = 95 and the height 3 x 8.65 = 25.95, cut to 25; one and a half times these
        // gives 142 x 37.
        string? got = _state.DoString<string>("""
            local go = E.GameObject.New('hexfog')
            local f = go:AddComponent(typeof(HX_6Frog))
            local none = tostring(f:getFrogTextrue())
            f:NewFog()
            f.wCell, f.hCell, f.length = 3, 2, 10
            f:initDataMap()
            f:initDataMap()
            f.nowPosX, f.nowPosY = 1, 1
            f:NewFog()
            f.nowPosX = 2
            f:NewFog()
            f:setPosVisited(0, 0)
            f:LerpFog()
            local t = f:getFrogTextrue()
            hexfog = go
            return none .. ' ' .. t.Width .. 'x' .. t.Height
            """);
        // 95 x 25 pixels, shown half as large again; the viewer's cells stay open after it leaves
        Assert.Equal("nil 142x37", got);
        var cells = _state.DoString<GameObject>("return hexfog")!.GetComponent<HX_6Frog>()!.map!.mapData;
        // Opened in turn by the first viewer, the moved viewer and setPosVisited; (0, 1) was never
        // visited and stays 0.
        Assert.Equal((1, 1, 1, 0), (cells[1, 1], cells[2, 1], cells[0, 0], cells[0, 1]));
        Assert.Equal(before + 4, RenderTexture.TemporariesOut);
        EngineObject.DestroyImmediate(_state.DoString<GameObject>("return hexfog"));
        Assert.Equal(before, RenderTexture.TemporariesOut);
    }
}
