/*
 * Exercises a script state from creation to disposal: calls into native functions, errors crossing
 * between the two sides, the libraries that are open, and the module search paths. StateTests
 * works on one state per test and, after a failure, runs a small chunk to show that the state is
 * still usable. LuaStackTests checks the direct stack reads against the library's own answers; its
 * comparison runs inside a native callback, because the arguments exist on the stack only during
 * the call.
 */
using Scripting;

namespace Scripting.Tests;

public sealed unsafe class StateTests : IDisposable
{
    private readonly ScriptState _state = new();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void Native_function_is_called_with_numbers()
    {
        _state.RegisterFunction("add", &TestFunctions.Add);
        Assert.Equal(5.5, _state.DoString<double>("return add(2, 3.5)"));
    }

    [Theory]
    [InlineData("return pcall(add, 'x', 1)", "add expects two numbers")]
    [InlineData("return pcall(throw)", "thrown by native code")]
    public void Error_raised_by_native_code_is_caught_by_pcall(string code, string text)
    {
        _state.RegisterFunction("add", &TestFunctions.Add);
        _state.RegisterFunction("throw", &TestFunctions.Throw);
        // Dropping 'return ' turns a row into an assignment, such as ok, msg = pcall(throw), so
        // both results of pcall stay in globals that can be read one by one.
        _state.DoString("ok, msg = " + code.Replace("return ", ""));
        Assert.Equal(false, _state.GetGlobal("ok"));
        Assert.Contains(text, (string)_state.GetGlobal("msg")!);
        Assert.Equal(3.0, _state.DoString<double>("return 1 + 2")); // the state stays usable
    }

