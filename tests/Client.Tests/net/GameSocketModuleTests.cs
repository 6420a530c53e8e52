/*
 * Runs HX_NetWork from Lua over real loopback sockets, with PeerServer and PeerConnection as the
 * other end. Connect creates the module in a script and returns once the server has accepted,
 * which is before the scripts hear of it. Received frames and connection changes reach the scripts
 * in passes, which the tests drive through NetScriptHost: a single Step where the exact pass
 * matters, otherwise Until or Settle. Events joins the reported outcomes with commas and Got
 * counts the delivered frames.
 */
using System.Buffers.Binary;
using System.Net;
using GamePeer;
using QVFramework;

namespace Client.Tests.net;

/// <summary>The game socket module driven from a script against a loopback game-framing server.</summary>
[Trait("Category", "Server")]
public sealed class GameSocketModuleTests : IDisposable
{
    private readonly NetScriptHost _h = new();
    private readonly PeerServer _server = new();
    /// <summary>
    /// The seed a new module starts with, so frames built with it can be decoded without a setSeeed
    /// call.
    /// </summary>
    private readonly ushort _seed = QVNetConfig.DefaultSeed;

    public void Dispose()
    {
        _server.Dispose();
        _h.Dispose();
    }

    private PeerConnection Connect(string ip = "127.0.0.1", PeerServer? server = null)
    {
        server ??= _server;
        // Registers under 'game', the name by which Module finds the object again from C#.
        _h.Run($"net = HX_NetWork.New() net:register('game') net:attachScript(Net, true) net:connectServer('{ip}', {server.Port})");
        return server.Accept();
    }

    private byte[] Frame(int index, int id, byte[] body) => PeerFraming.ServerFrame((ushort)index, (ushort)id, body, _seed);

    private HX_NetWork Module => (HX_NetWork)QVObject.sGetObject("game")!;

    [Fact]
    public void Frames_cut_anywhere_arrive_once_in_order_and_byte_identical_through_the_binding()
    {
        var peer = Connect();
        var all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        // Index 65535 and id 40000 would turn negative if read as signed 16-bit values, and the
        // body holds each byte value once, zero included.
        var a = Frame(65535, 40000, all);
        var b = Frame(1, 2, []);
        var c = Frame(7, 8, [0x80, 0x00]);
        peer.Send(a.Concat(b).ToArray()); // two frames in one receive, before the connect is announced
        peer.SendSplit(c, [2, 9]); // the first receive ends inside the length prefix
        _h.Until(() => _h.Got == 3, "three frames");
        Assert.Equal("ok", _h.Events);
        Assert.Equal("65535 40000 " + Convert.ToHexString(all), _h.Eval<string>("got[1].index .. ' ' .. got[1].id .. ' ' .. hex(got[1].body)"));
        Assert.Equal("1 2 0", _h.Eval<string>("got[2].index .. ' ' .. got[2].id .. ' ' .. #got[2].body"));
        Assert.Equal("8000", _h.Eval<string>("hex(got[3].body)"));
    }

    [Fact]
    public void Frames_queued_before_the_connect_pass_are_delivered_in_the_next_pass()
    {
        var peer = Connect();
        peer.Send(Frame(1, 1, [1]).Concat(Frame(2, 2, [2])).ToArray());
        // Sleeps instead of stepping while the frames come in, since a pass would already announce
        // the connect and spoil the count of passes below.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (Module.queuedCount < 2 && sw.Elapsed.TotalSeconds < 10) Thread.Sleep(2);
        Assert.Equal(2, Module.queuedCount);
        _h.F.Step();
        // The first pass announces the connect and delivers nothing, so scripts hear "ok" before
        // any frame.
        Assert.Equal(("ok", 0), (_h.Events, _h.Got));
        _h.F.Step();
        Assert.Equal(2, _h.Got);
    }

