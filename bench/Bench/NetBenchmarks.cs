/*
 * Measures how fast received game frames reach a script callback, and what a script allocates
 * while it writes small messages. Setup builds one block of ready-made frames, starts a script
 * host from a temporary folder, then opens two connections to one loopback server: the first for
 * the game module, the second for a plain socket. The two socket benchmarks call Serve to send
 * that block from a background thread and drain their own connection until the expected count has
 * arrived, which leaves the stream empty for the next run. The script functions fetched in Setup
 * belong to the host's main state, so the host must stay up until Cleanup.
 */
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Assets;
using Engine.Assets.Format;
using GamePeer;
using QVFramework;
using Scripting;

namespace Bench;

/// <summary>
/// The game socket module's receive path: game frames of 1 KB from a loopback server decoded and
/// delivered to a script callback, beside the raw socket receive of the same bytes and a plain memory
/// copy of them; and the script side of encoding small messages, for its allocations. One operation
/// moves <see cref="Megabytes"/> MB.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class NetBenchmarks
{
    public const int FrameSize = 1024;
    public const int Megabytes = 1024;
    /// <summary>
    /// 1,073,741,824 bytes: exactly 256 sends of the 4 MB block, or 1,048,576 frames, so a run ends
    /// on a frame boundary.
    /// </summary>
    private const long Total = Megabytes * 1024L * 1024L;
    private const int Messages = 1_000_000;

    private PeerServer _server = null!;
    private PeerConnection _gamePeer = null!, _rawPeer = null!;
    private Socket _raw = null!;
    private readonly byte[] _block = new byte[4 * 1024 * 1024];
    private readonly byte[] _receive = new byte[NetSocketCore.STREAM_BUFF_LEN];
    private readonly byte[] _copyTarget = new byte[NetSocketCore.STREAM_BUFF_LEN];
    private ScriptState _state = null!;
    private ScriptFunction _got = null!, _encode = null!, _send = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        ushort seed = QVNetConfig.DefaultSeed;
        var body = new byte[FrameSize - 16];
        new Random(1).NextBytes(body);
        // Lays 4096 frames end to end. The cast wraps, so the first argument returns to 0 after
        // every 64 frames (64 * 1024 = 65536).
        for (int at = 0; at < _block.Length; at += FrameSize)
            PeerFraming.ServerFrame((ushort)at, 7, body, seed).CopyTo(_block, at);

        _dir = Directory.CreateTempSubdirectory("netbench").FullName;
        StartHost(_dir);
        _state = LuaClient.GetMainState()!;
        _got = _state.DoString<ScriptFunction>("return function() return got end")!;
        // Resetting Position makes each message overwrite the last one, so one buffer serves the
        // whole loop. The benchmarks pass a second argument of 0, which Lua drops because the
        // function declares only n.
        _encode = _state.DoString<ScriptFunction>("""
            return function(n)
              local b = ByteArray.New()
              for i = 1, n do
                b.Position = 0
                b:writeUInt16(7) b:writeInt32(i) b:writeInt16(-3) b:WriteBoolean(true) b:writeUInt8(200) b:writeUInt32(4000000000)
              end
              return b.Length
            end
            """)!;
        // Here the 7 goes to net:send as an argument instead of being written into the buffer.
        _send = _state.DoString<ScriptFunction>("""
            return function(n)
              local b = ByteArray.New()
              for i = 1, n do
                b.Position = 0
                b:writeInt32(i) b:writeInt16(-3) b:WriteBoolean(true) b:writeUInt32(4000000000)
                net:send(i, 7, b)
              end
              return b.Length
            end
            """)!;

        // The server has to exist first, because the script needs its port to connect.
        _server = new PeerServer();
        QVLua.DoString($"net = HX_NetWork.New() net:register('bench') net:attachScript({{}}, true) net:connectServer('127.0.0.1', {_server.Port})", "bench");
        _gamePeer = _server.Accept();
        while (!QVLua.DoString<bool>("return net:isConnected()", "bench")) EngineLoop.Step(0.016f);
        EngineLoop.Step(0.016f); // the connect pass looks the callback up

        // what the client sends is read and dropped
        new Thread(() => { var sink = new byte[1 << 16]; try { while (_gamePeer.Socket.Receive(sink) > 0) { } } catch (Exception) { } }) { IsBackground = true }.Start();

        // Connects only after the game peer has been accepted, so the second Accept returns this
        // socket's peer and the two cannot be swapped.
        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _raw.Connect("127.0.0.1", _server.Port);
        _rawPeer = _server.Accept();
    }

    /// <summary>
    /// Builds the smallest install the host can start from. The script package must be on disk
    /// before QVStart is added and the loop steps, and the final check turns a failed start into an
    /// exception here.
    /// </summary>
    private static void StartHost(string dir)
    {
        EngineLoop.Initialize();
        string data = Path.Combine(dir, "data"), assets = Path.Combine(dir, "assets");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(Path.Combine(assets, "Assets", "Scripts"));
        Application.Configure(data, assets);
        QVPath.init();
        // Each beat is a table that can be called: it runs the functions in its array part with
        // the given arguments, and does nothing while empty. OnNetworkReceived adds up body
        // lengths in the global that the receive benchmark polls.
        const string main = """
            local function beat() return setmetatable({}, { __call = function(self, ...) for _, f in ipairs(self) do f(...) end end }) end
            UpdateBeat, LateUpdateBeat, FixedUpdateBeat = beat(), beat(), beat()
            got = 0
            function OnNetworkReceived(index, id, body) got = got + #body end
            function Main() end
            """;
        var package = PackageWriter.Write(QVApp.SCRIPT_BUNDLE, [], [new PackageAsset(ScriptScrambling.ScriptKey("Main.lua"), AssetKind.Text,
            ScriptScrambling.Scramble(Encoding.UTF8.GetBytes(main)))]);
        File.WriteAllBytes(Path.Combine(assets, "Assets", QVApp.SCRIPT_BUNDLE), package);
        new GameObject("QVStart").AddComponent<QVStart>();
        EngineLoop.Step(0.016f);
        if (LuaClient.GetMainState() is null) throw new InvalidOperationException("the script host did not start");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw.Dispose();
        _server.Dispose();
        QVApp.gameRelease();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Sends from another thread so that the caller is free to receive meanwhile; 1 GB does not fit
    /// in the socket buffers.
    /// </summary>
    private void Serve(PeerConnection peer) => new Thread(() =>
    {
        for (long sent = 0; sent < Total; sent += _block.Length) peer.Send(_block);
    }) { IsBackground = true }.Start();

    /// <summary>Frames split, queued, decoded and handed to "OnNetworkReceived" through the registry's pass.</summary>
    [Benchmark, BenchmarkCategory("receive")]
    public double Frames_to_script_callback()
    {
        QVLua.DoString("got = 0", "bench");
        // The callback sees bodies without framing, so the target is 1,048,576 * 1008 =
        // 1,056,964,608 bytes, which a double holds exactly.
        long bodies = Total / FrameSize * (FrameSize - 16);
        Serve(_gamePeer);
        while (_got.Invoke<double>() < bodies) EngineLoop.Step(0.016f);
        return _got.Invoke<double>();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("receive")]
    public long Raw_socket_receive()
    {
        Serve(_rawPeer);
        // Receive may return fewer bytes than the buffer holds, so the loop counts bytes and not
        // calls.
        long got = 0;
        while (got < Total) got += _raw.Receive(_receive);
        return got;
    }

    [Benchmark, BenchmarkCategory("receive")]
    public long Memory_copy()
    {
        long copied = 0;
        // The modulus keeps the offset below the block length less one buffer, so a copy cannot
        // run past the end of the block.
        for (int at = 0; copied < Total; at = (at + _copyTarget.Length) % (_block.Length - _copyTarget.Length))
        {
            Buffer.BlockCopy(_block, at, _copyTarget, 0, _copyTarget.Length);
            copied += _copyTarget.Length;
        }
        return copied;
    }

    /// <summary>A script writes 1,000,000 small messages into a reused byte buffer; see the Allocated column.</summary>
    [Benchmark, BenchmarkCategory("encode")]
    public double Encode_small_messages_from_a_script() => _encode.Invoke<int, int, double>(Messages, 0);

    /// <summary>The same messages framed and sent with the game module (the peer reads and drops them).</summary>
    [Benchmark, BenchmarkCategory("encode")]
    public double Send_small_messages_from_a_script() => _send.Invoke<int, int, double>(Messages, 0);
}
