/*
 * Checks the cell counts, cell positions, touch hits and curve points of the board and path
 * components, partly through Lua and partly by direct C# calls. xUnit builds a new instance for
 * every test case, so the constructor gives each case its own sandbox and script state, binds the
 * classes and defines the hexboard helper, and Dispose tears both down. The script tests pack
 * their results into one string, so a single assertion covers several values and a failure shows
 * them together.
 */
using Engine;
using QVFramework;
using Scripting;

namespace Client.Tests.helper;

/// <summary>The square and hexagonal boards and the Bezier node, from scripts on a real state with the registry bound.</summary>
public sealed class BoardTests : IDisposable
{
    private readonly ClientSandbox _sandbox = new("boards");
    private readonly ScriptState _state = new();

    public BoardTests()
    {
        // Binding comes before the first DoString, because the scripts reach Engine and the HX_
        // classes as globals.
        LuaBinder.Bind(_state);
        _state.DoString("""
            E = Engine
            function hexboard(length, w, h)
              local m = E.GameObject.New('hex'):AddComponent(typeof(HX_6Map))
              m.length, m.wCell, m.hCell = length, w, h
              m:initPostion()
              return m
            end
            """);
    }

    public void Dispose()
    {
        // Torn down in the reverse of the field order: the state, created second, goes first.
        _state.Dispose();
        _sandbox.Dispose();
    }

