/*
 * Follows SDK callbacks from the platform side's own thread through the event bus to Lua
 * listeners. The Listen chunk subscribes to the events and records them in "got"; a test starts an
 * operation, calls Settle to drain the callbacks and step a frame, and compares the recorded text.
 * Other tests check the manager's machine JSON, address choice and network type, and the report of
 * an asset copy.
 */
using System.Text.Json;
using Platform.Desktop;

namespace Client.Tests.platform;

/// <summary>The SDK manager and its listener: platform-side callbacks on their own thread reaching the bus and the scripts.</summary>
public sealed class SdkListenerTests : IDisposable
{
    /// <summary>
    /// Each event is recorded as name, argument count and arguments, such as "pay2(a,b)". The count
    /// tells one empty argument, "pay1()", from none, "pay0()".
    /// </summary>
    private const string Listen = """
        got = {}
        local bus = HX_EventSystem.Instance()
        for _, name in ipairs({ "EVENT_LOGIN_SUCCESS", "EVENT_LOGIN_FAIL", "EVENT_CANEL_LOGIN", "EVENT_SDKLOUGOUT",
            "EVENT_PAYSUCCESS", "EVENT_PAYCANCEL", "pay", "EVENT_FILE_COPY_OVER" }) do
          bus:addListener(name, function(...) got[#got + 1] = name .. select("#", ...) .. "(" .. table.concat({...}, ",") .. ")" end, 0)
        end
        mgr = SDKManager.getInstance()
        """;

    private PlatformFixture _f = new();

    public void Dispose() => _f.Dispose();

    private string Got() => _f.Eval<string>("table.concat(got, ' ')");

    [Fact]
    public void Login_and_logout_callbacks_arrive_on_the_main_thread_in_order()
    {
        _f.Run(Listen + "mgr:goLogin() mgr:toLogoutSDK()");
        Assert.Equal("", Got()); // nothing is delivered inside the call
        _f.Settle();
        string id = _f.Platform.DeviceIdentifier;
        // The second argument is checked only by its shape, 32 lower-case hex digits. The anchors
        // make sure that nothing else was delivered.
        Assert.Matches($"^EVENT_LOGIN_SUCCESS6\\(desktop-user,[0-9a-f]{{32}},desktop,{id},{id},0\\) EVENT_SDKLOUGOUT0\\(\\)$", Got());
        // The callbacks ran on another thread, although the listeners received them during the
        // frame stepped here.
        Assert.NotEqual(Environment.CurrentManagedThreadId, _f.Platform.CallbackThreadId);
    }

    /// <summary>
    /// A failed and a cancelled payment both end in EVENT_PAYCANCEL with the order id, while login
    /// has a separate event for each.
    /// </summary>
    [Theory]
    [InlineData(DesktopScenario.Failure, DesktopScenario.Cancel, "EVENT_LOGIN_FAIL0() EVENT_PAYCANCEL1(o-1)")]
    [InlineData(DesktopScenario.Cancel, DesktopScenario.Failure, "EVENT_CANEL_LOGIN0() EVENT_PAYCANCEL1(o-1)")]
    public void Scenarios_choose_how_login_and_payment_end(DesktopScenario login, DesktopScenario pay, string expected)
    {
        _f.Dispose();
        _f = new PlatformFixture(login, pay);
        _f.Run(Listen + "mgr:goLogin() mgr:setOrderInfo('o-1', 'p', 6)");
        _f.Settle();
        Assert.Equal(expected, Got());
    }

    /// <summary>
    /// Splitting an empty text still gives one empty part, so the listener gets one argument and
    /// not none.
    /// </summary>
    [Theory]
    [InlineData("a|b", "pay2(a,b)")]
    [InlineData("", "pay1()")]
    public void A_generic_message_is_split_at_each_bar(string args, string expected)
    {
        _f.Run(Listen);
        new SDKHandlerListener().sendMessage("pay", args);
        _f.Host.Step();
        Assert.Equal(expected, Got());
    }

    [Fact]
    public void Machine_json_escapes_its_texts_and_parses()
    {
        // DeviceName is static, so it is saved here and put back even when an assertion fails.
        string name = Engine.SystemInfo.DeviceName;
        try
        {
            Engine.SystemInfo.DeviceName = "a\"b\\c\n\t名";
            string json = _f.Eval<string>("SDKManager.getInstance():getMachineJson()");
            using var doc = JsonDocument.Parse(json);
            // Compares the sequence, so the order of the properties is checked as well as their
            // names.
            Assert.Equal(new[] { "deviceModel", "deviceName", "graphicsDeviceName", "operatingSystem", "processorCount",
                "processorType", "systemMemorySize", "ip" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal("a\"b\\c\n\t名", doc.RootElement.GetProperty("deviceName").GetString());
            // Numbers such as processorCount are written as JSON strings too.
            Assert.All(doc.RootElement.EnumerateObject(), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));
            // The system and model names may contain spaces of their own, so they are taken out
            // first; the rest must have none between its parts.
            Assert.DoesNotContain(' ', json.Replace(Engine.SystemInfo.OperatingSystem, "").Replace(Engine.SystemInfo.DeviceModel, ""));
        }
        finally
        {
            Engine.SystemInfo.DeviceName = name;
        }
    }

    [Fact]
    public void First_resolved_address_wins_whatever_its_family()
    {
        var v6 = System.Net.IPAddress.Parse("fe80::1");
        var v4 = System.Net.IPAddress.Parse("10.0.0.2");
        Assert.Equal("fe80::1", SDKManager.firstAddress([v6, v4]));
        Assert.Equal("0.0.0.0", SDKManager.firstAddress([]));
    }

    [Fact]
    public void Net_type_follows_reachability()
    {
        Engine.Application.InternetReachability = Engine.NetworkReachability.NotReachable;
        Assert.Equal("-1", _f.Eval<string>("SDKManager.getInstance():getNetType()"));
    }

    [Fact]
    public void An_asset_copy_is_reported_once_on_a_later_frame_after_the_copy()
    {
        File.WriteAllText(Path.Combine(_f.Host.Assets, "note.txt"), "hello");
        _f.Run(Listen + "GamePlatformHelper.copyAssetsToLocoal('note.txt', 'copied/note.txt')");
        Assert.Equal("", Got());
        _f.Settle();
        // One more frame gives a second report the chance to appear; the exact comparison below
        // would then fail.
        _f.Host.Step();
        Assert.Equal("EVENT_FILE_COPY_OVER1(note.txt)", Got());
        Assert.Equal("hello", File.ReadAllText(Path.Combine(_f.Host.Data, "copied", "note.txt")));
    }
}
