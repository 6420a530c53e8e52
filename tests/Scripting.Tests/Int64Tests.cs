/*
 * Checks how 64-bit integers cross between scripts and native code in the two modes of a state: as
 * LuaJIT cdata when UseNativeInt64 is on, as plain numbers otherwise. Each test echoes values
 * through bound MathLib functions and compares type, text or value; the last one runs two states
 * side by side.
 */
using Scripting;

namespace Scripting.Tests;

public sealed class Int64Tests : IDisposable
{
    private readonly ScriptState _state = new();

    public Int64Tests() => RegistrationTests.Bind(_state);

    public void Dispose() => _state.Dispose();

    [Fact]
    public void Native_mode_passes_64_bit_integers_exactly()
    {
        _state.Options.UseNativeInt64 = true;
        Assert.Equal("cdata", _state.DoString<string>("return type(Zoo.Util.MathLib.Big())"));
        // 9007199254740993 is 2^53 + 1, which a double would round to 9007199254740992.
        Assert.Equal("9007199254740993LL", _state.DoString<string>("return tostring(Zoo.Util.MathLib.Echo64(9007199254740993LL))"));
        Assert.Equal("-2LL", _state.DoString<string>("return tostring(Zoo.Util.MathLib.Echo64(-2LL))"));
        Assert.Equal("18446744073709551615ULL", _state.DoString<string>("return tostring(Zoo.Util.MathLib.EchoU64(18446744073709551615ULL))"));
        // Written as a subtraction because the magnitude 9223372036854775808 does not fit a signed
        // 64-bit literal.
        Assert.Equal(long.MinValue, _state.DoString<long>("return Zoo.Util.MathLib.Echo64(-9223372036854775807LL - 1)"));
        Assert.Equal(5L, _state.DoString<long>("return Zoo.Util.MathLib.Echo64(5)")); // a number converts
    }

    [Fact]
    public void Without_native_mode_64_bit_integers_are_numbers()
    {
        Assert.Equal("number", _state.DoString<string>("return type(Zoo.Util.MathLib.Big())"));
        // 2^40 is beyond 32 bits but still exact as a double.
        Assert.Equal(1099511627776.0, _state.DoString<double>("return Zoo.Util.MathLib.Echo64(1099511627776)"));
        Assert.Equal(42UL, _state.DoString<ulong>("return Zoo.Util.MathLib.EchoU64('42')"));
    }

    [Fact]
    public void Each_state_keeps_its_own_mode_and_the_process_wide_switch_shows_the_running_one()
    {
        using var native = new ScriptState(new ScriptStateOptions { UseNativeInt64 = true });
        RegistrationTests.Bind(native);
        Assert.True(ScriptState.UseNativeInt64); // the state made last is the running one
        Assert.Equal("cdata", native.DoString<string>("return type(Zoo.Util.MathLib.Big())"));
        Assert.Equal("number", _state.DoString<string>("return type(Zoo.Util.MathLib.Big())"));
        // Disposing hands the switch back to the remaining state. The using declaration disposes
        // again at the end, so a second Dispose must be harmless.
        native.Dispose();
        Assert.False(ScriptState.UseNativeInt64);
    }
}