    [Theory]
    [InlineData(500, 300, 50, "10 6 500 300 0 60 60")]
    [InlineData(499, 300, 50, "9 6 499 300 0 54 54")]
    [InlineData(500, 120, 0, "0 0 500 120 0 0 0")]
    public void Square_board_measures_its_rectangle_and_builds_its_cells_once(int width, int height, int cellWidth, string expected)
    {
        // cellWidth is set while the object is inactive, so it is in place when the component is
        // activated. Only whole cells count: 499 / 50 gives 9 columns and 300 / 50 gives 6 rows,
        // hence 54 cells, and a cell width of 0 must give 0 cells instead of failing. The last
        // three numbers are the cell counts before Start, after it and after a second Start, which
        // must not add the cells again.
        string? got = _state.DoString<string>($$"""
            local go = E.GameObject.New('board')
            go:AddComponent(typeof(E.RectTransform)).SizeDelta = E.Vector2.New({{width}}, {{height}})
            go:SetActive(false)
            local m = go:AddComponent(typeof(HX_Map))
            m.cellWidth = {{cellWidth}}
            go:SetActive(true)
            local before = m:getCellDatas().Length
            m:Start()
            local once = m:getCellDatas().Length
            m:Start()
            return table.concat({ m:getCol(), m:getRow(), m:getMapWidth(), m:getMapHeight(), before, once, m:getCellDatas().Length }, ' ')
            """);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Hexagonal_board_lays_out_its_cells()
    {
        var m = new GameObject("hex").AddComponent<HX_6Map>();
        (m.length, m.wCell, m.hCell) = (10, 4, 6);
        m.initPostion();
        // perH is 10 x 0.865 = 8.65. The height is (6 + 1) x 8.65 = 60.55, since neighbouring rows
        // overlap by half a hexagon, and the width is 4 x 30 + 5 = 125. sX and sY are minus half
        // of these, which centres the board on the origin.
        Assert.Equal((8.65f, 125f, 60.55f, -62.5f, -30.275f), (m.perH, m.w, m.h, m.sX, m.sY), new LayoutComparer());
        m.getCellPosition(0, 0, out float x0, out float y0);
        m.getCellPosition(0, 1, out float x1, out float y1);
        // Cell (0, 0) sits one length right of sX and one perH above sY: -62.5 + 10 and -30.275 +
        // 8.65. The next row is shifted by 15 in x, one and a half lengths, and by one perH in y.
        Assert.Equal(-52.5f, x0, 1e-4f);
        Assert.Equal(-21.625f, y0, 1e-4f);
        Assert.Equal(-37.5f, x1, 1e-4f);
        Assert.Equal(-12.975f, y1, 1e-4f);
        Assert.True(m.checkIsInCell(x0 + 10f, y0, 0, 0)); // its right corner
        // At half of perH the slanted side has come in to 10 - 4.325 / 1.73 = 7.5 from the centre,
        // so 9 is outside although it is within the hexagon's bounding box.
        Assert.False(m.checkIsInCell(x0 + 9f, y0 + 4.325f, 0, 0)); // outside its slanted side
    }

    private sealed class LayoutComparer : IEqualityComparer<(float, float, float, float, float)>
    {
        public bool Equals((float, float, float, float, float) a, (float, float, float, float, float) b) =>
            Near(a.Item1, b.Item1) && Near(a.Item2, b.Item2) && Near(a.Item3, b.Item3) && Near(a.Item4, b.Item4) && Near(a.Item5, b.Item5);

        /// <summary>
        /// Values equal within a tolerance must also share a hash code, and only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode((float, float, float, float, float) v) => 0;

        private static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-4f;
    }

    [Fact]
    public void Touching_the_hexagonal_board_finds_the_cell_under_every_point_and_none_off_it()
    {
        // every centre and a quarter of perH below it, then a grid of points over the whole board:
        // each must lie in the hexagon reported, or between the edge hexagons with a cell reported
        string? misses = _state.DoString<string>("""
            local m = hexboard(10, 4, 6)
            local perH, sX, sY, w, h = 8.65, -62.5, -30.275, 125, 60.55
            local out = {}
            for j = 0, 5 do for i = 0, 3 do
              local cx, cy = m:getCellPosition(i, j)
              for _, dy in ipairs({ 0, -perH / 4, perH / 4 }) do
                local c, r = m:getTouchCell(cx, cy + dy)
                if c ~= i or r ~= j then out[#out + 1] = string.format('(%d,%d)%+.2f->(%d,%d)', i, j, dy, c, r) end
              end
            end end
            for y = sY + 0.01, sY + h - 0.01, 0.37 do for x = sX + 0.01, sX + w - 0.01, 0.41 do
              local c, r = m:getTouchCell(x, y)
              local inside = false
              for j = 0, 5 do for i = 0, 3 do inside = inside or m:checkIsInCell(x, y, i, j) end end
              if c < 0 or (inside and not m:checkIsInCell(x, y, c, r)) then
                out[#out + 1] = string.format('%.2f,%.2f->(%d,%d)', x, y, c, r)
              end
            end end
            for _, p in ipairs({ { sX - 0.1, 0 }, { 0, sY - 0.1 }, { sX + w + 0.1, 0 }, { 0, sY + h + 0.1 } }) do
              local c, r = m:getTouchCell(p[1], p[2])
              if c ~= -1 or r ~= -1 then out[#out + 1] = string.format('off %.2f,%.2f->(%d,%d)', p[1], p[2], c, r) end
            end
            return table.concat(out, ' ')
            """);
        // Each miss is written with its point and the cell reported, so a failure lists the wrong
        // spots themselves.
        Assert.Equal("", misses);
    }

    [Fact]
    public void Bezier_node_completes_its_nodes_and_follows_the_curve()
    {
        // At 0 and 1 the weights of both middle points vanish, so the 9s and 7s must leave no
        // trace in the result.
        Assert.Equal(new Vector3(1f, 2f, 3f), HX_BezierNode.Bezier(new(1f, 2f, 3f), new(9f, 9f, 9f), new(7f, 7f, 7f), new(4f, 5f, 6f), 0f));
        Assert.Equal(new Vector3(4f, 5f, 6f), HX_BezierNode.Bezier(new(1f, 2f, 3f), new(9f, 9f, 9f), new(7f, 7f, 7f), new(4f, 5f, 6f), 1f));
        // The first reading is taken before Start and must be the origin, not an error. The script
        // supplies no control nodes, so the name ctrlEnd shows that the component provides its
        // own.
        string? got = _state.DoString<string>("""
            local go = E.GameObject.New('path')
            go.Transform.Position = E.Vector3.New(10, 0, 0)
            local b = go:AddComponent(typeof(HX_BezierNode))
            local before = table.concat({ b:getPositionByPercent(0.5) }, ',')
            b:Start()
            local x, y, z = b:getPositionByPercent(0.5)
            return before .. ' ' .. string.format('%.3f,%.3f,%.3f', x, y, z) .. ' ' .. b:getCtrlE().GameObject.Name
              .. ' ' .. tostring(b:checkIsIn2())
            """);
        // (p0 + 3 p1 + 3 p2 + p3) / 8 of (10,0), (12,1), (14,-1), (15,0)
        Assert.Equal("0,0,0 12.875,0.000,0.000 ctrlEnd false", got);
    }

    [Fact]
    public void Pos_rounds_halves_to_even()
    {
        // 2.5 tells half-to-even (2) from half-up (3), and 3.5 tells it from truncation (4 against
        // 3).
        var p = new Pos(2.5f, 3.5f);
        Assert.Equal((2, 4, 0f), (p.i, p.j, p.r));
    }
}
