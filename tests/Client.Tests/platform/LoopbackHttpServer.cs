/*
 * Serves canned HTTP or HTTPS answers to client tests over a real loopback socket, and makes the
 * certificates that the HTTPS tests need. The constructor starts listening and launches the accept
 * loop; each accepted connection gets its own unawaited task, which reads one request, branches on
 * its path, answers and closes. These tasks share the counters, changed through Interlocked and
 * read by tests through the properties, and the stop token that Dispose cancels. The certificates
 * come from openssl on first use and are then kept for the rest of the process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Client.Tests.platform;

/// <summary>
/// A small HTTP or HTTPS server on 127.0.0.1 (ephemeral port). "/echo" answers "METHOD target body";
/// "/headers" answers "content type|user agent|body"; "/missing" answers 404; "/hold" keeps the answer back until the client goes away, and counts the
/// connections closed by the client; "/big?bytes=N" answers N bytes, announced, or chunked with
/// "&amp;chunked", and counts the bytes the client took. Certificates are made by openssl: a test CA with a server
/// certificate for 127.0.0.1, and a self-signed one. Everything stops within a few seconds.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers running side by side don't collide.
    /// The real number exists only after Start, and BaseUrl reads it from LocalEndpoint.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Null means plain HTTP. The same test decides the scheme in BaseUrl and the handshake in
    /// Serve, so the two can't disagree.
    /// </summary>
    private readonly X509Certificate2? _certificate;
    private readonly CancellationTokenSource _stop = new();
    private int _heldClosed;
    private int _held;
    /// <summary>
    /// Counts body bytes only, not chunk size lines or headers, and only after a write has
    /// completed. Some of them may still sit in socket buffers, unread by the client.
    /// </summary>
    private long _bigSent;

    public LoopbackHttpServer(X509Certificate2? certificate = null)
    {
        _certificate = certificate;
        _listener.Start();
        // Must follow Start: accepting on a listener that isn't started throws, and the loop would
        // then end without a sign.
        _ = AcceptLoop();
    }

    public string BaseUrl => $"{(_certificate is null ? "http" : "https")}://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Held requests received.</summary>
    public int Held => Volatile.Read(ref _held);

    /// <summary>Bytes of "/big" answers written to clients so far.</summary>
    public long BigSent => Interlocked.Read(ref _bigSent);

    /// <summary>Held requests whose connection the client closed.</summary>
    public int HeldClosed => Volatile.Read(ref _heldClosed);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the pending accept throw, and
            // that is how the loop normally ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a request held on "/hold" doesn't keep later connections waiting.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        // Closes the socket on every way out, including the early returns and exceptions, which
        // keeps the promise of "Connection: close".
        using var _ = client;
        try
        {
            Stream stream = client.GetStream();
            if (_certificate is not null)
            {
                var ssl = new SslStream(stream);
                // A client that connects but never finishes the handshake is dropped after five
                // seconds, through the catch below.
                await ssl.AuthenticateAsServerAsync(_certificate).WaitAsync(TimeSpan.FromSeconds(5), _stop.Token);
                stream = ssl;
            }
            var (method, target, headers, body) = await ReadRequest(stream);
            // Only the path chooses the branch: "/big?bytes=5" gives "/big". "/echo" still answers
            // with the full target, query included.
            string path = target.Split('?')[0];
            if (path == "/hold")
            {
                // Counted once the whole request has been read, so a test that sees Held rise
                // knows the server is now waiting on that connection.
                Interlocked.Increment(ref _held);
                var buffer = new byte[1];
                // Read returns 0 when the client closes its side.
                int n = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(30), _stop.Token);
                // A reset connection, the 30-second limit or a stop throws instead of returning 0,
                // so none of these is counted as closed by the client.
                if (n == 0) Interlocked.Increment(ref _heldClosed);
                return;
            }
            if (path == "/big")
            {
                await ServeBig(stream, target);
                return;
            }
            int status = path is "/echo" or "/headers" ? 200 : 404;
            // Header names were lower-cased by ReadRequest, hence the lower-case keys. An absent
            // header leaves its place empty, so a bare GET with no content type answers "|agent|".
            string answer = path == "/headers"
                ? $"{headers.GetValueOrDefault("content-type")}|{headers.GetValueOrDefault("user-agent")}|{body}"
                : $"{method} {target} {body}";
            // Encoded before the head is built because Content-Length counts bytes, not
            // characters: "é" is one character but two bytes.
            byte[] content = Encoding.UTF8.GetBytes(status == 200 ? answer : "no such page");
            string head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Not Found")}\r\nContent-Type: text/plain; charset=utf-8\r\n"
                + $"Content-Length: {content.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(content);
            await stream.FlushAsync();
        }
        catch (Exception)
        {
            // A refused handshake or a client gone away ends this connection only.
        }
    }

    private async Task ServeBig(Stream stream, string target)
    {
        // "bytes" must be the first parameter. "/big?bytes=100&chunked" leaves
        // "bytes=100&chunked", whose first part gives 100. A target without it throws here, and
        // the connection closes with no answer.
        string query = target[(target.IndexOf('?') + 1)..];
        long total = long.Parse(query.Split('&')[0]["bytes=".Length..]);
        bool chunked = query.Contains("chunked");
        string head = "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\n"
            + (chunked ? "Transfer-Encoding: chunked\r\n" : $"Content-Length: {total}\r\n") + "Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var block = new byte[64 * 1024];
        Array.Fill(block, (byte)'a');
        // The last block may be short: 100000 bytes go out as 65536 and 34464, with the chunk size
        // lines "10000" and "86A0" in hexadecimal. A total of 0 sends no block at all.
        for (long sent = 0; sent < total;)
        {
            int n = (int)Math.Min(block.Length, total - sent);
            if (chunked) await stream.WriteAsync(Encoding.ASCII.GetBytes($"{n:X}\r\n"));
            await stream.WriteAsync(block.AsMemory(0, n));
            if (chunked) await stream.WriteAsync("\r\n"u8.ToArray());
            sent += n;
            // When the client stops reading, the buffers fill and the write above stays pending,
            // so this count stalls and shows a test how far the client got.
            Interlocked.Add(ref _bigSent, n);
        }
        // The zero-length chunk marks the end of the body; without it the client would take the
        // close for a cut-off answer.
        if (chunked) await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
    }

    private static async Task<(string Method, string Target, Dictionary<string, string> Headers, string Body)> ReadRequest(Stream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        // Reads a single byte at a time so that it stops exactly after the blank line and leaves
        // the body's first byte in the stream.
        while (!EndsWithBlankLine(bytes))
        {
            // The five seconds apply to each read, not to the whole request.
            if (await stream.ReadAsync(one).AsTask().WaitAsync(TimeSpan.FromSeconds(5)) == 0) throw new IOException("closed");
            bytes.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(bytes.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>();
        foreach (var l in lines.Skip(1).Where(l => l.Contains(':')))
            headers[l[..l.IndexOf(':')].Trim().ToLowerInvariant()] = l[(l.IndexOf(':') + 1)..].Trim();
        // Without a Content-Length the body is taken as empty.
        int length = int.Parse(headers.GetValueOrDefault("content-length", "0"));
        var body = new byte[length];
        int read = 0;
        while (read < length) read += await stream.ReadAsync(body.AsMemory(read)).AsTask().WaitAsync(TimeSpan.FromSeconds(5));
        return (first[0], first[1], headers, Encoding.UTF8.GetString(body));
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    /// <summary>
    /// Cancelling ends the accept loop, pending handshakes and held requests. Dispose doesn't wait
    /// for their tasks to finish.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>Test certificates made once per run with openssl: a CA, a server certificate it signed, and a self-signed one.</summary>
internal static class TestCertificates
{
    /// <summary>
    /// Lazy runs Make once even when several tests ask at the same time. If Make throws, the same
    /// exception is thrown again on each later access.
    /// </summary>
    private static readonly Lazy<(X509Certificate2 Ca, X509Certificate2 Signed, X509Certificate2 SelfSigned)> _made = new(Make);

    public static X509Certificate2 Ca => _made.Value.Ca;
    public static X509Certificate2 Signed => _made.Value.Signed;
    public static X509Certificate2 SelfSigned => _made.Value.SelfSigned;

    private static (X509Certificate2, X509Certificate2, X509Certificate2) Make()
    {
        string dir = Directory.CreateTempSubdirectory("certs").FullName;
        try
        {
            // Clients check an IP address against the subjectAltName, so the signed certificate
            // gets it through this file when the CA signs the request below.
            File.WriteAllText(Path.Combine(dir, "san.ext"), "subjectAltName=IP:127.0.0.1\nbasicConstraints=CA:FALSE\n");
            OpenSsl(dir, "req -x509 -newkey rsa:2048 -nodes -keyout ca.key -out ca.crt -days 2 -subj /CN=Test-CA");
            OpenSsl(dir, "req -newkey rsa:2048 -nodes -keyout server.key -out server.csr -subj /CN=127.0.0.1");
            OpenSsl(dir, "x509 -req -in server.csr -CA ca.crt -CAkey ca.key -CAcreateserial -out server.crt -days 2 -extfile san.ext");
            OpenSsl(dir, "req -x509 -newkey rsa:2048 -nodes -keyout self.key -out self.crt -days 2 -subj /CN=127.0.0.1 -addext subjectAltName=IP:127.0.0.1");
            // Loaded without its key: the CA only has to be trusted, while the other two must also
            // prove themselves in a handshake.
            var ca = X509CertificateLoader.LoadCertificateFromFile(Path.Combine(dir, "ca.crt"));
            return (ca, WithKey(dir, "server"), WithKey(dir, "self"));
        }
        finally
        {
            // Runs after the return value has been built, so the certificates are already in
            // memory when their files go.
            Directory.Delete(dir, true);
        }
    }

    // The server side needs the key in a form the TLS layer can use on every platform.
    private static X509Certificate2 WithKey(string dir, string name)
    {
        using var pem = X509Certificate2.CreateFromPemFile(Path.Combine(dir, name + ".crt"), Path.Combine(dir, name + ".key"));
        return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
    }

    private static void OpenSsl(string dir, string arguments)
    {
        var info = new ProcessStartInfo("openssl") { WorkingDirectory = dir, RedirectStandardError = true, RedirectStandardOutput = true };
        // Splits at each space, so no single argument may contain one.
        foreach (var a in arguments.Split(' ')) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        // The order of the two tests matters: ExitCode throws while the process is still running,
        // so it is read only after the wait has succeeded.
        if (!p.WaitForExit(30000) || p.ExitCode != 0) throw new InvalidOperationException("openssl " + arguments + ": " + err);
    }
}
