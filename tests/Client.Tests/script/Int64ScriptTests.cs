/*
 * Runs Lua expressions on LuaInt64 and LuaUInt64 inside a started script host and compares the
 * text they give. xUnit builds a new instance for each test case, so the constructor packages and
 * starts a host every time and Dispose ends it. Results cross back through Eval as strings, which
 * keeps digits that a double would lose. Expected failures are caught by pcall inside Lua, so
 * their messages come back as ordinary values.
 */
using QVFramework;

namespace Client.Tests.script;

/// <summary>What the scripts see of the 64-bit integer holders.</summary>
public sealed class Int64ScriptTests : IDisposable
{
    private readonly ScriptHostFixture _f = new();

    public Int64ScriptTests()
    {
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = ScriptHostFixture.Beats + "function Main() end" });
        _f.Start();
        Assert.NotNull(LuaClient.Instance);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The rows fix the rounding and wrapping rules. Addition drops a fraction (5 + 2.9 gives 7),
    /// while multiplying by a fraction leaves the holder type and gives the plain number 12.5.
    /// Division truncates toward zero (-7 / 2 gives -3), and dividing by zero gives 0 instead of an
    /// error. Unsigned 0 - 1 wraps to 2^64 - 1. Compare does count the fraction: 5 against 5.5
    /// gives -1.
    /// </summary>
    [Theory]
    [InlineData("tostring(LuaInt64.New(5) + 2.9)", "7")]
    [InlineData("tostring(LuaInt64.New(5) - LuaInt64.New(7))", "-2")]
    [InlineData("tostring(LuaInt64.New(4294967296) + 4294967296)", "8589934592")]
    [InlineData("type(LuaInt64.New(5) * 2.5)", "number")]
    [InlineData("tostring(LuaInt64.New(5) * 2.5)", "12.5")]
    [InlineData("tostring(LuaInt64.New(7) / LuaInt64.New(0))", "0")]
    [InlineData("tostring(LuaInt64.New(-7) / LuaInt64.New(2))", "-3")]
    [InlineData("tostring(LuaUInt64.New(0) - 1)", "18446744073709551615")]
    [InlineData("tostring(LuaUInt64.New(10) + -1)", "9")]
    [InlineData("LuaInt64.New(5):k()", "5")]
    [InlineData("tostring(LuaInt64.New(5):Compare(5.5))", "-1")]
    [InlineData("tostring(LuaInt64.New(5):Compare(LuaInt64.New(5)))", "0")]
    public void Arithmetic_and_text_forms(string expression, string expected) =>
        Assert.Equal(expected, _f.Eval<string>(expression));

    [Theory]
    [InlineData("LuaInt64.New()", "invalid arguments to ctor method: LuaInt64.New")]
    [InlineData("LuaInt64.New('x')", "invalid arguments to ctor method: LuaInt64.New")]
    [InlineData("LuaUInt64.New(1, 2)", "invalid arguments to ctor method: LuaUInt64.New")]
    [InlineData("LuaInt64.New(1) + LuaUInt64.New(1)", "invalid arguments to method: LuaInt64.op_Addition")]
    [InlineData("LuaInt64.New(1) - 'a'", "invalid arguments to method: LuaInt64.op_Subtraction")]
    [InlineData("LuaUInt64.New(1) * {}", "invalid arguments to method: LuaUInt64.op_Multiply")]
    [InlineData("LuaInt64.New(1) / true", "invalid arguments to method: LuaInt64.op_Division")]
    [InlineData("LuaInt64.New(1):Compare('a')", "invalid arguments to method: LuaInt64.Compare")]
    public void Wrong_arguments_raise_the_fixed_texts(string expression, string message)
    {
        // pcall returns false and then the message, and select(2, ...) drops the flag. If the
        // expression raised nothing, its value would stand here instead and the check for the text
        // would fail.
        string result = _f.Eval<string>("select(2, pcall(function() return " + expression + " end))");
        Assert.Contains(message, result);
    }

    // getData gives a script 64-bit integer in either 64-bit mode, exact beyond 2^53, and New takes it back.
    [Theory]
    [InlineData(false, "LuaInt64", "9007199254740993", "9007199254740993LL")]
    [InlineData(true, "LuaInt64", "-9223372036854775807", "-9223372036854775807LL")]
    [InlineData(false, "LuaUInt64", "18446744073709551615", "18446744073709551615ULL")]
    [InlineData(true, "LuaUInt64", "9007199254740993", "9007199254740993ULL")]
    public void Int64_getData_gives_an_exact_script_64_bit_integer(bool nativeMode, string cls, string text, string expected)
    {
        // The mode is a static switch shared by the whole process, so it is saved here and
        // restored in finally even when the assertion throws.
        bool before = Scripting.ScriptState.UseNativeInt64;
        Scripting.ScriptState.UseNativeInt64 = nativeMode;
        try
        {
            // The value enters as text so that no Lua number rounds it: 9007199254740993 is 2^53 +
            // 1, which a double turns into 9007199254740992. The first half of the result is
            // LuaJIT's own form of the getData value with its LL or ULL suffix; the second half is
            // the same value put through New, which prints without one.
            Assert.Equal(expected + " " + text, _f.Eval<string>(
                $"(function() local a = {cls}.New(0) a:setData('{text}') local v = a:getData() return tostring(v) .. ' ' .. tostring({cls}.New(v)) end)()"));
        }
        finally
        {
            Scripting.ScriptState.UseNativeInt64 = before;
        }
    }

    // cdata that is not a 64-bit integer is refused, never read as raw memory.
    [Theory]
    [InlineData("LuaInt64.New(ffi.new('char[8]', 1))", "invalid arguments to ctor method: LuaInt64.New")]
    [InlineData("LuaUInt64.New(ffi.new('double', 7))", "invalid arguments to ctor method: LuaUInt64.New")]
    [InlineData("LuaInt64.New(1):setData(ffi.new('int64_t', 2))", "invalid arguments to method: LuaInt64.setData")]
    [InlineData("LuaInt64.New(1) + ffi.new('int32_t', 2)", "invalid arguments to method: LuaInt64.op_Addition")]
    [InlineData("LuaUInt64.New(1) * ffi.new('uint64_t', 2)", "invalid arguments to method: LuaUInt64.op_Multiply")]
    public void Cdata_of_another_type_is_refused(string expression, string message)
    {
        // The expression runs inside the function so that it sees the local ffi. Two rows pass
        // 64-bit cdata: New accepts such a value, as the getData test shows, but setData and the
        // operator refuse it.
        string result = _f.Eval<string>("select(2, pcall(function() local ffi = require('ffi') return " + expression + " end))");
        Assert.Contains(message, result);
    }

    [Fact]
    public void Bytes_round_trip_and_bad_text_keeps_the_value()
    {
        // A negative value checks that the sign survives the trip through bytes into a second
        // holder.
        Assert.Equal("-2", _f.Eval<string>("(function() local a = LuaInt64.New(0) a:fromBytes(LuaInt64.New(-2):toBytes()) return tostring(a) end)()"));
        // The method is passed to pcall with its object as the first argument. The refused text
        // must leave the earlier 5 untouched, not a partly parsed 1.
        Assert.Equal("false 5", _f.Eval<string>("(function() local a = LuaInt64.New(5) local ok = pcall(a.setData, a, '1x') return tostring(ok) .. ' ' .. tostring(a) end)()"));
    }
}
