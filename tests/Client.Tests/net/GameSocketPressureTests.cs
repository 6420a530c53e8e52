using GamePeer;
using QVFramework;

namespace Client.Tests.net;

/// <summary>
/// The game socket module against loopback peers that flood it or never read: what waits in memory is
/// measured and held to a bound, and nothing is dropped on the way.
/// </summary>
[Trait("Category", "Server")]
public sealed class GameSocketPressureTests : IDisposable
{
    private readonly NetScriptHost _h = new("""
        count, inorder = 0, true
        function OnNetworkReceived(index, id, body)
          if index ~= count % 65536 or #body ~= 1024 then inorder = false end
          count = count + 1
        end
        """);

    private readonly PeerServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _h.Dispose();
    }

    private HX_NetWork Module => (HX_NetWork)QVObject.sGetObject("game")!;

    private PeerConnection Connect()
    {
        _h.Run($"net = HX_NetWork.New() net:register('game') net:attachScript(Net, true) net:connectServer('127.0.0.1', {_server.Port})");
        var peer = _server.Accept();
        _h.Until(() => _h.Events == "ok", "the connect");
        return peer;
    }

    private static long Retained() => GC.GetTotalMemory(true);

    [Fact]
    public void A_flooding_peer_is_held_back_past_the_queue_bound_and_every_frame_arrives_in_order()
    {
        QVNetConfig.MaxQueuedFrames = 1000;
        var peer = Connect();
        const int total = 100_000; // 1 KB bodies, about 100 MB on the wire
        long sent = 0;
        var flood = new Thread(() =>
        {
            var body = new byte[1024];
            try
            {
                for (int i = 0; i < total; i += 100)
                {
                    peer.Send(Enumerable.Range(i, 100).SelectMany(k => PeerFraming.ServerFrame((ushort)k, 1, body, QVNetConfig.DefaultSeed)).ToArray());
                    Interlocked.Add(ref sent, 100);
                }
            }
            catch (Exception) { } // the test ended first
        });
        long before = Retained();
        flood.Start();
        // No pass runs meanwhile, as behind a handler that takes its time: the peer stalls once TCP is full.
        long seen = -1;
        for (int i = 0; i < 50 && Interlocked.Read(ref sent) != seen; i++)
        {
            seen = Interlocked.Read(ref sent);
            Thread.Sleep(300);
        }
        int queued = Module.queuedCount;
        long held = Retained() - before;
        Assert.InRange(queued, 1000, 1000 + NetSocketCore.STREAM_BUFF_LEN / 1040 + 1); // one receive may go past
        Assert.True(held < 16 << 20, $"{held} bytes held for {queued} frames");
        Assert.True(seen < total, "the peer was not held back");

        _h.Until(() => _h.Eval<int>("count") == total, "every frame", 120);
        Assert.True(_h.Eval<bool>("inorder"));
        Assert.True(flood.Join(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_peer_that_never_reads_is_lost_after_the_send_time_out_and_the_backlog_stays_bounded()
    {
        QVNetConfig.SendTimeoutMs = 1000;
        using var peer = Connect(); // takes nothing
        long before = Retained();
        _h.Run("local body = string.rep('x', 60 * 1024) for i = 1, 2000 do net:send(i, 1, body) end");
        long held = Retained() - before;
        Assert.True(held < 48 << 20, $"{held} bytes held for 120 MB of sends");
        _h.Until(() => _h.Events == "ok,lost", "the loss");
        Assert.Contains(_h.F.Log.Errors, l => l.Contains("send failed: the peer took no data for 1000 ms"));
    }
}
