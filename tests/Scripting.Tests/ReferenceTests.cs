/*
 * Checks how counted references to script functions and tables live and die, and how a protected
 * call carries values both ways. A test defines globals in its own state, fetches them as
 * references, then looks at the count, the liveness or the results. Tests that make calls also
 * read lua_gettop, because values left behind by one call would shift what later code finds on the
 * stack. xUnit creates a new instance for each test, so globals and counts do not carry over.
 */
using Scripting;

namespace Scripting.Tests;

public sealed unsafe class ReferenceTests : IDisposable
{
    private readonly ScriptState _state = new();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void Same_function_or_table_gives_the_same_counted_reference()
    {
        _state.DoString("function f() return 1 end t = {}");
        ScriptFunction a = _state.GetFunction("f")!;
        ScriptFunction b = _state.GetFunction("f")!;
        Assert.Same(a, b);
        Assert.Equal(a, b);
        // Both lookups returned one object and each raised its count, so it takes two Release
        // calls to end it.
        Assert.Equal(2, a.Count);
        ScriptTable t1 = _state.GetTable("t")!, t2 = _state.GetTable("t")!;
        Assert.Same(t1, t2);
        Assert.NotEqual<ScriptReference>(a, t1);

        // The count falls from 2 to 1, so the object still lives. Since a and b are the same
        // object, the second release through b also shows on a.
        a.Release();
        Assert.True(b.IsAlive);
        b.Release();
        Assert.False(a.IsAlive);
        Assert.True(ScriptReference.IsNone(a));
        Assert.Throws<ObjectDisposedException>(() => a.Call());

        ScriptFunction c = _state.GetFunction("f")!; // a fresh reference after the last release
        Assert.NotSame(a, c);
        Assert.Equal(1.0, c.Invoke<double>());
    }

    [Fact]
    public void Release_off_the_main_thread_is_queued_until_processed()
    {
        _state.DoString("function g() end");
        ScriptFunction f = _state.GetFunction("g")!;
        // Read after the lookup, so the baseline already includes f and the processed release must
        // bring it to baseline - 1.
        int baseline = _state.ReferenceCount;
        var worker = new Thread(f.Release);
        worker.Start();
        // Joining first makes sure the worker's Release has finished, so the two checks below see
        // a queued release and not one that has yet to happen.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.True(f.IsAlive);
        Assert.Equal(baseline, _state.ReferenceCount);
        // Runs on the test's own thread, where the state may be touched; only here does the
        // reference really go away.
        _state.ProcessPendingReleases();
        Assert.False(f.IsAlive);
        Assert.Equal(baseline - 1, _state.ReferenceCount);
    }

    [Fact]
    public void Protected_call_pushes_values_and_reads_results()
    {
        // The argument count comes first and select('#') counts nil too, so the seven arguments
        // below return as eight results.
        _state.DoString("function echo(...) return select('#', ...), ... end");
        ScriptFunction f = _state.GetFunction("echo")!;
        int top = Scripting.Interop.LuaApi.lua_gettop(_state.Handle);
        using (var call = f.BeginCall())
        {
            call.Push("s");
            call.Push(2.5);
            call.Push(true);
            call.PushNil();
            // The array is spread into two arguments, which is why 7 and 'x' are read back
            // separately and not as one table.
            call.PushArgs(new object?[] { 7, "x" });
            // Offset 1 and length 3 send only the bytes 0, 66, 67. The leading zero shows that the
            // string is carried by length and is not cut at a zero byte.
            call.Push(new ScriptByteBuffer(new byte[] { 65, 0, 66, 67 }, 1, 3));
            call.Run();
            // Reads step through the results in the order the script returned them, so these lines
            // cannot be reordered.
            Assert.Equal(7.0, call.CheckNumber());
            Assert.Equal("s", call.CheckString());
            Assert.Equal(2.5, call.CheckNumber());
            Assert.True(call.CheckBoolean());
            Assert.Null(call.CheckValue());
            Assert.Equal(7.0, call.CheckNumber());
            Assert.Equal("x", call.CheckString());
            Assert.Equal(new byte[] { 0, 66, 67 }, call.CheckValue<byte[]>());
        }
        Assert.Equal(top, Scripting.Interop.LuaApi.lua_gettop(_state.Handle));
        Assert.Equal(2.0, f.Invoke<double, double, double>(1, 2)); // the first result is the argument count
    }

    [Fact]
    public void Calls_of_one_function_started_inside_each_other_keep_their_own_arguments_and_results()
    {
        _state.DoString("function join(...) return table.concat({...}, ',') end");
        using ScriptFunction f = _state.GetFunction("join")!;
        int top = Interop.LuaApi.lua_gettop(_state.Handle);
        using (var outer = f.BeginCall())
        {
            outer.Push("a");
            // Starts while the outer call already has 'a' pushed. The inner block must end before
            // the outer call pushes again, otherwise the two argument lists would mix.
            using (var inner = f.BeginCall())
            {
                inner.Push("x");
                inner.Push("y");
                inner.Run();
                Assert.Equal("x,y", inner.CheckString());
            }
            outer.Push("b");
            outer.Run();
            Assert.Equal("a,b", outer.CheckString());
        }
        Assert.Equal(top, Interop.LuaApi.lua_gettop(_state.Handle));
    }

    [Fact]
    public void Script_error_in_a_call_raises_and_leaves_the_stack_clean()
    {
        _state.DoString("function bad(x) error('bad ' .. x) end function ok() return 'fine' end");
        ScriptFunction bad = _state.GetFunction("bad")!;
        var e = Assert.Throws<ScriptException>(() => bad.Call("input"));
        Assert.Contains("bad input", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Equal("fine", _state.GetFunction("ok")!.Invoke<string>());
        // The fixture's state starts with an empty stack, so zero proves that the error text, its
        // traceback and the call's own values are gone.
        Assert.Equal(0, Interop.LuaApi.lua_gettop(_state.Handle));
    }

    [Fact]
    public void Global_lookup_by_dotted_path()
    {
        _state.DoString("a = { b = { c = function() return 'deep' end, t = {} } }");
        Assert.Equal("deep", _state.GetFunction("a.b.c")!.Invoke<string>());
        Assert.NotNull(_state.GetTable("a.b.t"));
        Assert.Null(_state.GetFunction("a.b.missing", logMiss: false));
        // The path exists but holds a function, so a lookup of the wrong kind gives null, just as
        // a missing name does.
        Assert.Null(_state.GetTable("a.b.c", logMiss: false));
        // The first part is already missing, so the walk must stop with null and not index a nil
        // value.
        Assert.Null(_state.GetFunction("nothing.here", logMiss: false));
    }

    [Fact]
    public void Table_fields_honour_metamethods()
    {
        _state.DoString("base = { greet = function(self) return 'hi ' .. self.name end } obj = setmetatable({ name = 'o' }, { __index = base })");
        ScriptTable obj = _state.GetTable("obj")!;
        ScriptFunction greet = obj.GetFunction("greet")!;
        // The table itself holds only name; greet was found through __index in base. The object is
        // passed by hand because Invoke adds no self.
        Assert.Equal("hi o", greet.Invoke<string>(obj));
        obj.Set("name", "p");
        Assert.Equal("p", obj.Get<string>("name"));
        Assert.Null(obj.GetFunction("absent"));
    }
}
