/*
 * Runs either the fuzzer, when the first argument is "fuzz", or the echo server. The server loop
 * accepts clients until its token is cancelled and gives each one its own Serve task, which owns
 * and disposes the connection.
 */
using System.Net;
using System.Text;
using GamePeer;
using QVFramework;

// A local game-framing server for the demo game: greets every client with one frame, then answers
// each client frame whose check value holds with an echo of its body. Stops after --seconds (default
// one hour) or when killed.
if (args.Length > 0 && args[0] == "fuzz")
{
    // --seconds counts only directly after "fuzz"; otherwise the run lasts 60 seconds.
    int fuzzSeconds = args.Length > 2 && args[1] == "--seconds" ? int.Parse(args[2]) : 60;
    // The seed differs from run to run, so a finding's text is where to read it.
    var report = NetFuzz.Run(Environment.TickCount, TimeSpan.FromSeconds(fuzzSeconds));
    Console.WriteLine($"{report.Streams} streams, {report.Frames} frames, {report.Refusals} refusals, peak {report.PeakLiveBytes / 1048576} MB live above the start");
    foreach (string f in report.Findings) Console.WriteLine("FINDING " + f);
    // The exit code is 1 if anything was found, so a calling script can tell.
    return report.Findings.Count == 0 ? 0 : 1;
}

int port = 17601;
int seconds = 3600;
// Arguments are read in pairs: unknown pairs are skipped, and so is a last name without a value.
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--port") port = int.Parse(args[i + 1]);
    else if (args[i] == "--seconds") seconds = int.Parse(args[i + 1]);
}
ushort seed = QVNetConfig.DefaultSeed;
using var server = new PeerServer(IPAddress.Loopback, port);
Console.WriteLine($"game server on 127.0.0.1:{server.Port}");
using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
try
{
    while (!stop.IsCancellationRequested)
    {
        var client = await server.AcceptAsync(stop.Token);
        // Not awaited, so the next client can connect while this one is served.
        _ = Task.Run(() => Serve(client, seed));
    }
}
catch (OperationCanceledException)
{
}
return 0;

static void Serve(PeerConnection client, ushort seed)
{
    try
    {
        // Zero means no time-out; the connection's own 10 seconds would drop an idle player.
        client.Socket.ReceiveTimeout = 0;
        client.Send(PeerFraming.ServerFrame(1, 1001, Encoding.UTF8.GetBytes("服务器: 欢迎 " + DateTime.Now.ToString("HH:mm:ss")), seed));
        while (true)
        {
            var frame = PeerFraming.DecodeClient(client.ReadGameFrame(), seed);
            Console.WriteLine($"frame seq {frame.Sequence} type {frame.Type} {frame.Body.Length} bytes, check {(frame.CheckOk ? "ok" : "BAD")}");
            // A bad check value gets no reply, but the connection stays open.
            if (!frame.CheckOk) continue;
            var reply = Encoding.UTF8.GetBytes("echo: ").Concat(frame.Body).ToArray();
            client.Send(PeerFraming.ServerFrame(frame.Sequence, frame.Type, reply, seed));
        }
    }
    catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidDataException)
    {
        // The usual way out of the loop: a closed connection makes the read throw
        // EndOfStreamException, which is an IOException. A frame shorter than its header also ends
        // here.
        Console.WriteLine("client left: " + e.Message);
    }
    finally
    {
        client.Dispose();
    }
}
