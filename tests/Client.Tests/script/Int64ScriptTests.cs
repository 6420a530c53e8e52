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
        string result = _f.Eval<string>("select(2, pcall(function() return " + expression + " end))");
        Assert.Contains(message, result);
    }

    [Fact]
    public void Bytes_round_trip_and_bad_text_keeps_the_value()
    {
        Assert.Equal("-2", _f.Eval<string>("(function() local a = LuaInt64.New(0) a:fromBytes(LuaInt64.New(-2):toBytes()) return tostring(a) end)()"));
        Assert.Equal("false 5", _f.Eval<string>("(function() local a = LuaInt64.New(5) local ok = pcall(a.setData, a, '1x') return tostring(ok) .. ' ' .. tostring(a) end)()"));
    }
}
