/*
 * Checks how script functions turn into .NET delegates when a script assigns them to a field,
 * passes them as an argument, or adds and subtracts them. The constructor builds one state with
 * its own hook set, and each hook appends a label to _calls so that a test can see which
 * conversions ran. A created delegate targets a TestBridge that holds the script function, and
 * removal finds the entry again through that target. The tests put a Notifier into the global n
 * and drive it from both the script and the native side.
 */
using Scripting;
using Scripting.Tests.Bound;

namespace Scripting.Tests;

/// <summary>A minimal delegate factory behind the hooks, the way the client's factory plugs in.</summary>
internal sealed class TestBridge
{
    public TestBridge(ScriptFunction f) => Function = f;
    public ScriptFunction Function { get; }
    public void Text(string s) => Function.Call(s);
    public int Map(int x) => Function.Invoke<int>(x);
}

public sealed unsafe class DelegateTests : IDisposable
{
    private readonly ScriptState _state;
    private readonly List<string> _calls = new();

    // The hooks belong to this test's state only: nothing process-wide is set or reset.
    public DelegateTests()
    {
        var hooks = new DelegateHookSet();
        // Picks the bridge method by exact delegate type and gives null for other types. The label
        // is added before the choice, so a refused type is recorded too.
        hooks.Create = (type, f) =>
        {
            _calls.Add("create " + type.Name);
            var bridge = new TestBridge(f);
            if (type == typeof(Action<string>)) return new Action<string>(bridge.Text);
            if (type == typeof(Func<int, int>)) return new Func<int, int>(bridge.Map);
            return null;
        };
        // Every creation makes a new bridge, so two delegates for one script function never
        // compare equal. The function held by each entry's target is compared instead; the list
        // comes back unchanged when none matches, and null when its sole entry goes.
        hooks.RemoveByFunction = (d, f) =>
        {
            _calls.Add("remove by function");
            foreach (Delegate entry in d.GetInvocationList())
                if (entry.Target is TestBridge b && b.Function.Equals(f)) return Delegate.Remove(d, entry);
            return d;
        };
        hooks.RemoveByDelegate = (d, other) => { _calls.Add("remove by delegate"); return Delegate.Remove(d, other); };
        _state = new ScriptState(new ScriptStateOptions { Delegates = hooks });
        RegistrationTests.Bind(_state);
    }

    public void Dispose() => _state.Dispose();

    // A native call that calls the script again, without end: once through a function argument (the
    // failure comes back out of the native call as an exception), once through a delegate field.
    [Theory]
    [InlineData("function again() depth = depth + 1 n:Run(again) end")]
    [InlineData("n.OnText = function(s) depth = depth + 1 n:Fire(s) end function again() n:Fire('x') end")]
    public void Script_calls_nested_through_native_code_past_the_bound_fail_at_the_outer_pcall_with_one_traceback(string chunk)
    {
        _state.SetGlobal("n", new Notifier());
        _state.DoString("depth = 0 " + chunk);
        string result = _state.DoString<string>("local ok, err = pcall(again) return tostring(ok) .. ' ' .. depth .. '|' .. err")!;
        Assert.StartsWith("false ", result);
        // The result reads like "false 12|message": the first six characters are "false ", so the
        // slice up to the bar is the depth counter.
        Assert.InRange(int.Parse(result[6..result.IndexOf('|')]), ScriptState.MaxNestedCalls - 2, ScriptState.MaxNestedCalls);
        Assert.Contains(ScriptState.NestedTooDeepMessage, result);
        // The error passes through many nested levels on its way out. Were a traceback added at
        // each one, the text would grow with the depth, which the length limit below also catches.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(result, "stack traceback:"));
        Assert.True(result.Length < 10_000, result.Length + " characters");
        // The flag has to be clear again once the outer pcall has caught the error, so that the
        // next chunk runs normally.
        Assert.False(_state.NestedTooDeep);
        Assert.Equal(2.0, _state.DoString<double>("depth = 0 return 1 + 1"));
    }

    [Fact]
    public void Script_function_assigned_to_a_delegate_goes_through_the_create_hook()
    {
        var n = new Notifier();
        _state.SetGlobal("n", n);
        _state.DoString("got = {} n.OnText = function(s) got[#got + 1] = s end n.Transform = function(x) return x * 3 end");
        n.Fire("abc");
        Assert.Equal(12, n.Apply(4));
        Assert.Equal("abc", _state.DoString<string>("return got[1]"));
        // One label per assignment: firing or applying the stored delegates runs no hook. The
        // backtick number is how reflection names a generic type's parameter count.
        Assert.Equal(new[] { "create Action`1", "create Func`2" }, _calls);
    }

    [Fact]
    public void Adding_and_removing_a_function_on_a_delegate_field_uses_the_hooks()
    {
        var n = new Notifier();
        _state.SetGlobal("n", n);
        _state.DoString(@"
            log = {}
            function a(s) log[#log + 1] = 'a' .. s end
            function b(s) log[#log + 1] = 'b' .. s end
            n.OnText = a
            n.OnText = n.OnText + b");
        n.Fire("1");
        // The script subtracts the function b, not the delegate made from it earlier, so this
        // takes the removal by function.
        _state.DoString("n.OnText = n.OnText - b");
        n.Fire("2");
        Assert.Equal("a1 b1 a2", _state.DoString<string>("return table.concat(log, ' ')"));
        Assert.Contains("remove by function", _calls);
        _state.DoString("n:Subscribe(b)"); // a delegate parameter
        n.Fire("3");
        Assert.Equal("a1 b1 a2 a3 b3", _state.DoString<string>("return table.concat(log, ' ')"));
    }

    [Fact]
    public void Installed_type_helpers_create_check_and_push_their_delegate_type()
    {
        int created = 0, checkedCount = 0, pushed = 0;
        // The push helper gives the script true instead of the delegate, so reading the field as a
        // boolean below shows that the helper ran.
        _state.Options.Delegates!.RegisterType(typeof(Func<int, int>), new DelegateTypeHelpers(
            (f, self, withSelf) => { created++; return new Func<int, int>(new TestBridge(f!).Map); },
            (L, i) => { checkedCount++; return Interop.LuaApi.lua_type(L, i) == Interop.LuaApi.TFunction; },
            (L, d) => { pushed++; Interop.LuaApi.lua_pushboolean(L, 1); }));
        try
        {
            var n = new Notifier();
            _state.SetGlobal("n", n);
            _state.DoString("n.Transform = function(x) return x + 1 end");
            Assert.Equal(6, n.Apply(5));
            Assert.True(_state.DoString<bool>("return n.Transform"));
            Assert.Throws<ScriptException>(() => _state.DoString("n.Transform = 3"));
            // Assigning the function checks and creates once, and reading the field pushes once.
            // Assigning 3 checks a second time and throws before anything is created.
            Assert.Equal((1, 2, 1), (created, checkedCount, pushed));
        }
        finally { _state.Options.Delegates!.ClearTypes(); }
    }

    [Fact]
    public void Without_hooks_a_function_gives_no_delegate()
    {
        // The hook is cleared after the state was built, so it must be looked up at conversion
        // time. The assignment then raises no error and leaves the field null.
        _state.Options.Delegates!.Create = null;
        var n = new Notifier();
        _state.SetGlobal("n", n);
        _state.DoString("n.OnText = function() end");
        Assert.Null(n.OnText);
    }
}
