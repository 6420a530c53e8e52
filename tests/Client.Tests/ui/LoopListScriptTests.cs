/*
 * Follows a loop list's events into Lua: which data index a cell was given, whether it was filled
 * or centred, and whether it was active at that moment. Watched puts a view on the canvas, hands
 * it the list and links it to the script's view table, whose handler appends one string per event
 * to calls. The tests then step frames or drag, and compare the strings taken with Calls, which
 * empties the list each time.
 */
using Client.Tests.script;
using Engine;
using Engine.UI;
using QVFramework;
using QVFramework.FastUI;

namespace Client.Tests.ui;

/// <summary>What a view's script hears of its loop list on a real script state: cells handed data indices as they come from the pool or are re-indexed, and the centred item.</summary>
public sealed class LoopListScriptTests : IDisposable
{
    /// <summary>
    /// An entry reads data:kind:active, with kind 0 for a filled cell and 1 for the centred one.
    /// Both trans and data count from 1, so trans 1 is Cell0; a cell not found under Content also
    /// gives false.
    /// </summary>
    private const string Script = """
        calls = {}
        view = {}
        -- data index (from 1), kind, and whether the cell object was active when the script heard of it
        function view:OnScrollCellIndexChange_List(trans, data, p)
            local cell = watched.Transform:Find("Content/Cell" .. (trans - 1))
            calls[#calls + 1] = data .. ":" .. p .. ":" .. tostring(cell ~= nil and cell.GameObject.ActiveSelf)
        end
        function Bind(obj, list)
            watched = list
            return QVFramework.QVBehaviour.link(obj, view, true)
        end
        """;

    private readonly ScriptHostFixture _f = new();

    public LoopListScriptTests()
    {
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = ScriptHostFixture.Beats + Script + "\nfunction Main() end" });
        _f.Start();
        Assert.True(LuaClient.GetMainState() is not null, string.Join("\n", _f.Log.Errors));
    }

    public void Dispose()
    {
        // Input is static, so a held button or a pointer position would otherwise carry over into
        // the next test.
        Input.SetFrame(new InputFrame());
        _f.Dispose();
    }

    private LoopListFixture Watched(LoopListFixture f)
    {
        var root = f.List.Transform.Parent!.GameObject;
        var view = root.AddComponent<QVUI>();
        view.loopScrollViews = [f.List];
        LuaClient.GetMainState()!.GetFunction("Bind")!.Call(root, f.List.GameObject);
        Calls();
        return f;
    }

    private string Calls() => UITestInput.TakeCalls(_f);

    [Fact]
    public void Cells_from_the_pool_are_still_inactive_when_the_script_fills_them_and_a_refill_of_nothing_sends_nothing()
    {
        var f = Watched(new LoopListFixture());
        LoopListFixture.Frame(10);
        // Five 100-unit rows fill the 500-unit view and one more is taken, which uses six of the
        // pool's eight cells.
        Assert.Equal("1:0:false 2:0:false 3:0:false 4:0:false 5:0:false 6:0:false", Calls());

        // A refill re-indexes the content's own cells, which are shown.
        f.List.RefillCells(0);
        Assert.Equal("1:0:true 2:0:true 3:0:true 4:0:true 5:0:true 6:0:true", Calls());

        f.List.totalCount = 0;
        f.List.RefillCells(0);
        LoopListFixture.Frame(10);
        Assert.Equal("", Calls());
        // All eight cells are back in the pool, though no event told the script.
        Assert.Equal((0, 0, 0, 8), (f.List.LastStart(), f.List.LastEnd(), f.Content.ChildCount, f.Pool.ChildCount));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_centring_list_announces_its_centre_in_each_late_step_it_changed_or_only_at_drag_end(bool changeOnDragEnd)
    {
        var f = Watched(new LoopListFixture(centring: true, cells: 9, configure: l => ((CenterOnChildLoopScrollRect)l).changeOnDragEnd = changeOnDragEnd));
        var list = (CenterOnChildLoopScrollRect)f.List;
        LoopListFixture.Frame(30);
        Assert.Contains("1:1:true", Calls());

        // Slowly left by 330: the centre passes three cells.
        var during = new List<string>();
        var nearest = new List<string>();
        LoopListFixture.Pointer(new Vector2(640f, 360f), false);
        LoopListFixture.Pointer(new Vector2(640f, 360f), true);
        for (int i = 1; i <= 33; i++)
        {
            LoopListFixture.Pointer(new Vector2(640f - 10f * i, 360f), true);
            during.AddRange(Calls().Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(c => c.Contains(":1:")));
            // Works out independently which cell stands nearest the view's middle, where the
            // content is anchored. Only changes are kept, and the opening cell is skipped because
            // it was announced before the drag.
            var near = Enumerable.Range(0, f.Content.ChildCount).Select(c => f.Content.GetChild(c))
                .MinBy(c => MathF.Abs(f.Content.LocalPosition.X + c.LocalPosition.X))!;
            string data = (near.GetComponent<LoopScrollCell>()!.dataIndex + 1) + ":1:true";
            if (nearest.Count == 0 ? data != "1:1:true" : data != nearest[^1]) nearest.Add(data);
        }
        LoopListFixture.Pointer(new Vector2(310f, 360f), false);
        LoopListFixture.Frame(120);
        var after = Calls().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string settled = (list.GetNearestChild()!.GetComponent<LoopScrollCell>()!.dataIndex + 1) + ":1:true";
        if (changeOnDragEnd)
        {
            Assert.Empty(during);
            Assert.Equal([settled], after.Where(c => c.Contains(":1:")));
        }
        else
        {
            Assert.True(nearest.Count >= 3, string.Join(" ", nearest));
            Assert.Equal(nearest, during);
            // The last announcement may come during the drag or while the list settles, so both
            // are searched for it.
            Assert.Equal(settled, (during.Concat(after.Where(c => c.Contains(":1:")))).Last());
        }
    }
}
