/*
 * Pins the two halves of script storage: how a script name becomes its asset key, and how the
 * stored bytes turn back into the source.
 */
using Engine.Assets;

namespace Pack.Tests;

public class ScriptScramblingTests
{
    /// <summary>
    /// UI/Login and ui/login.lua must share one key: lower case, slash to underscore, .lua added
    /// only where missing, then .bytes.
    /// </summary>
    [Theory]
    [InlineData("UI/Login", "ui_login.lua.bytes")]
    [InlineData("ui/login.lua", "ui_login.lua.bytes")]
    [InlineData("Framework/Util", "framework_util.lua.bytes")]
    [InlineData("Main.lua", "main.lua.bytes")]
    public void Script_names_give_the_package_key(string name, string key) =>
        Assert.Equal(key, ScriptScrambling.ScriptKey(name));

    [Fact]
    public void Unscrambling_inverts_scrambling_for_every_byte_value()
    {
        var all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        var stored = ScriptScrambling.Scramble(all);
        Assert.NotEqual(all, stored);
        Assert.Equal(all, ScriptScrambling.Unscramble(stored));
        // The substitution is a permutation: the stored bytes of all 256 values are all 256 values.
        Assert.Equal(256, stored.Distinct().Count());
    }

    [Fact]
    public void Unscrambling_reverses_and_substitutes_and_keeps_empty_input_empty()
    {
        Assert.Empty(ScriptScrambling.Unscramble([]));
        Assert.Equal([ScriptScrambling.Substitute(7)], ScriptScrambling.Unscramble([7]));
        // Two unequal bytes show the reversal, which a single byte cannot: stored 1, 2 comes back
        // as the substitutes of 2, then 1.
        Assert.Equal([ScriptScrambling.Substitute(2), ScriptScrambling.Substitute(1)], ScriptScrambling.Unscramble([1, 2]));
        Assert.NotEqual((byte)0, ScriptScrambling.Substitute(0));
    }
}
