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
        _state.DoString("ok, msg = " + code.Replace("return ", ""));
        Assert.Equal(false, _state.GetGlobal("ok"));
        Assert.Contains(text, (string)_state.GetGlobal("msg")!);
        Assert.Equal(3.0, _state.DoString<double>("return 1 + 2")); // the state stays usable
    }

    [Fact]
    public void Script_error_becomes_exception_with_message_and_traceback()
    {
        _state.RegisterFunction("throw", &TestFunctions.Throw);
        var e = Assert.Throws<ScriptException>(() => _state.DoString("local function f() throw() end f()", "@probe.lua"));
        Assert.Contains("thrown by native code", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Contains("probe.lua", e.Message);
        Assert.Equal(7.0, _state.DoString<double>("return 7"));
    }

    [Fact]
    public void Script_error_inside_a_native_call_back_into_the_scripts_reaches_the_outer_pcall()
    {
        RegistrationTests.Bind(_state);
        _state.SetGlobal("n", new Bound.Notifier());
        Assert.Equal("ran", _state.DoString<string>("return n:Run(function() end)"));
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
        s.Dispose();
        Assert.True(s.IsDisposed);
        Assert.False(f.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => s.DoString("return 1"));
        f.Release();
    }

    [Fact]
    public void Bit_is_absent_by_default_and_present_when_asked()
    {
        Assert.True(_state.DoString<bool>("return bit == nil"));
        using var withBit = new ScriptState(new ScriptStateOptions { OpenBit = true });
        Assert.Equal(6.0, withBit.DoString<double>("return bit.bor(4, 2)"));
    }

    [Fact]
    public void Lpeg_and_socket_core_are_usable()
    {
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
}
