/*
 * Checks how Lua functions become native delegates, on a running client started with an empty
 * Main. Delegates are made either in a script through a type's constructor or natively through
 * DelegateFactory.CreateDelegate, then invoked from C#, and their effects are read back from
 * script globals with Eval. Several tests depend on _f.Step, because calls from other threads and
 * releases of script references are queued until the main thread steps. Delegates made from the
 * same function share a bridge, so removing one must not release what another still uses.
 */
using Engine;
using QVFramework;
using Scripting;

namespace Client.Tests.script;

/// <summary>Script-made delegates: constructors, the do-nothing delegates, shared bridges, threads.</summary>
public sealed class DelegateFactoryTests : IDisposable
{
    private readonly ScriptHostFixture _f = new();

    public DelegateFactoryTests()
    {
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = ScriptHostFixture.Beats + "function Main() end" });
        _f.Start();
        Assert.NotNull(LuaClient.Instance);
    }

    public void Dispose() => _f.Dispose();

    private static void Run(string chunk) => QVLua.DoString(chunk, "test");

    /// <summary>
    /// The path may lead through tables, as in "makers.f1".
    /// </summary>
    private static ScriptFunction Function(string path) => LuaClient.GetMainState()!.GetFunction(path)!;

    [Fact]
    public void PlatformCall_constructor_with_and_without_a_table()
    {
        // When a table follows the function, it is passed as the first argument, ahead of the
        // delegate's own: "t:" from the table joins "abc" from the call.
        Run("""
            local P = QVFramework.QVPlatformListener
            P.addListener(7, P.PlatformCall(function(s) plain = s end))
            P.addListener(8, P.PlatformCall(function(self, s) withSelf = self.name .. s end, { name = "t:" }))
            """);

        QVPlatformListener.mDelegates[7]("abc");
        QVPlatformListener.mDelegates[8]("abc");

        Assert.Equal("abc", _f.Eval<string>("plain"));
        Assert.Equal("t:abc", _f.Eval<string>("withSelf"));
    }

    [Fact]
    public void Nil_function_gives_the_do_nothing_delegate_with_a_zero_result()
    {
        Run("""
            QVFramework.QVPlatformListener.addListener(9, QVFramework.QVPlatformListener.PlatformCall(nil))
            """);
        // Without a function the delegate returns the default of its result type: false for the
        // boolean and null for the reference. It is kept per type, so asking again gives the same
        // instance.
        var callBack = (QVEventListener.EventCallBack)DelegateFactory.CreateDelegate(typeof(QVEventListener.EventCallBack), null)!;
        var creator = (QVNetwork.CreateDelegate)DelegateFactory.CreateDelegate(typeof(QVNetwork.CreateDelegate), null)!;

        QVPlatformListener.mDelegates[9]("ignored");
        Assert.False(callBack([]));
        Assert.Null(creator(null!, 0));
        Assert.Same(callBack, DelegateFactory.CreateDelegate(typeof(QVEventListener.EventCallBack), null));
    }

    [Fact]
    public void Constructor_rejects_a_value_that_is_not_a_function()
    {
        var e = Assert.ThrowsAny<Exception>(() => Run("QVFramework.QVPlatformListener.PlatformCall(42)"));
        Assert.Contains("PlatformCall", e.Message);
    }

    [Fact]
    public void Same_function_shares_a_bridge_and_removing_one_keeps_the_other_working()
    {
        Run("count = 0 function bump(s) count = count + 1 end");
        // The function is looked up twice, yet both delegates have the same Target, because the
        // bridge belongs to the function and not to the lookup.
        var a = (QVNetwork_Socket.ErrorCall)DelegateFactory.CreateDelegate(typeof(QVNetwork_Socket.ErrorCall), Function("bump"))!;
        var b = (QVNetwork_Socket.ErrorCall)DelegateFactory.CreateDelegate(typeof(QVNetwork_Socket.ErrorCall), Function("bump"))!;
        Assert.Same(a.Target, b.Target);

        var both = (QVNetwork_Socket.ErrorCall)Delegate.Combine(a, b)!;
        // Both entries match the function, but a removal takes only one, leaving a single entry
        // that still works.
        var rest = (QVNetwork_Socket.ErrorCall?)DelegateFactory.RemoveDelegate(both, Function("bump"));
        Assert.NotNull(rest);
        Assert.Single(rest!.GetInvocationList());
        // Releases are queued, so the steps let any release caused by the removal happen before
        // the calls. If it had freed the shared function, rest and b would fail instead of
        // bringing count to 2.
        _f.Step(3);
        rest("x");
        b("y");
        Assert.Equal(2, _f.Eval<int>("count"));

        // Removal also accepts a delegate. Since b equals the last entry, the list becomes empty,
        // which is null.
        Assert.Null(DelegateFactory.RemoveDelegate(rest, b));
    }

    [Fact]
    public void Removing_by_function_from_a_native_only_delegate_returns_it_unchanged()
    {
        Run("function f() end");
        // Neither entry has a script bridge behind it, so nothing can match the function and the
        // same instance comes back.
        QVNetwork_Socket.ErrorCall native = _ => { };
        native += _ => { };

        Assert.Same(native, DelegateFactory.RemoveDelegate(native, Function("f")));
    }

    /// <summary>
    /// The names use full type names with angle brackets, and a dot before a nested type where
    /// reflection writes a plus sign.
    /// </summary>
    [Theory]
    [InlineData(typeof(Action<string>), "System.Action<System.String>")]
    [InlineData(typeof(Func<int, Camera.CameraCallback>), "System.Func<System.Int32, Engine.Camera.CameraCallback>")]
    public void Unknown_delegate_type_is_refused_with_its_name_as_scripts_write_it(Type type, string name)
    {
        Run("function f() end");
        var e = Assert.Throws<ScriptException>(() => DelegateFactory.CreateDelegate(type, Function("f")));
        Assert.Equal("Delegate " + name + " not register", e.Message);
    }

    [Fact]
    public void Script_minus_after_plus_keeps_other_delegates_of_the_function_working()
    {
        // Listener 21 holds g on its own, while d becomes h, then h + g, then h again. Taking g
        // out of d must leave the bridge that listener 21 still uses, hence "g1" before "h2".
        Run("""
            local P = QVFramework.QVPlatformListener
            seen = {}
            function g(s) seen[#seen + 1] = "g" .. s end
            function h(s) seen[#seen + 1] = "h" .. s end
            P.addListener(21, P.PlatformCall(g))
            local d = P.PlatformCall(h)
            d = d + g
            d = d - g
            P.addListener(22, d)
            """);
        _f.Step(3); // queued releases are performed
        QVPlatformListener.mDelegates[21]("1");
        QVPlatformListener.mDelegates[22]("2");

        Assert.Equal("g1 h2", _f.Eval<string>("table.concat(seen, ' ')"));
    }

    [Fact]
    public void Script_minus_takes_out_the_first_equal_entry()
    {
        // The list is S, X, S. Subtracting S leaves X, S, unlike Delegate.Remove, which takes the
        // last match and would leave S, X.
        Run("""
            local P = QVFramework.QVPlatformListener
            seen = {}
            function S(s) seen[#seen + 1] = "S" end
            function X(s) seen[#seen + 1] = "X" end
            local d = P.PlatformCall(S) + X + S
            P.addListener(23, d - S)
            """);
        QVPlatformListener.mDelegates[23]("");

        Assert.Equal("X S", _f.Eval<string>("table.concat(seen, ' ')"));
    }

    [Fact]
    public void Constructor_without_arguments_gives_the_do_nothing_delegate()
    {
        var nop = DelegateFactory.CreateDelegate(typeof(QVEventListener.EventCallBack), null);
        // An omitted argument gives the very instance that a null function gives.
        Assert.Same(nop, _f.Eval<QVEventListener.EventCallBack>("QVFramework.QVEventListener.EventCallBack()"));
        Run("QVFramework.QVPlatformListener.addListener(24, QVFramework.QVPlatformListener.PlatformCall())");
        QVPlatformListener.mDelegates[24]("ignored");
    }

    // The callback's answer decides whether the listener stays; only a boolean is an answer.
    [Theory]
    [InlineData("true", "ok 1 ok 1")]
    [InlineData("false", "ok 1 ok 2")]
    [InlineData("1", "boolean expected, got number")]
    [InlineData("nil", "boolean expected, got nil")]
    [InlineData("'yes'", "boolean expected, got string")]
    public void Event_callback_result_must_be_a_boolean(string answer, string expected)
    {
        // True removes the listener after the first event, so calls stays at 1; false keeps it, so
        // the second event brings calls to 2. For other answers pcall catches the error, and the
        // text is searched rather than matched whole because Lua may put the chunk position before
        // the message.
        Run($$"""
            calls = 0
            local M = QVFramework.QVEventManager
            M.addListener(31, "t", QVFramework.QVEventListener.EventCallBack(function(p) calls = calls + 1 return {{answer}} end))
            local out = {}
            for i = 1, 2 do
              local ok, err = pcall(M.postEvent, 31, {})
              out[#out + 1] = ok and ("ok " .. calls) or err
            end
            result = table.concat(out, " ")
            """);
        Assert.Contains(expected, _f.Eval<string>("result"));
    }

    [Fact]
    public void Event_parameters_reach_the_script_as_a_readable_array()
    {
        // p[#p] reads one place past the end of the zero-based array and gives nil, not an error.
        // For { "a", 2 } the length is 2, so both p[2] and p[#p] are nil.
        Run("""
            got = {}
            QVFramework.QVEventManager.addListener(32, "", QVFramework.QVEventListener.EventCallBack(function(p)
              got[#got + 1] = #p .. ":" .. p.Length .. ":" .. tostring(p[0]) .. "," .. tostring(p[1]) .. "," .. tostring(p[2]) .. "," .. tostring(p[#p])
              return false
            end))
            QVFramework.QVEventManager.postEvent(32, { "a", 2 })
            """);
        // With three items p[2] exists and reads true, and only p[#p], index 3, is nil.
        QVEventManager.postEvent(32, ["b", 3, true]);

        // the script's list gives its items from 1; the listener reads the native array from 0
        Assert.Equal("2:2:a,2,nil,nil|3:3:b,3,true,nil", _f.Eval<string>("table.concat(got, '|')"));
    }

    [Fact]
    public void Delegate_raised_off_the_main_thread_runs_on_the_main_thread_in_order()
    {
        Run("seen = {} function onError(s) seen[#seen + 1] = s end");
        var call = (QVNetwork_Socket.ErrorCall)DelegateFactory.CreateDelegate(typeof(QVNetwork_Socket.ErrorCall), Function("onError"))!;

        // The main thread waits in Join and cannot step meanwhile, so a call that waited for its
        // result would run into the ten seconds. The calls must only queue.
        var worker = new Thread(() => { foreach (var s in new[] { "a", "b", "c" }) call(s); });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        // Nothing has run yet: the worker has finished, but the queue is emptied by the step
        // below.
        Assert.Equal(0, _f.Eval<int>("#seen"));

        _f.Step();

        Assert.Equal("a b c", _f.Eval<string>("table.concat(seen, ' ')"));
    }

    [Fact]
    public void Script_error_in_a_handed_over_delegate_is_logged_and_later_calls_still_run()
    {
        Run("seen = {} function maybe(s) if s == 'bad' then error('delegate failed') end seen[#seen + 1] = s end");
        var call = (QVNetwork_Socket.ErrorCall)DelegateFactory.CreateDelegate(typeof(QVNetwork_Socket.ErrorCall), Function("maybe"))!;

        var worker = new Thread(() => { call("bad"); call("good"); });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        _f.Step();

        // The error is logged with its Lua traceback and not thrown out of Step. "bad" fails
        // before its append, so "good" is the first item.
        Assert.Contains(_f.Log.Errors, e => e.Contains("delegate failed") && e.Contains("stack traceback"));
        Assert.Equal("good", _f.Eval<string>("seen[1]"));
    }

    [Fact]
    public void Platform_delegate_types_bridge_arguments_and_results()
    {
        Run("function even(i) return i % 2 == 0 end function order(a, b) return b - a end");

        var even = (Predicate<int>)DelegateFactory.CreateDelegate(typeof(Predicate<int>), Function("even"))!;
        var order = (Comparison<int>)DelegateFactory.CreateDelegate(typeof(Comparison<int>), Function("order"))!;

        Assert.True(even(4));
        Assert.False(even(3));
        Assert.Equal(5, order(2, 7));
        // ScriptName turns the generic type into a name that Lua can use as a field of System.
        string name = Scripting.ScriptState.ScriptName(typeof(Action<int>));
        Assert.True(_f.Eval<bool>($"type(System.{name}) == 'function' and type(Engine.Application.LogCallback) == 'function'"));
        // There is no assertion here: the line passes if constructing the delegate and adding a
        // nil listener raise no error.
        Run($"hit = nil local a = System.{name}(function(i) hit = i end) QVFramework.QVPlatformListener.addListener(3, nil)");
    }

    [Fact]
    public void Input_validation_constructor_returns_the_script_result_as_a_character()
    {
        // Characters reach the script as numeric codes, and the result may be a one-character
        // string or a code. upper answers 0 when the index is not the text's length, and digits
        // accepts only codes 48 to 57, the characters '0' to '9', taking its bounds from the table
        // passed as self.
        Run("""
            upper = Engine.UI.InputField.OnValidateInput(function(text, i, c)
                if #text ~= i then return 0 end
                return string.char(c):upper()
            end)
            digits = Engine.UI.InputField.OnValidateInput(function(self, text, i, c)
                if c >= self.lo and c <= self.hi then return c end
                return 0
            end, { lo = 48, hi = 57 })
            """);
        var upper = _f.Eval<Engine.UI.InputField.OnValidateInput>("upper");
        var digits = _f.Eval<Engine.UI.InputField.OnValidateInput>("digits");

        Assert.Equal('A', upper("ab", 2, 'a'));
        Assert.Equal('\0', upper("ab", 1, 'a'));
        Assert.Equal('7', digits("", 0, '7'));
        Assert.Equal('\0', digits("", 0, 'x'));
        // The do-nothing delegate gives the default character, '\0', whatever is typed.
        var nop = _f.Eval<Engine.UI.InputField.OnValidateInput>("Engine.UI.InputField.OnValidateInput(nil)");
        Assert.Equal('\0', nop("", 0, 'x'));
    }

    [Fact]
    public void Platform_shell_delegates_pass_their_arguments_in_order()
    {
        Run("""
            seen = {}
            onError = Engine.Video.VideoPlayer.ErrorEventHandler(function(player, msg) seen.error = tostring(player ~= nil) .. '|' .. msg end)
            onTime = Engine.Video.VideoPlayer.TimeEventHandler(function(player, t) seen.time = t end)
            onFrame = Engine.Video.VideoPlayer.FrameReadyEventHandler(function(player, f) seen.frame = tostring(f) end)
            onAdId = Engine.Application.AdvertisingIdentifierCallback(function(id, on, err) seen.ad = id .. tostring(on) .. err end)
            """);
        var player = new Engine.GameObject("video").AddComponent<Engine.Video.VideoPlayer>();

        _f.Eval<Engine.Video.VideoPlayer.ErrorEventHandler>("onError")(player, "codec missing");
        _f.Eval<Engine.Video.VideoPlayer.TimeEventHandler>("onTime")(player, 1.25);
        _f.Eval<Engine.Video.VideoPlayer.FrameReadyEventHandler>("onFrame")(player, 42L);
        _f.Eval<Engine.Application.AdvertisingIdentifierCallback>("onAdId")("id-1", true, "");

        Assert.Equal("true|codec missing", _f.Eval<string>("seen.error"));
        Assert.Equal(1.25, _f.Eval<double>("seen.time"));
        // The frame number is a 64-bit long, and only its digits are checked, not the exact text
        // Lua gives it.
        Assert.Contains("42", _f.Eval<string>("seen.frame"));
        Assert.Equal("id-1true", _f.Eval<string>("seen.ad"));
    }

    [Fact]
    public void Dropped_script_made_delegates_give_their_functions_back()
    {
        // Each loop pass makes a separate closure, so the 500 functions need 500 references of
        // their own and cannot share a bridge.
        Run("makers = {} for i = 1, 500 do makers['f' .. i] = function() return i end end");
        var state = LuaClient.GetMainState()!;
        // Stepping first performs releases already queued, so that they do not lower the count
        // after the baseline is taken.
        _f.Step();
        int baseline = state.ReferenceCount;

        // The delegates are created in a method of their own, so no local variable here keeps one
        // reachable.
        MakeAndDrop(state, 500);
        Assert.True(state.ReferenceCount >= baseline + 500);
        // Collection only finds the dropped delegates; their references are given back when a step
        // performs the queued releases, so each round does both.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            _f.Step();
        }

        // The margin of 5 allows for a few references unrelated to the 500.
        Assert.InRange(state.ReferenceCount, 0, baseline + 5);
    }

    private static void MakeAndDrop(Scripting.ScriptState state, int count)
    {
        for (int i = 1; i <= count; i++)
            DelegateFactory.CreateDelegate(typeof(QVNetwork_Socket.ConnectOKCall), state.GetFunction("makers.f" + i)!);
    }
}
