/*
 * Checks how script tables are attached to QVModule and QVBehaviour objects, replaced and let go.
 * Main.lua defines two tables whose functions append their names to a global list, calls; the
 * tests act on the C# side and then compare that list, so both the set of callbacks and their
 * order are fixed. The back references Container and Behaviour in the tables show whether a
 * binding is in force. The constructor starts a new host for each test, so the list begins empty.
 */
using Engine;
using QVFramework;
using Scripting;

namespace Client.Tests.script;

/// <summary>Script tables bound to modules and behaviours.</summary>
public sealed class ModuleBindingTests : IDisposable
{
    /// <summary>
    /// Each function logs its table's name, its own name and a first argument if there is one, as
    /// in "t1.onReset" or "t1.onMessage(x)". The name is read from self, so a call that did not
    /// pass the table first could not log the right entry.
    /// </summary>
    private const string Tables = """
        calls = {}
        local function table_for(name)
            local t = { name = name }
            for _, f in ipairs({ "onInit", "onReset", "onMessage", "onRemove", "awake", "start", "onDestroy",
                                 "onEnable", "onDisable", "onTriggerEnter", "onTriggerExit" }) do
                t[f] = function(self, a) calls[#calls + 1] = self.name .. "." .. f .. (a ~= nil and ("(" .. tostring(a) .. ")") or "") end
            end
            return t
        end
        t1 = table_for("t1")
        t2 = table_for("t2")
        """;

    private readonly ScriptHostFixture _f = new();

