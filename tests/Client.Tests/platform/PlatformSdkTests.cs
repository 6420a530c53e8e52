/*
 * Calls the SDK facade and platform queries from Lua and checks both what the script receives and
 * what the desktop side recorded. Most cases run the Module chunk first, which creates the facade
 * and attaches a table whose callbacks write to "got"; the test then reads that table back as one
 * string. The boolean parse tests at the end need no script: they put a fixed-answer bridge in
 * PlatformBridge.Current and call the facade directly.
 */
using Platform.Desktop;
using QVFramework;

namespace Client.Tests.platform;

/// <summary>The SDK facade module and the platform queries, called from a script against the desktop side.</summary>
public sealed class PlatformSdkTests : IDisposable
{
    /// <summary>
    /// Each callback writes its own prefix, so "got" shows which function the facade chose as well
    /// as the text. Tests append their call to this chunk.
    /// </summary>
    private const string Module = """
        got = {}
        sdk = QVFramework.QVPlatformSDK.New()
        sdk:register("SDK")
        local t = {}
        function t.onSDKCallBack(self, text) got[#got + 1] = "cb:" .. text end
        function t.onLoginSDK(self, text) got[#got + 1] = "login:" .. text end
        function t.onPay(self, text) got[#got + 1] = "pay:" .. text end
        sdk:attachScript(t, false)
        """;

    private PlatformFixture _f = new();

    public void Dispose()
    {
        _f.Dispose();
        // The class name is static and one test changes it, so it is put back for the tests that
        // follow.
        QVPlatform.JaveClassName = "com.qv.framework.QVAndroidSDK";
    }

    private string Got() => _f.Eval<string>("table.concat(got, '|')");

    [Theory]
    [InlineData("sdk:initSDK()", "init")]
    [InlineData("sdk:loginSDK({'a', 1})", "login")]
    [InlineData("sdk:logoutSDK({})", "logout")]
    [InlineData("sdk:pay({'order'})", "pay")]
    [InlineData("sdk:switchSDKAccount({})", "switch")]
    [InlineData("sdk:showUserCenter({})", "showUserCenter")]
    [InlineData("sdk:exitSDK({})", "exit")]
    [InlineData("sdk:showToolButton({})", "showToolButton")]
    public void An_empty_answer_gives_onSDKCallBack_the_default_text(string call, string mod)
    {
        _f.Run(Module + call);
        // The "mod" text isn't always the method name: loginSDK reports "login", while
        // showUserCenter keeps its full name.
        Assert.Equal("cb:{\"mod\":\"" + mod + "\", \"rs\":1}", Got());
    }

    [Fact]
    public void A_non_empty_answer_goes_to_the_operation_function_with_the_arguments_passed_on()
    {
        // The scenario is fixed when the fixture is built, so the default one is released first
        // and replaced. Dispose later releases the replacement.
        _f.Dispose();
        _f = new PlatformFixture(login: DesktopScenario.Failure);
        _f.Run(Module + "sdk:loginSDK({'user', 7})");
        Assert.Equal("login:{\"mod\":\"login\", \"rs\":0}", Got());
        var call = _f.Platform.Calls.Last(c => c.Method == "loginSDK");
        // The Lua table is spread into separate arguments, and its number arrives as a double,
        // hence 7.0 and not 7.
        Assert.Equal(new object?[] { "user", 7.0 }, call.Args);
    }

    [Fact]
    public void Queries_answer_from_the_platform_side()
    {
        // The order matters: "a" is asked before the login and must be false, "b" after it and
        // must be true.
        _f.Run(Module + "a = sdk:getIsLogined() sdk:initSDK() sdk:loginSDK({}) b = sdk:getIsLogined() c = sdk:getIsSDKInited() d = sdk:getAppKey()");
        Assert.False(_f.Eval<bool>("a"));
        Assert.True(_f.Eval<bool>("b"));
        Assert.True(_f.Eval<bool>("c"));
        Assert.Equal("", _f.Eval<string>("d"));
    }

    [Fact]
    public void A_missing_class_or_method_is_a_script_error_in_the_calling_script()
    {
        _f.Run(Module);
        // Changed only after Module has run, so creating and registering the facade succeed and
        // the missing class is first met in initSDK.
        QVPlatform.JaveClassName = "com.example.Missing";
        _f.Run("ok2, e2 = pcall(function() sdk:initSDK() end) after = #got");
        Assert.False(_f.Eval<bool>("ok2"));
        Assert.Contains("Class not found: com.example.Missing", _f.Eval<string>("tostring(e2)"));
        // "after" is set outside the pcall, so it shows both that the script went on and that no
        // callback ran.
        Assert.Equal(0, _f.Eval<int>("after"));
        // The path climbs out of the assets folder, and the refusal must reach the script as an
        // error too.
        _f.Run("ok3, e3 = pcall(function() return GamePlatformHelper.getAssetsFile('../outside.txt') end)");
        Assert.Contains("Refused", _f.Eval<string>("tostring(e3)"));
    }

    [Theory]
    [InlineData(0, "android")]
    [InlineData(1, "ios")]
    [InlineData(2, "win")]
    [InlineData(3, "mac")]
    [InlineData(7, "editor")]
    [InlineData(-1, "editor")]
    public void Platform_name_follows_the_target_platform(int target, string name)
    {
        // The cast accepts any integer, so a value such as -1 reaches the name lookup, which must
        // still answer "editor".
        QVPlatform.targetPlatform = (QVPlatform.PlatformName)target;
        Assert.Equal(name, _f.Eval<string>("QVFramework.QVPlatformUtility.getPlatformName()"));
    }

    [Fact]
    public void Restart_and_install_are_host_events_only()
    {
        _f.Run("QVFramework.QVPlatformUtility.Restart(0) QVFramework.QVPlatformUtility.Restart(1) GamePlatformHelper.InstallApk('/tmp/x.apk')");
        Assert.Equal(new[] { "restart", "restart (second form)", "install /tmp/x.apk" }, _f.Platform.HostEvents);
        // The fixture records processes instead of starting them; an empty list shows that none
        // was even asked for.
        Assert.Empty(_f.Started);
    }
}

/// <summary>A platform side that gives every call the same answer.</summary>
internal sealed class Answering(object? answer) : IPlatformBridge
{
    /// <summary>
    /// Class, method and arguments are ignored, so the facade gets the same object whatever it asks
    /// for.
    /// </summary>
    public object? CallStatic(string className, string method, params object?[] args) => answer;
    public object? Call(object instance, string method, params object?[] args) => answer;
    public object? GetStatic(string className, string field) => answer;
}

/// <summary>Boolean answers of the facade, read with the standard boolean parse.</summary>
public sealed class PlatformBooleanAnswerTests : IDisposable
{
    public void Dispose() => PlatformBridge.Current = null!;

    [Theory]
    [InlineData("True", true)]
    [InlineData(" false ", false)]
    [InlineData("TRUE", true)]
    public void Letter_case_and_white_space_are_ignored(string answer, bool expected)
    {
        PlatformBridge.Current = new Answering(answer);
        Assert.Equal(expected, new QVPlatformSDK().getIsLogined());
    }

    [Theory]
    [InlineData("yes")]
    [InlineData("1")]
    [InlineData(null)]
    public void Anything_else_fails(string? answer)
    {
        PlatformBridge.Current = new Answering(answer);
        // Assert.Throws wants exactly this type. Null must end in a FormatException too, although
        // bool.Parse itself throws ArgumentNullException for null. "1" fails because only the
        // words true and false parse.
        Assert.Throws<FormatException>(() => new QVPlatformSDK().canSwitchAccount());
    }
}
