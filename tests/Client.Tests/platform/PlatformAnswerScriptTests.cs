/*
 * Asks three boolean queries of the SDK facade from Lua, against a bridge with one fixed answer,
 * and checks that unparsable text or null becomes an error that pcall catches.
 */
using QVFramework;

namespace Client.Tests.platform;

/// <summary>The facade's boolean answers as a script reads them: a value, or an error the script can catch.</summary>
public sealed class PlatformAnswerScriptTests : IDisposable
{
    private readonly PlatformFixture _f = new();

    public void Dispose()
    {
        _f.Dispose();
        PlatformBridge.Current = null!;
    }

    [Theory]
    [InlineData("True", "true")]
    [InlineData(" false ", "false")]
    [InlineData("yes", "error")]
    [InlineData(null, "error")]
    public void A_script_gets_the_parsed_answer_or_an_error(string? answer, string expected)
    {
        // PlatformBridge.Current is static, so Dispose clears it again and the fixed answer can't
        // leak into later tests.
        PlatformBridge.Current = new Answering(answer);
        _f.Run("""
            sdk = QVFramework.QVPlatformSDK.New()
            got = {}
            for _, q in ipairs({ 'getIsLogined', 'getIsSDKInited', 'canSwitchAccount' }) do
              local ok, v = pcall(sdk[q], sdk)
              got[#got + 1] = ok and tostring(v) or 'error'
            end
            """);
        Assert.Equal(string.Join(",", Enumerable.Repeat(expected, 3)), _f.Eval<string>("table.concat(got, ',')"));
    }
}
