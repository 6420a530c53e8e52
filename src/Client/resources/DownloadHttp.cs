using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace QVFramework;

/// <summary>
/// The HTTP side shared by every downloader: two process-wide clients (20 and 512 connections per host),
/// with the platform's standard certificate validation; ranged requests and the rule for taking a resumed
/// answer; and addresses with their user and password removed, for the log. Any thread.
/// </summary>
internal static class DownloadHttp
{
    private static readonly object Gate = new();
    private static HttpClient? _default;
    private static HttpClient? _wide;
    private static X509Certificate2? _testRoot;

    /// <summary>The client of the resumable downloads and the asynchronous downloader: 20 connections per host.</summary>
    public static HttpClient Default
    {
        get { lock (Gate) return _default ??= Make(20); }
    }

    /// <summary>The client of the script file downloader: 512 connections per host.</summary>
    public static HttpClient Wide
    {
        get { lock (Gate) return _wide ??= Make(512); }
    }

    /// <summary>
    /// Trusts one extra root for the clients made from now on, with the standard chain and host-name
    /// checks kept; for tests that bring their own certificate authority. Null goes back to the system's roots.
    /// </summary>
    internal static void TrustRootForTests(X509Certificate2? root)
    {
        lock (Gate)
        {
            _testRoot = root;
            _default = _wide = null;
        }
    }

    private static HttpClient Make(int connectionsPerHost)
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = connectionsPerHost,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        if (_testRoot != null)
        {
            var policy = new X509ChainPolicy
            {
                TrustMode = X509ChainTrustMode.CustomRootTrust,
                RevocationMode = X509RevocationMode.NoCheck,
            };
            policy.CustomTrustStore.Add(_testRoot);
            handler.SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy };
        }
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Sends a GET (headers only read) for bytes <paramref name="from"/>..<paramref name="to"/>; from 0 and no end: the whole file.</summary>
    public static HttpResponseMessage Get(HttpClient client, string url, long from, long? to, CancellationToken cancel)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
        if (from > 0 || to != null)
            request.Headers.Range = new RangeHeaderValue(from, to);
        var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead, cancel);
        EnsureSuccess(response);
        return response;
    }

    /// <summary>Throws for an answer that is not a success, with the status code in the message ("(404)").</summary>
    public static void EnsureSuccess(HttpResponseMessage response)
    {
        if (response.IsSuccessStatusCode) return;
        int code = (int)response.StatusCode;
        response.Dispose();
        throw new HttpRequestException("The remote server returned an error: (" + code + ") " + response.ReasonPhrase + ".",
            null, response.StatusCode);
    }

    /// <summary>
    /// Where the body of an answer to a request from <paramref name="position"/> begins: the position for a
    /// 206 whose Content-Range starts there, 0 for a 200 (the server ignored the range and sends the whole
    /// file, so the caller starts over). Anything else cannot be appended and fails.
    /// </summary>
    public static long ResumeStart(HttpResponseMessage response, long position)
    {
        if (response.StatusCode == HttpStatusCode.OK) return 0;
        var range = response.Content.Headers.ContentRange;
        if (response.StatusCode == HttpStatusCode.PartialContent && range?.From == position) return position;
        throw new IOException("the server answered a request from byte " + position + " with " + (int)response.StatusCode
            + (range is null ? " without a Content-Range" : " and Content-Range " + range));
    }

    /// <summary>The address without user and password, for log lines.</summary>
    public static string Redact(string? url)
    {
        if (string.IsNullOrEmpty(url)) return url ?? "";
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0) return url;
        int start = scheme + 3;
        int end = url.IndexOfAny(new[] { '/', '?', '#' }, start);
        if (end < 0) end = url.Length;
        int at = url.LastIndexOf('@', end - 1, end - start);
        return at < 0 ? url : url[..start] + url[(at + 1)..];
    }

    /// <summary>An error text for the log and the scripts, with any user and password of the address removed.</summary>
    public static string Message(Exception e, string? url)
    {
        string message = e is AggregateException { InnerException: { } inner } ? inner.Message : e.Message;
        return string.IsNullOrEmpty(url) ? message : message.Replace(url, Redact(url), StringComparison.Ordinal);
    }

    /// <summary>
    /// Copies a response body into the file until it ends, calling <paramref name="chunk"/> after each
    /// write. <paramref name="hold"/> is asked before each write (pause); cancellation ends the copy by throwing.
    /// </summary>
    public static void CopyBody(Stream body, Stream? file, byte[] buffer, CancellationToken cancel, Func<bool>? hold, Action<int> chunk)
    {
        // Plain reads; cancelling closes the body, which also ends a read that waits for a stalled server.
        using var stop = cancel.Register(static b => ((Stream)b!).Dispose(), body);
        int n;
        while ((n = body.Read(buffer)) > 0)
        {
            while (hold != null && hold())
            {
                if (cancel.WaitHandle.WaitOne(500)) break;
            }
            cancel.ThrowIfCancellationRequested();
            file?.Write(buffer, 0, n);
            chunk(n);
        }
    }
}
