/*
 * Answers HTTP requests over raw loopback sockets, so a client can be tested against incomplete or
 * broken responses. The constructor starts a background accept thread, which hands each connection
 * to the thread pool, where the request path selects the answer. Dispose ends the accept loop but
 * does not wait for answers in progress.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Client.Tests.resources;

/// <summary>
/// A loopback HTTP server for the answers nginx will not give: a body without a length ("/nolength"),
/// a body cut short of its announced length ("/short"), a connection reset mid-body ("/reset") and a
/// body that stalls after its first bytes ("/stall", for up to ten seconds).
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Thread _thread;
    private volatile bool _stopped;

    public RawHttpServer()
    {
        _listener.Start();
        // Binding to port 0 lets the system choose a free port, so the real number is known only
        // after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _thread = new Thread(Serve) { IsBackground = true, Name = "RawHttpServer" };
        _thread.Start();
    }

    public int Port { get; }

    public static readonly byte[] Body = NginxFixture.Data(20_000, 7);

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    private void Serve()
    {
        while (!_stopped)
        {
            Socket s;
            // Stopping the listener makes a blocked accept throw; the flag alone would not wake
            // this thread.
            try { s = _listener.AcceptSocket(); } catch (SocketException) { return; } catch (ObjectDisposedException) { return; }
            ThreadPool.QueueUserWorkItem(_ => Answer(s));
        }
    }

    private static void Answer(Socket s)
    {
        try
        {
            using var stream = new NetworkStream(s, true);
            var request = new StringBuilder();
            var one = new byte[1];
            // Reads up to the blank line that ends the headers, or until the client closes.
            while (!request.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && stream.Read(one) == 1)
                request.Append((char)one[0]);
            string path = request.ToString().Split(' ')[1];
            // Adds the blank line itself, so h must be empty or end with its own line break.
            byte[] Head(string h) => Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n" + h + "\r\n");
            switch (path)
            {
                case "/nolength":
                    // With no length announced, only closing the connection marks the body's end.
                    stream.Write(Head(""));
                    stream.Write(Body);
                    break;
                case "/short":
                    stream.Write(Head($"Content-Length: {Body.Length}\r\n"));
                    stream.Write(Body, 0, Body.Length / 2);
                    break;
                case "/stall":
                    stream.Write(Head($"Content-Length: {Body.Length}\r\n"));
                    stream.Write(Body, 0, 1000);
                    stream.Flush();
                    Thread.Sleep(10_000);
                    break;
                case "/reset":
                    stream.Write(Head($"Content-Length: {Body.Length}\r\n"));
                    stream.Write(Body, 0, 1000);
                    stream.Flush();
                    Thread.Sleep(50);
                    // A zero linger time turns the close on disposing the stream into a reset; the
                    // pause before it lets the first 1000 bytes arrive.
                    s.LingerState = new LingerOption(true, 0);
                    break;
            }
        }
        catch (IOException) { }
        catch (SocketException) { }
    }

    public void Dispose()
    {
        _stopped = true;
        _listener.Stop();
        _thread.Join(5000);
    }
}
