using Scripting;

namespace Scripting.Tests;

public sealed class Int64Tests : IDisposable
{
    private readonly ScriptState _state = new();

    public Int64Tests() => RegistrationTests.Bind(_state);

    public void Dispose()
    {
        ScriptState.UseNativeInt64 = false;
        _state.Dispose();
    }

    [Fact]
    public void Native_mode_passes_64_bit_integers_exactly()
    {
        ScriptState.UseNativeInt64 = true;
        Assert.Equal("cdata", _state.DoString<string>("return type(Zoo.Util.MathLib.Big())"));
        Assert.Equal("9007199254740993LL", _state.DoString<string>("return tostring(Zoo.Util.MathLib.Echo64(9007199254740993LL))"));
        Assert.Equal("-2LL", _state.DoString<string>("return tostring(Zoo.Util.MathLib.Echo64(-2LL))"));
        Assert.Equal("18446744073709551615ULL", _state.DoString<string>("return tostring(Zoo.Util.MathLib.EchoU64(18446744073709551615ULL))"));
        Assert.Equal(long.MinValue, _state.DoString<long>("return Zoo.Util.MathLib.Echo64(-9223372036854775807LL - 1)"));
        Assert.Equal(5L, _state.DoString<long>("return Zoo.Util.MathLib.Echo64(5)")); // a number converts
    }

    [Fact]
    public void Without_native_mode_64_bit_integers_are_numbers()
    {
        ScriptState.UseNativeInt64 = false;
        Assert.Equal("number", _state.DoString<string>("return type(Zoo.Util.MathLib.Big())"));
        Assert.Equal(1099511627776.0, _state.DoString<double>("return Zoo.Util.MathLib.Echo64(1099511627776)"));
        Assert.Equal(42UL, _state.DoString<ulong>("return Zoo.Util.MathLib.EchoU64('42')"));
    }
}