    [Fact]
    public void Script_error_becomes_exception_with_message_and_traceback()
    {
        _state.RegisterFunction("throw", &TestFunctions.Throw);
        // The leading @ tells Lua that the chunk name is a file name, so positions in the message
        // and traceback are shown with probe.lua.
        var e = Assert.Throws<ScriptException>(() => _state.DoString("local function f() throw() end f()", "@probe.lua"));
        Assert.Contains("thrown by native code", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Contains("probe.lua", e.Message);
        Assert.Equal(7.0, _state.DoString<double>("return 7"));
    }

    [Fact]
    public void Script_error_inside_a_native_call_back_into_the_scripts_reaches_the_outer_pcall()
    {
        // Notifier must be bound before an instance is stored, so that the script can find its Run
        // method.
        RegistrationTests.Bind(_state);
        _state.SetGlobal("n", new Bound.Notifier());
        Assert.Equal("ran", _state.DoString<string>("return n:Run(function() end)"));
        // Passes n by hand, as n:Run would do. The error starts in a script function, passes
        // through the native Run and must arrive at the outer pcall with its text intact.
        _state.DoString("ok, msg = pcall(n.Run, n, function() error('inner failure') end)");
        Assert.Equal(false, _state.GetGlobal("ok"));
        Assert.Contains("inner failure", (string)_state.GetGlobal("msg")!);
        Assert.Equal(1.0, _state.DoString<double>("return 1"));
    }

    [Fact]
    public void Dispose_is_clean_and_references_count_as_none_afterwards()
    {
        var s = new ScriptState();
        s.DoString("function f() end t = {}");
        ScriptFunction f = s.GetFunction("f")!;
        s.Dispose();
        // A second Dispose must have no effect, since an exception here would fail the test.
        s.Dispose();
        Assert.True(s.IsDisposed);
        Assert.False(f.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => s.DoString("return 1"));
        // Owners may release late, so a release after the state has gone must pass quietly,
        // although running code on that state throws.
        f.Release();
    }

    [Fact]
    public void Bit_is_absent_by_default_and_present_when_asked()
    {
        Assert.True(_state.DoString<bool>("return bit == nil"));
        using var withBit = new ScriptState(new ScriptStateOptions { OpenBit = true });
        // The bits of 4 and 2 do not overlap, so their union is 6.
        Assert.Equal(6.0, withBit.DoString<double>("return bit.bor(4, 2)"));
    }

    [Fact]
    public void Lpeg_and_socket_core_are_usable()
    {
        // A match returns the position after the matched text: three characters from position 1
        // give 4.
        Assert.Equal(4.0, _state.DoString<double>("return lpeg.match(lpeg.P('abc'), 'abcd')"));
        Assert.True(_state.DoString<bool>("local s = require('socket.core'); return type(s.gettime()) == 'number'"));
        Assert.True(_state.DoString<bool>("local m = require('mime.core'); return m.b64('ab') == 'YWI='"));
    }

    [Fact]
    public void Pb_struct_and_lpeg_are_open_in_a_new_state()
    {
        Assert.True(_state.DoString<bool>("return type(pb.encode) == 'function' and type(struct.pack) == 'function' and type(lpeg.P) == 'function'"));
        Assert.Equal(4.0, _state.DoString<double>("return struct.size('<i')"));
    }

    [Fact]
    public void Standard_libraries_are_open()
    {
        Assert.Equal("abc", _state.DoString<string>("return string.lower('ABC')"));
        Assert.True(_state.DoString<bool>("return type(table.insert) == 'function' and type(os.time) == 'function' and type(io.open) == 'function' and type(jit.status) == 'function' and require('ffi') ~= nil"));
    }

    [Theory]
    [InlineData("path")]
    [InlineData("cpath")]
    public void Module_search_paths_hold_only_absolute_entries(string field)
    {
        string paths = _state.DoString<string>("return package." + field)!;
        Assert.NotEmpty(paths);
        // A relative entry such as ./?.lua would fail here, because it would make module loading
        // depend on the working directory. A stray semicolon fails too, as it splits off an empty
        // entry.
        Assert.All(paths.Split(';'), entry => Assert.StartsWith("/", entry));
    }
}

public sealed unsafe class LuaStackTests
{
    // Compares every direct read of its arguments with the library's answer; returns whether all agreed.
    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static int Agree(nint L)
    {
        // The library's count is the reference value for the direct reads.
        int n = Scripting.Interop.LuaApi.lua_gettop(L);
        bool same = Scripting.Interop.LuaStack.Top(L) == n;
        // Goes two places past the last argument, so that reads of absent arguments are compared
        // as well.
        for (int i = 1; i <= n + 2; i++)
        {
            // Tests the type itself: the string '12' is not a number here, although ToNumber must
            // still convert it as lua_tonumber does.
            bool number = Scripting.Interop.LuaApi.lua_type(L, i) == Scripting.Interop.LuaApi.TNumber;
            same &= Scripting.Interop.LuaStack.IsNumber(L, i) == number;
            // Compares bits because NaN is unequal to itself, which would report a false mismatch,
            // and 0.0 equals -0.0, which would hide a real one.
            same &= BitConverter.DoubleToInt64Bits(Scripting.Interop.LuaStack.ToNumber(L, i))
                == BitConverter.DoubleToInt64Bits(Scripting.Interop.LuaApi.lua_tonumber(L, i));
        }
        Scripting.Interop.LuaApi.lua_pushboolean(L, same ? 1 : 0);
        return 1;
    }

    /// <summary>
    /// The rows go from no arguments through infinities, NaN and values of other types to 300
    /// arguments at once. In the last row the callback gets a coroutine's own stack, and select(2,
    /// ...) skips the success flag of resume to reach the answer.
    /// </summary>
    [Theory]
    [InlineData("return agree()")]
    [InlineData("return agree(0, -0.0, 1.5, -7, 1e308, 1/0, -1/0, 0/0, 2^53)")]
    [InlineData("return agree(nil, true, false, '12', ' 3 ', 'x', {}, print, agree)")]
    [InlineData("return agree(require('ffi').new('int64_t', 5), coroutine.create(print), io.stdout)")]
    [InlineData("local t = {} for i = 1, 300 do t[i] = (i % 3 == 0) and tostring(i) or i end return agree(unpack(t))")]
    [InlineData("return select(2, coroutine.resume(coroutine.create(function(...) return agree(...) end), 1, 'a', nil, 2.5))")]
    public void Direct_argument_reads_agree_with_the_library(string code)
    {
        // the layout check passes on the library the client runs with
        Assert.True(Scripting.Interop.LuaStack.Direct);
        using var state = new ScriptState();
        state.RegisterFunction("agree", &Agree);
        Assert.True(state.DoString<bool>(code));
    }
}
