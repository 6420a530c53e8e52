/*
 * Follows one behaviour through its life from the script's side: linked to a table, asked for
 * child objects and components, then detached. The script in Main.lua creates the view table and a
 * global list of its calls. C# runs further chunks, steps the engine and reads the list back. The
 * objects made along the way are kept in Lua globals, so that later chunks can use them.
 */
using QVFramework;

namespace Client.Tests.script;

/// <summary>A behaviour bound, queried and let go by a script, as a screen's script does with its object.</summary>
public sealed class QVBehaviourScriptTests : IDisposable
{
    /// <summary>
    /// Each function compares self with view, so a call with another first argument would show as
    /// "?." in the list.
    /// </summary>
    private const string Main = ScriptHostFixture.Beats + """
        calls = {}
        view = {}
        for _, f in ipairs({ 'awake', 'start', 'onDestroy' }) do
          view[f] = function(self) calls[#calls + 1] = (self == view and 'view.' or '?.') .. f end
        end
        function Main() end
        """;

    private readonly ScriptHostFixture _f = new();

    public QVBehaviourScriptTests()
    {
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = Main });
        _f.Start();
    }

    public void Dispose() => _f.Dispose();

    private string Calls() => _f.Eval<string>("table.concat(calls, ' ')");

    [Fact]
    public void Link_finds_children_by_path_and_detach_lets_the_table_go()
    {
        // root and b are globals because the later chunks need them; kid and leaf are found again
        // by path. Passing true asks link to run awake at once.
        QVLua.DoString("""
            root = Engine.GameObject.New('root')
            local kid = Engine.GameObject.New('kid')
            kid.Transform:SetParent(root.Transform)
            Engine.GameObject.New('leaf').Transform:SetParent(kid.Transform)
            b = QVFramework.QVBehaviour.link(root, view, true)
            """, "test");
        Assert.Equal("view.awake", Calls());
        Assert.True(_f.Eval<bool>("view.Behaviour == b"));

        // Paths start below the linked object and use a slash for each level, as in kid/leaf. A
        // missing child and an unknown component type both give nil, not an error.
        Assert.Equal("kid leaf true nil nil", _f.Eval<string>(
            "b:getObject('kid').Name .. ' ' .. b:getObject('kid/leaf').Name .. ' ' .. tostring(b:getComponent('kid/leaf', 'Transform') ~= nil)"
            + " .. ' ' .. tostring(b:getObject('none')) .. ' ' .. tostring(b:getComponent('kid', 'NoSuchType'))"));
        // Only behaviour types link; the object keeps its one behaviour.
        Assert.True(_f.Eval<bool>("QVFramework.QVBehaviour.link(root, {}, typeof(Engine.Camera), false) == nil"));

        // The step comes before the detachment so that start still reaches the table.
        _f.Step();
        // With true, detaching runs the table's onDestroy right away and clears its Behaviour
        // field.
        QVLua.DoString("b:detachScript(true)", "test");
        Assert.Equal("view.awake view.start view.onDestroy", Calls());
        Assert.True(_f.Eval<bool>("view.Behaviour == nil"));
        QVLua.DoString("Engine.Object.DestroyImmediate(root)", "test");
        Assert.Equal("view.awake view.start view.onDestroy", Calls()); // nothing reaches the let-go table
    }
}
