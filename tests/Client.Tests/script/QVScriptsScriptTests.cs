/*
 * Drives QVScripts from inside a running Lua state, the way game scripts do, instead of calling it
 * from C#. The constructor packages a Main.lua and a Util.lua and starts the host, after which
 * each case evaluates a Lua expression and compares the string it returns. Main.lua leaves the
 * globals S, the script module, and Lib, a sample table, for those expressions to use.
 */
using QVFramework;

namespace Client.Tests.script;

/// <summary>The script module as scripts call it: running text and files, looking up names, reading sources.</summary>
public sealed class QVScriptsScriptTests : IDisposable
{
    /// <summary>
    /// The fixture's Beats text comes first, followed by the globals the cases rely on. S is looked
    /// up through the registry under the module's registered name, so the cases also depend on that
    /// binding.
    /// </summary>
    private const string Main = ScriptHostFixture.Beats + """
        Lib = { name = 'lib', add = function(a, b) return a + b end }
        S = QVFramework.QVObject.sGetObject(QVFramework.QVConfig_Module.MODULE_SCTIPT)
        function Main() end
        """;

    private readonly ScriptHostFixture _f = new();

    public QVScriptsScriptTests()
    {
        // The package must exist before Start, since the host takes Main.lua from it. Util.lua
        // counts its own runs in a global, which reveals whether a second doFile runs it again.
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = Main, ["Util.lua"] = "utilLoaded = (utilLoaded or 0) + 1" });
        _f.Start();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Running Util twice gives 2: the unset counter is taken as 0, becomes 1, then 2, so doFile
    /// does not skip a file it has already run. Unknown functions, tables and files come back as
    /// nil instead of raising. Expressions end in tostring where the value is not already a string,
    /// because Eval asks for a string.
    /// </summary>
    [Theory]
    [InlineData("(function() S:doString('answer = 41 + 1') return tostring(answer) end)()", "42")]
    [InlineData("(function() S:doFile('Util') S:doFile('Util') return tostring(utilLoaded) end)()", "2")]
    [InlineData("tostring(S:getFunction('Lib.add')(2, 3))", "5")]
    [InlineData("S:getTable('Lib').name", "lib")]
    [InlineData("tostring(S:getFunction('Lib.none')) .. tostring(S:getTable('NoSuch'))", "nilnil")]
    [InlineData("S:readFile('Util')", "utilLoaded = (utilLoaded or 0) + 1")]
    [InlineData("tostring(S:readFile('Missing'))", "nil")]
    public void Script_calls_reach_the_running_state(string expression, string expected) =>
        Assert.Equal(expected, _f.Eval<string>(expression));

    [Theory]
    [InlineData("S:doString('error(\"broke here\")')", "broke here")]
    [InlineData("S:doString('this is not lua')", "'=' expected")]
    [InlineData("S:doFile('Missing')", "Missing")]
    public void Failures_inside_are_raised_to_the_calling_script(string call, string message)
    {
        // pcall catches the error inside Lua, so the outcome returns as one string, such as false
        // followed by the message. Had the call not raised, the string would start with true.
        string result = _f.Eval<string>($"(function() local ok, err = pcall(function() {call} end) return tostring(ok) .. ' ' .. tostring(err) end)()");
        Assert.StartsWith("false ", result);
        // A substring check, because Lua may put the chunk name and line in front of the message.
        Assert.Contains(message, result);
        Assert.Equal("1", _f.Eval<string>("(function() S:doString('after = 1') return tostring(after) end)()")); // the state goes on
    }
}