    public ModuleBindingTests()
    {
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = ScriptHostFixture.Beats + Tables + "function Main() end" });
        _f.Start();
        Assert.NotNull(LuaClient.Instance);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looks the table up in the running main state, so it works after the host has started and for
    /// names that are global in the scripts.
    /// </summary>
    private static ScriptTable Table(string path) => LuaClient.GetMainState()!.GetTable(path)!;

    private string Calls() => _f.Eval<string>("table.concat(calls, ' ')");

    private void ClearCalls() => QVLua.DoString("calls = {}", "test");

    [Fact]
    public void Attaching_to_a_module_sets_Container_and_calls_onInit_only_when_asked()
    {
        var module = new QVModule();
        Assert.True(module.register("m"));

        module.attachScript(Table("t1"), true);
        Assert.Equal("t1.onInit", Calls());
        Assert.True(_f.Eval<bool>("t1.Container ~= nil"));

        // Replacing a table first tells the old one through onRemove and clears its Container.
        // With false as second argument, t2 is bound without an onInit.
        module.attachScript(Table("t2"), false);
        Assert.Equal("t1.onInit t1.onRemove", Calls());
        Assert.True(_f.Eval<bool>("t1.Container == nil and t2.Container ~= nil"));

        // Unregistering the module also lets its table go, with the same onRemove and cleared
        // Container as a replacement.
        QVObject.sUnregister("m");
        Assert.Equal("t1.onInit t1.onRemove t2.onRemove", Calls());
        Assert.True(_f.Eval<bool>("t2.Container == nil"));
    }

    [Fact]
    public void Unregistered_module_refuses_a_table()
    {
        var module = new QVModule();

        // The refusal is logged, not thrown, and no function of the table runs although onInit was
        // asked for.
        module.attachScript(Table("t1"), true);

        Assert.Contains("initScript错误!! 对象未注册!!!", _f.Log.Errors);
        Assert.False(module.hasScript());
        Assert.Equal("", Calls());
    }

    // Literally, the refusal released the table reference it was given: native code passing on the
    // reference another module holds left that module without its table.
    [Fact]
    public void Refusing_a_table_leaves_the_callers_reference_and_its_other_module_alone()
    {
        var holder = new QVModule();
        holder.register("holder");
        holder.attachScript(Table("t1"), false);
        var table = holder.getTable()!;

        // This passes on the very reference that holder owns. The checks below show that it is
        // still alive and that holder can still call through it.
        new QVModule().attachScript(table, true);

        Assert.Contains("initScript错误!! 对象未注册!!!", _f.Log.Errors);
        Assert.True(table.IsAlive);
        Assert.True(holder.hasScript());
        Assert.True(_f.Eval<bool>("t1.Container ~= nil"));
        holder.onReset();
        Assert.Equal("t1.onReset", Calls());
    }

    [Fact]
    public void Attaching_none_to_a_module_lets_the_old_table_go_whole()
    {
        var module = new QVModule();
        module.register("m");
        module.attachScript(Table("t1"), false);

        module.attachScript(null, false);
        // Reset, message and unregister all follow the detachment, so the list would show any
        // callback that still reached t1. Its one onRemove comes from the detachment.
        module.onReset();
        module.onMessage(["x"]);
        QVObject.sUnregister("m");

        Assert.Equal("t1.onRemove", Calls());
        Assert.False(module.hasScript());
        Assert.Null(module.mResetFunction);
    }

    [Fact]
    public void A_failing_onRemove_still_lets_the_table_go()
    {
        QVLua.DoString("bad = { onRemove = function(self) error('remove failed') end }", "test");
        var module = new QVModule();
        module.register("m");
        module.attachScript(Table("bad"), false);

        // The script error reaches the caller, yet the old table is already unbound when it does.
        // The new table is not attached either, which leaves the module with no script at all.
        var e = Assert.ThrowsAny<Exception>(() => module.attachScript(Table("t1"), false));

        Assert.Contains("remove failed", e.Message);
        Assert.False(module.hasScript());
        Assert.True(_f.Eval<bool>("bad.Container == nil"));
        QVObject.sUnregister("m");
    }

    [Fact]
    public void Behaviour_forwards_engine_events_with_the_table_first()
    {
        var obj = new GameObject("b");
        var behaviour = QVBehaviour.link(obj, Table("t1"), true);
        // Attaching the table that is already bound runs awake again but no onDestroy, since the
        // table is not being let go.
        behaviour.attachScript(Table("t1"), true);
        Assert.Equal("t1.awake t1.awake", Calls());
        Assert.True(_f.Eval<bool>("t1.Behaviour ~= nil"));

        // The step delivers start, so it has to come before the object is switched off and on.
        _f.Step();
        obj.SetActive(false);
        obj.SetActive(true);
        // Destroying an active object disables it first, hence the second onDisable just before
        // onDestroy.
        EngineObject.DestroyImmediate(obj);

        Assert.Equal("t1.awake t1.awake t1.start t1.onDisable t1.onEnable t1.onDisable t1.onDestroy", Calls());
        Assert.True(_f.Eval<bool>("t1.Behaviour == nil"));
    }

    [Fact]
    public void Attaching_none_to_a_behaviour_stops_every_later_event()
    {
        var obj = new GameObject("b");
        var behaviour = QVBehaviour.link(obj, Table("t1"), false);

        behaviour.attachScript(null, false);
        _f.Step();
        EngineObject.DestroyImmediate(obj);

        // A start in this list would mean that the step still reached the table; a second
        // onDestroy would mean that the destruction did.
        Assert.Equal("t1.onDestroy", Calls());
        Assert.True(_f.Eval<bool>("t1.Behaviour == nil"));
    }

    private sealed class Plain : Behaviour { }

    private sealed class Derived : QVBehaviour { }

    [Fact]
    public void Link_by_type_binds_only_behaviour_types()
    {
        var obj = new GameObject("b");

        Assert.Null(QVBehaviour.link(obj, Table("t1"), typeof(Plain), false));
        // The base type itself gives null while the object has no behaviour yet. Once the Derived
        // one exists, the same type finds and returns it, as the later call shows.
        Assert.Null(QVBehaviour.link(obj, Table("t1"), typeof(QVBehaviour), false));
        var derived = QVBehaviour.link(obj, Table("t1"), typeof(Derived), false);
        Assert.IsType<Derived>(derived);
        // The existing component is reused and bound to t2, which lets t1 go; that is where the
        // single onDestroy comes from.
        Assert.Same(derived, QVBehaviour.link(obj, Table("t2"), typeof(QVBehaviour), false));
        Assert.Equal("t1.onDestroy", Calls());
        EngineObject.DestroyImmediate(obj);
    }
}