    [Fact]
    public void Client_frames_pass_the_servers_check_in_order()
    {
        var peer = Connect();
        _h.Until(() => _h.Events == "ok", "connect");
        _h.Run("for i = 1, 200 do local b = ByteArray.New() b:writeInt32(i) b:writeString(string.rep('x', i), i) net:send(i * 1000, i % 7, i % 2 == 0 and b or b:ToArray()) end"); // a byte buffer or its bytes
        for (int i = 1; i <= 200; i++)
        {
            var f = PeerFraming.DecodeClient(peer.ReadGameFrame(), _seed);
            Assert.True(f.CheckOk, "frame " + i);
            // The sequence wraps at 16 bits: from i = 66 on it no longer fits, and 66000 arrives
            // as 464.
            Assert.Equal((ushort)(i * 1000), f.Sequence);
            Assert.Equal(i % 7, f.Type);
            Assert.Equal(i, BinaryPrimitives.ReadInt32BigEndian(f.Body));
            // 4 bytes of writeInt32, 2 bytes of string length and i characters.
            Assert.Equal(4 + 2 + i, f.Body.Length);
        }
    }

    [Fact]
    public void A_frame_shorter_than_its_header_is_dropped_with_a_warning_and_the_next_arrives()
    {
        var peer = Connect();
        // A length of 5 with 5 bytes behind it is a well-formed cut but less than the 12-byte
        // header. Only this frame is lost, because the stream stays aligned on the next length.
        var shortFrame = new byte[] { 0, 0, 0, 5, 1, 2, 3, 4, 5 };
        peer.Send(shortFrame.Concat(Frame(3, 4, [9])).ToArray());
        _h.Until(() => _h.Got == 1, "the good frame");
        Assert.Contains(_h.F.Log.Warnings, w => w.Contains("shorter than its"));
        _h.Settle(3);
        Assert.Equal("ok", _h.Events);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(0x7FFFFFFF)]
    [InlineData(16 * 1024 * 1024 + 13)]
    public void A_negative_or_huge_length_closes_the_connection_and_is_reported_as_a_loss(int length)
    {
        var peer = Connect();
        var bad = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bad, length);
        // A good frame and the bad length go out together, to show that the error does not discard
        // what was cut before it.
        peer.Send(Frame(1, 1, [1]).Concat(bad).ToArray());
        _h.Until(() => _h.Events == "ok,lost", "the loss");
        _h.Until(() => _h.Got == 1, "the frame before the bad length"); // queued frames outlive the connection
        Assert.True(peer.WaitClosed(TimeSpan.FromSeconds(5)));
        Assert.False(_h.Eval<bool>("net:isConnected()"));
        Assert.Contains(_h.F.Log.Errors, e => e.Contains("protocol error"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_peer_closing_with_fin_or_rst_is_reported_in_the_next_pass_without_a_send(bool reset)
    {
        var peer = Connect();
        _h.Until(() => _h.Events == "ok", "connect");
        // An abrupt reset and an orderly close must look the same to the scripts: one "lost".
        if (reset) peer.CloseRst();
        else peer.CloseFin();
        _h.Until(() => _h.Events == "ok,lost", "the loss");
        Assert.False(_h.Eval<bool>("net:isConnected()"));
        // Runs further passes, so that a second report of the same loss would show up.
        _h.Settle(3);
        Assert.Equal("ok,lost", _h.Events); // once
    }

    [Fact]
    public void Connect_errors_reach_the_scripts()
    {
        _h.Run("net = HX_NetWork.New() net:register('game') net:attachScript(Net, true) net:connectServer('not.an.address', 1)");
        _h.Until(() => _h.Events.StartsWith("error:", StringComparison.Ordinal), "the bad address");
        int closedPort;
        // Opens and disposes a server just to learn a port on which nobody listens any more, so
        // the connect is refused.
        using (var gone = new PeerServer()) closedPort = gone.Port;
        _h.Run($"net:connectServer('127.0.0.1', {closedPort})");
        _h.Until(() => _h.Events.Split(',').Length == 2, "the refused connect");
        Assert.StartsWith("error:", _h.Events.Split(',')[1]);
        Assert.Equal("false", _h.Eval<string>("tostring(net.mIsError)"));
    }

    /// <summary>
    /// A second connect supersedes the first: the first reports nothing unless the scripts already
    /// heard its success before the second was asked, even when its TCP connect had already finished.
    /// </summary>
    [Theory]
    [InlineData("asked together", "ok")]
    [InlineData("connected but not yet reported", "ok")]
    [InlineData("reported", "ok,ok")]
    public void A_superseded_connect_reports_nothing_unless_reported_already_and_its_socket_is_closed(string first, string events)
    {
        // A second server tells the two connections apart: whatever is accepted here belongs to
        // the superseded connect.
        using var other = new PeerServer();
        _h.Run($"net = HX_NetWork.New() net:register('game') net:attachScript(Net, true) net:connectServer('127.0.0.1', {other.Port})"
            + (first == "asked together" ? $" net:connectServer('127.0.0.1', {_server.Port})" : ""));
        var firstPeer = other.Accept();
        if (first != "asked together")
        {
            // The first connect has finished and raised its success; no pass has run yet.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!Module.mIsConnectOK && sw.Elapsed.TotalSeconds < 10) Thread.Sleep(2);
            // The flag is set without a pass, so the connect has succeeded here while the scripts
            // have heard nothing yet.
            Assert.True(Module.mIsConnectOK);
            // Only this case lets passes run before the second connect, hence its second "ok".
            if (first == "reported") _h.Until(() => _h.Events == "ok", "the first connect");
            _h.Run($"net:connectServer('127.0.0.1', {_server.Port})");
        }
        var second = _server.Accept();
        Assert.True(firstPeer.WaitClosed(TimeSpan.FromSeconds(5)));
        second.Send(Frame(5, 6, [7]));
        _h.Until(() => _h.Got == 1, "the frame of the second connection");
        _h.Settle(3);
        Assert.Equal(events, _h.Events);
    }

    [Fact]
    public void Connects_back_to_back_to_one_server_leave_only_the_last_connection_open()
    {
        const int n = 4;
        string connect = $"net:connectServer('127.0.0.1', {_server.Port}) ";
        _h.Run("net = HX_NetWork.New() net:register('game') net:attachScript(Net, true) " + string.Concat(Enumerable.Repeat(connect, n)));
        // Superseded connects still reach the server, and the order of accepting need not be the
        // order of asking, so the surviving connection is found by elimination.
        var peers = Enumerable.Range(0, n).Select(_ => _server.Accept()).ToArray();
        _h.Until(() => _h.Events == "ok", "the connect");
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var closed = new bool[n];
        // Polls the peers in turn with short waits and remembers each one found closed; the loop
        // ends when a single one is left or after 10 seconds.
        while (closed.Count(c => c) < n - 1 && sw.Elapsed.TotalSeconds < 10)
            for (int i = 0; i < n; i++) closed[i] = closed[i] || peers[i].WaitClosed(TimeSpan.FromMilliseconds(20));
        Assert.Equal(n - 1, closed.Count(c => c));
        peers[Array.IndexOf(closed, false)].Send(Frame(5, 6, [7]));
        _h.Until(() => _h.Got == 1, "the frame of the open connection");
        _h.Settle(3);
        Assert.Equal("ok", _h.Events);
    }

    [Fact]
    public void The_rest_of_a_frame_is_awaited_with_a_log_line_also_from_its_first_byte()
    {
        var peer = Connect();
        _h.Until(() => _h.Events == "ok", "connect");
        _h.Run("QVFramework.QVConfig.isDebugNetWork = true");
        // Cuts after 3 of the 4 length bytes and pauses, so that the module receives the piece on
        // its own and has to wait.
        peer.SendSplit(Frame(1, 2, [3]), [3], pauseMs: 100);
        _h.Until(() => _h.Got == 1, "the frame");
        Assert.Equal(1, _h.F.Count("有不完整的信息,等待下次处理"));
    }

    [Fact]
    public void A_send_without_a_connection_is_reported_once_in_the_next_pass()
    {
        // Two sends fail before any pass runs, yet they must add up to one report and one log
        // line.
        _h.Run("net = HX_NetWork.New() net:register('game') net:attachScript(Net, true) net:send(1, 1, 'x') net:send(2, 1, 'y')");
        _h.F.Step();
        Assert.Equal("lost", _h.Events);
        Assert.Equal(1, _h.F.Count("网管怎么没网了呢"));
    }

    [Fact]
    public void The_pass_stops_after_its_budget_and_the_next_pass_goes_on()
    {
        var peer = Connect();
        _h.Until(() => _h.Events == "ok", "connect");
        peer.Send(Enumerable.Range(0, 10).SelectMany(i => Frame(i, 1, [(byte)i])).ToArray());
        // Waits until all ten frames are queued, so that the time budget ends the pass and not an
        // empty queue.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (Module.queuedCount < 10 && sw.Elapsed.TotalSeconds < 10) Thread.Sleep(2);
        HX_NetWork.clock = new FixedClock(DateTimeOffset.UnixEpoch, TimeSpan.FromMilliseconds(30)); // each read 30 ms later
        _h.F.Step();
        Assert.Equal(4, _h.Got); // 30, 60, 90, 120 ms: stops after the fourth
        Assert.Equal(1, _h.F.Count("SocketReceivedFunction execute time exceeds 0.1s."));
        _h.F.Step();
        // Each pass measures its budget afresh, so the second one delivers four more.
        Assert.Equal(8, _h.Got);
        Assert.Equal("0 1 2 3 4 5 6 7", _h.Eval<string>("(function() local t = {} for i = 1, #got do t[i] = got[i].index end return table.concat(t, ' ') end)()"));
    }

    [Fact]
    public void A_new_module_restores_the_configured_seed()
    {
        _h.Run("local a = HX_NetWork.New() a:setSeeed(3)");
        Assert.Equal(3, HX_NetWork.seed);
        _h.Run("HX_NetWork.New()");
        // The seed is static and therefore shared: creating a module resets it for those that
        // already exist.
        Assert.Equal(QVNetConfig.DefaultSeed, HX_NetWork.seed);
    }

    [Fact]
    public void Soak_three_hundred_frames_up_to_500_KB_with_random_splits()
    {
        var peer = Connect();
        var rng = new Random(300);
        var bodies = Enumerable.Range(0, 300).Select(i =>
        {
            // Every fiftieth body is exactly 500 KB, other multiples of three are anything below
            // that, and the rest stay under 2000 bytes.
            var b = new byte[i % 50 == 0 ? 500 * 1024 : rng.Next(0, i % 3 == 0 ? 500 * 1024 : 2000)];
            rng.NextBytes(b);
            return b;
        }).ToList();
        var wire = bodies.SelectMany((b, i) => Frame(i, i, b)).ToArray();
        // The bodies are complete before this thread starts, which matters because both draw from
        // the same Random and it is not thread-safe.
        var sender = new Thread(() =>
        {
            int at = 0;
            while (at < wire.Length)
            {
                // About half the pieces are 1 to 19 bytes, which cuts lengths and headers; the
                // others can span many frames.
                int n = Math.Min(wire.Length - at, rng.Next(1, 3) == 1 ? rng.Next(1, 20) : rng.Next(1, 300_000));
                peer.Send(wire.AsSpan(at, n));
                at += n;
            }
        });
        sender.Start();
        // Replacing the handler after the sender has started loses nothing, because frames are
        // handed to scripts only in a pass and none has run since.
        _h.Run("crc = {} function OnNetworkReceived(index, id, body) got[#got + 1] = { index = index, id = id, n = #body } crc[#crc + 1] = body end");
        for (int i = 0; i < 300; i++)
        {
            _h.Until(() => _h.Got > i, "frame " + i, 30);
            Assert.Equal(i + " " + bodies[i].Length, _h.Eval<string>($"got[{i + 1}].index .. ' ' .. got[{i + 1}].n"));
            Assert.Equal(bodies[i], _h.Eval<byte[]>($"crc[{i + 1}]"));
            // Releases the checked body. The slot becomes false and not nil, because the handler
            // appends at #crc + 1 and a hole could make that length wrong.
            _h.Run($"crc[{i + 1}] = false");
        }
        Assert.True(sender.Join(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void Connects_over_ipv6_loopback_where_the_machine_has_it()
    {
        // Without IPv6 loopback the test passes and checks nothing.
        if (!PeerServer.HasIPv6Loopback()) return;
        using var v6 = new PeerServer(IPAddress.IPv6Loopback);
        var peer = Connect("::1", v6);
        peer.Send(Frame(9, 9, [1, 2]));
        _h.Until(() => _h.Got == 1, "the frame over IPv6");
        Assert.Equal("0102", _h.Eval<string>("hex(got[1].body)"));
    }
}
