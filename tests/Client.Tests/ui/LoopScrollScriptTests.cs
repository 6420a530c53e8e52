using Engine;
using Engine.UI;
using QVFramework;
using QVFramework.FastUI;
using Scripting;

namespace Client.Tests.ui;

/// <summary>A loop list driven from a script on a real LuaJIT state: the script fills its cells and jumps to an entry.</summary>
public sealed class LoopScrollScriptTests : IDisposable
{
    private readonly ScriptState _state = new();

    public LoopScrollScriptTests()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = false;
        LuaBinder.Bind(_state);
        _state.DoString("""
            filled = {}
            view = {}
            function view:OnScrollCellIndexChange_List(trans, data) filled[trans] = data - 1 end
            -- The view opens on entry 5: the jump is asked for while the list is still hidden.
            function Open(list)
              h = HX_Behaviour.HxRegisterObjectLua(Engine.GameObject.New('view'), view)
              h:SetScrollViewDel(list)
              list:SetActive(false)
              h:SnapToElement(list, 5)
              list:SetActive(true)
            end
            """);
    }

    public void Dispose()
    {
        Input.SetFrame(new InputFrame());
        ClientState.Reset();
        _state.Dispose();
        Log.ConsoleEnabled = true;
    }

    // Each shown cell holds the entry the script wrote for its place in the pool.
    private void AssertFilledByScript(LoopListFixture f)
    {
        for (int i = 0; i < f.Content.ChildCount; i++)
        {
            var cell = f.Content.GetChild(i).GetComponent<LoopScrollCell>()!;
            Assert.Equal(cell.dataIndex, _state.DoString<int>($"return filled[{cell.transIndex}]"));
        }
    }

    [Fact]
    public void A_jump_to_an_entry_keeps_it_at_the_top_and_the_entries_before_it_are_a_drag_away()
    {
        var f = new LoopListFixture(totalCount: 1000);
        _state.SetGlobal("list", f.List.GameObject);
        _state.DoString("Open(list)");
        Assert.True(f.Settle() <= 10);
        Assert.Equal(5, f.AtStartEdge());
        Assert.Equal(LoopScrollRect.MovementType.Elastic, f.List.movementType);
        AssertFilledByScript(f);

        // Drag the content down: the entries before come in at the top, and the start rests on entry 0.
        for (int i = 0; i < 2; i++) LoopListFixture.Drag(new Vector2(640f, 550f), new Vector2(640f, 150f));
        f.Settle();
        Assert.Equal(0, f.AtStartEdge());
        Assert.Equal(0f, f.Content.AnchoredPosition.Y, 2);
        AssertFilledByScript(f);
    }
}
