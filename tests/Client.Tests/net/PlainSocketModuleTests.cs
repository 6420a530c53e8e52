/*
 * Checks the length-prefixed framing, the loss reports and the send limits of the plain socket
 * module by running Lua chunks on one side and reading or writing raw bytes on the other. Connect
 * opens the link and hands back the server's end. What the module tells the scripts lands in the
 * Lua tables behind Events and Got, and it gets there while frames are stepped, so a test waits
 * with Until or Settle before it asserts.
 */
using System.Text;
using GamePeer;
using QVFramework;

namespace Client.Tests.net;

/// <summary>The plain socket module driven from a script against a loopback plain-framing server.</summary>
[Trait("Category", "Server")]
public sealed class PlainSocketModuleTests : IDisposable
{
    /// <summary>
    /// Its Dispose puts SendTimeoutMs back to 5000 and the prefix width back to 2, so a test may
    /// change these static settings without restoring them.
    /// </summary>
    private readonly NetScriptHost _h = new();
    private readonly PeerServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _h.Dispose();
    }

    /// <summary>
    /// The prefix width is chosen before connectServer runs. The wait compares the whole event list
    /// with "ok", so it fits the first connection of a host.
    /// </summary>
    private PeerConnection Connect(int width)
    {
        string wide = width == 4 ? "net:messageUseIntSize()" : "";
        _h.Run($"net = QVFramework.QVNetwork.New() net:register('plain') net:attachScript(Net, true) {wide} net:connectServer('127.0.0.1', {_server.Port})");
        var peer = _server.Accept();
        _h.Until(() => _h.Events == "ok", "connect");
        return peer;
    }

    /// <summary>
    /// The expected hex is a big-endian length followed by the body: 0003 or 00000003, then 61 62
    /// 63 for "abc".
    /// </summary>
    [Theory]
    [InlineData(2, "0003616263")]
    [InlineData(4, "00000003616263")]
    public void Frames_both_ways_carry_exactly_the_body(int width, string sent)
    {
        var peer = Connect(width);
        _h.Run("net:send('abc')");
        Assert.Equal(sent, Convert.ToHexString(peer.ReadExactly(sent.Length / 2)));
        // The cast keeps the low byte, so i = 37 gives 259 - 256 = 3. The varying pattern makes a
        // lost or shifted byte visible.
        var big = Enumerable.Range(0, 32768).Select(i => (byte)(i * 7)).ToArray();
        // Three frames go out in one write, so the module has to split them by their prefixes. The
        // empty one must still be delivered, and 00 FF shows that bodies are bytes, not text.
        peer.Send(PeerFraming.PlainFrame([], width).Concat(PeerFraming.PlainFrame(big, width)).Concat(PeerFraming.PlainFrame([0, 0xFF], width)).ToArray());
        _h.Until(() => _h.Got == 3, "three bodies");
        Assert.Equal("0 32768 2", _h.Eval<string>("#got[1].body .. ' ' .. #got[2].body .. ' ' .. #got[3].body"));
        Assert.Equal(big, _h.Eval<byte[]>("got[2].body"));
        Assert.Equal("00FF", _h.Eval<string>("hex(got[3].body)"));
    }

    /// <summary>
    /// 0x8000 is one above the largest signed 16-bit number; read as signed, the length would be
    /// -32768.
    /// </summary>
    [Fact]
    public void A_two_byte_prefix_of_80_00_announces_32768_bytes()
    {
        var peer = Connect(2);
        peer.Send(new byte[] { 0x80, 0x00 }.Concat(new byte[32768]).ToArray());
        _h.Until(() => _h.Got == 1, "the body");
        Assert.Equal(32768, (int)_h.Eval<double>("#got[1].body"));
    }

    [Fact]
    public void A_peer_close_is_a_connection_error_in_the_next_pass()
    {
        var peer = Connect(2);
        peer.CloseFin();
        _h.Until(() => _h.Events == "ok,error:socket was disconnected!!", "the loss");
        Assert.False(_h.Eval<bool>("net:isConnected()"));
        _h.Run("net:send('x')"); // dropped silently now
        // The extra frames give a second report time to appear before the event list is compared
        // again.
        _h.Settle(3);
        Assert.Equal("ok,error:socket was disconnected!!", _h.Events);
    }

    /// <summary>
    /// Each length is one past its limit: 65535 is the most an unsigned two-byte prefix holds,
    /// 32767 the most a signed 16-bit count holds.
    /// </summary>
    [Theory]
    [InlineData("net:send(string.rep('x', 65536))", "longer than the 65535")]
    [InlineData("local m = QVFramework.QVMessageBase.create(1) m:writeString(string.rep('x', 32768))", "longer than the 32767")]
    public void What_a_prefix_or_count_cannot_carry_is_refused_and_nothing_is_sent(string chunk, string error)
    {
        var peer = Connect(2);
        // pcall returns false and then the error, so select(2, ...) picks out the error text.
        string result = _h.Eval<string>("select(2, pcall(function() " + chunk + " end))");
        Assert.Contains(error, result);
        _h.Run("net:send('ok')");
        // Any byte left from the refused call would come before this frame: 0002, then 6F 6B for
        // "ok".
        Assert.Equal("00026F6B", Convert.ToHexString(peer.ReadExactly(4)));
    }

    [Fact]
    public void A_send_that_times_out_is_a_script_error_and_a_loss()
    {
        QVNetConfig.SendTimeoutMs = 200;
        // The four-byte prefix is needed because 64 MB does not fit a two-byte length.
        var peer = Connect(4); // the peer reads nothing
        string result = _h.Eval<string>("select(2, pcall(function() net:send(string.rep('x', 64 * 1024 * 1024)) end))");
        Assert.Contains("send failed", result);
        _h.Until(() => _h.Events == "ok,error:socket was disconnected!!", "the loss");
        // Keeps the peer reachable to the end; a collected socket could be closed by its
        // finalizer, and the loss would then have another cause.
        GC.KeepAlive(peer);
    }

    [Fact]
    public void A_script_made_receive_callback_gets_a_copy_of_its_body()
    {
        // With $$ the double braces interpolate, so Lua's own single braces stay literal.
        _h.Run($$"""
            rec = {}
            sock = QVFramework.QVNetwork_Socket.New()
            sock.mReceivedCall = function(stream, size) rec[#rec + 1] = hex(stream:read(size)) end
            sock.mConnectOKCall = function() rec[#rec + 1] = 'ok' end
            sock:connection('127.0.0.1', {{_server.Port}})
            """);
        var peer = _server.Accept();
        _h.Until(() => _h.Eval<double>("#rec") == 1, "connect");
        peer.Send(new[] { "a1", "b2b2", "c3c3c3" }.SelectMany(s => PeerFraming.PlainFrame(Encoding.ASCII.GetBytes(s), 2)).ToArray());
        _h.Until(() => _h.Eval<double>("#rec") == 4, "three bodies");
        // Bodies of 2, 4 and 6 bytes are all compared after the last has arrived, so a buffer
        // shared between them would show as changed content.
        Assert.Equal("ok,6131,62326232,633363336333", _h.Eval<string>("table.concat(rec, ',')"));
        _h.Run("sock:closeNet()");
    }

    [Fact]
    public void An_installed_creator_runs_on_the_main_thread_and_its_message_is_delivered()
    {
        var peer = Connect(2);
        _h.Run("""
            net:setMessageCreator(QVFramework.QVNetwork.CreateDelegate(function(stream, size)
              local m = QVFramework.QVMessageBase.create(0)
              m:writeInt(size) m:write(stream:read(size), size)
              return m
            end))
            """);
        peer.Send(PeerFraming.PlainFrame([5, 6], 2));
        _h.Until(() => _h.Got == 1, "the created message");
        // The creator writes the size as an int before the body, 00000002 then 0506, which tells
        // its message from the default one holding just 0506.
        Assert.Equal("000000020506", _h.Eval<string>("hex(got[1].body)"));
    }

    [Fact]
    public void The_message_pool_cannot_be_replaced_by_nil_and_receiving_goes_on()
    {
        var peer = Connect(2);
        _h.Run("QVFramework.QVMessageBase.sMessageQueue = nil");
        Assert.Equal(1, _h.F.Count("QVMessageBase.sMessageQueue cannot be set to nil"));
        // A message can still be created after the refused assignment, and it starts empty.
        Assert.Equal("0", _h.Eval<string>("tostring(QVFramework.QVMessageBase.create(0):getLength())"));
        peer.Send(PeerFraming.PlainFrame([1, 2], 2));
        _h.Until(() => _h.Got == 1, "the body");
        Assert.Equal("0102", _h.Eval<string>("hex(got[1].body)"));
        Assert.Equal("ok", _h.Events);
    }
}
