/*
 * Sends platform messages through the engine's message queue and checks which registered handler
 * gets the payload. The handler table is static, so the constructor empties it before adding its
 * own handlers and Dispose empties it again. After init has created the listener object, a message
 * is posted to it by name and delivered by the next engine step.
 */
using Engine;
using QVFramework;

namespace Client.Tests.script;

/// <summary>Platform messages ("code;payload") reaching the handlers registered for their codes.</summary>
public sealed class QVPlatformListenerTests : IDisposable
{
    private readonly List<string> _calls = new();

    public QVPlatformListenerTests()
    {
        ClientState.Reset();
        EngineLoop.Initialize();
        QVPlatformListener.mDelegates.Clear();
        QVPlatformListener.addListener(12, s => _calls.Add("12:" + s));
        QVPlatformListener.addListener(5, s => _calls.Add("a:" + s));
        // A second handler for the same code replaces the first, so "5;p" gives "b:p" alone.
        QVPlatformListener.addListener(5, s => _calls.Add("b:" + s));
        QVPlatformListener.init();
    }

    public void Dispose()
    {
        QVPlatformListener.mDelegates.Clear();
        ClientState.Reset();
    }

    /// <summary>
    /// The first semicolon ends the code and the rest is payload, even if empty: "12;abc;def" gives
    /// "abc;def". Spaces around the code are allowed. Zero, negative, unregistered, non-numeric and
    /// too large codes, or a message without a semicolon, call no handler and raise nothing.
    /// </summary>
    [Theory]
    [InlineData("12;abc;def", "12:abc;def")]
    [InlineData("12;", "12:")]
    [InlineData(" 12 ;x", "12:x")]
    [InlineData("5;p", "b:p")]
    [InlineData("0;x", "")]
    [InlineData("-3;x", "")]
    [InlineData("7;x", "")]
    [InlineData("12", "")]
    [InlineData("x;abc", "")]
    [InlineData("99999999999;abc", "")]
    public void Message_goes_to_the_handler_of_its_code(string message, string expected)
    {
        MainThreadMessages.Post(QVPlatformListener.LISTENER_NAME, "onPlatformFuncReceive", message);
        EngineLoop.Step(0.016f);

        Assert.Equal(expected, string.Join(" ", _calls));
    }

    [Fact]
    public void Listener_object_persists_with_its_component()
    {
        var obj = GameObject.Find(QVPlatformListener.LISTENER_NAME);
        Assert.NotNull(obj);
        Assert.NotNull(obj!.GetComponent<QVPlatformListener>());
    }
}
