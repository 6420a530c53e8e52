using GamePeer;

namespace Client.Tests.net;

/// <summary>A script closing the plain socket module's connection and opening it again to the same server.</summary>
[Trait("Category", "Server")]
public sealed class NetReconnectScriptTests : IDisposable
{
    private readonly NetScriptHost _h = new();
    private readonly PeerServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _h.Dispose();
    }

    [Fact]
    public void Disconnect_closes_the_socket_and_reconnect_reaches_the_same_server_again()
    {
        _h.Run($"net = QVFramework.QVNetwork.New() net:register('plain') net:attachScript(Net, true) net:connectServer('127.0.0.1', {_server.Port})");
        using var first = _server.Accept();
        _h.Until(() => _h.Events == "ok", "connect");

        _h.Run("net:disconnectServer()");
        Assert.False(_h.Eval<bool>("net:isConnected()"));
        Assert.True(first.WaitClosed(TimeSpan.FromSeconds(10)));
        _h.Settle();
        Assert.Equal("ok", _h.Events); // a close the script asked for is not reported as a loss

        _h.Run("net:reConnectServer()");
        using var second = _server.Accept();
        _h.Until(() => _h.Events == "ok,ok", "reconnect");
        _h.Run("net:send('hi')");
        Assert.Equal("hi"u8.ToArray(), second.ReadPlainFrame(2));
    }
}
