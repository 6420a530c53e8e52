/*
 * Checks how "code;payload" texts travel from a foreign thread to Lua handlers. The constructor
 * registers handlers for codes 12 and 5; a test then queues messages on a short-lived thread and
 * steps a frame to deliver them. The script's "got" table records which handler ran and with what
 * payload.
 */
using Engine;
using QVFramework;

namespace Client.Tests.platform;

/// <summary>
/// Platform messages ("code;payload") sent from another thread, through the engine's cross-thread
/// queue, to handlers a script made from its functions on the running client.
/// </summary>
public sealed class PlatformMessageTests : IDisposable
{
    /// <summary>
    /// Code 5 is registered twice on purpose: "5;p" must give only "b:p", so the later handler
    /// replaces the earlier one.
    /// </summary>
    private const string Handlers = """
        got = {}
        local L = QVFramework.QVPlatformListener
        L.addListener(12, L.PlatformCall(function(s) got[#got + 1] = "12:" .. s end))
        L.addListener(5, L.PlatformCall(function(s) got[#got + 1] = "a:" .. s end))
        L.addListener(5, L.PlatformCall(function(s) got[#got + 1] = "b:" .. s end))
        """;

    private readonly PlatformFixture _f = new();

    public PlatformMessageTests() => _f.Run(Handlers);

    public void Dispose()
    {
        // mDelegates is static and would otherwise keep delegates made from this test's script
        // functions after its state is gone.
        QVPlatformListener.mDelegates.Clear();
        _f.Dispose();
    }

    // The script state stays on the test's thread; only the sending happens elsewhere.
    private static void OnOtherThread(Action send)
    {
        var thread = new Thread(() => send());
        thread.Start();
        // Joining makes sure the message is queued before the test looks at the result.
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
    }

    private string Got() => _f.Eval<string>("table.concat(got, ' ')");

    /// <summary>
    /// Only the first semicolon separates: "12;abc;def" hands "abc;def" to code 12. Without a
    /// semicolon, a numeric code or a matching handler, nothing is called.
    /// </summary>
    [Theory]
    [InlineData("12;abc;def", "12:abc;def")]
    [InlineData("12;", "12:")]
    [InlineData("5;p", "b:p")]
    [InlineData("12", "")]
    [InlineData("0;x", "")]
    [InlineData("-3;x", "")]
    [InlineData("7;x", "")]
    [InlineData("x;abc", "")]
    public void A_message_from_another_thread_reaches_the_script_handler_of_its_code(string message, string expected)
    {
        OnOtherThread(() => MainThreadMessages.Post(QVPlatformListener.LISTENER_NAME, "onPlatformFuncReceive", message));
        // Still empty here, which shows that delivery waits for the frame.
        Assert.Equal("", Got());
        _f.Host.Step();
        Assert.Equal(expected, Got());
    }

    [Fact]
    public void The_desktop_side_sends_its_messages_in_order()
    {
        OnOtherThread(() =>
        {
            _f.Platform.SendPlatformMessage(12, "first");
            _f.Platform.SendPlatformMessage(5, "");
            _f.Platform.SendPlatformMessage(12, "second;x");
        });
        _f.Host.Step();
        Assert.Equal("12:first b: 12:second;x", Got());
    }
}
