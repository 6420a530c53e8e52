using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Engine;

/// <summary>
/// One HTTP or HTTPS request: made on the main thread, sent on the runtime's I/O threads, finished on
/// the main thread through its <see cref="AsyncOperation"/>. HTTPS uses the platform's standard
/// certificate validation (trusted chain, matching host name); no certificate callback is ever set.
/// Thread use: the transfer writes the result fields and then hands the operation to the ready
/// queue; the main thread reads them only once the operation is done.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly object _clientLock = new();
    private static HttpClient? _client;
    private static X509Certificate2Collection? _trustStore;

    private readonly HttpMethod _method;
    private readonly byte[]? _body;
    private readonly string? _contentType;
    private CancellationTokenSource? _cancel;
    private WebRequestAsyncOperation? _operation;
    private string _text = "";
    private string _error = "";
    private long _code;

    private WebRequest(string url, HttpMethod method, byte[]? body, string? contentType)
    {
        Url = url;
        _method = method;
        _body = body;
        _contentType = contentType;
    }

    public string Url { get; }

    /// <summary>
    /// The largest answer body a request takes, in bytes, read when it is sent. A longer answer (as
    /// announced, or as it arrives) fails the request with an error saying so, and the rest is not read.
    /// </summary>
    public static long MaxAnswerBytes = 32L * 1024 * 1024;

    /// <summary>
    /// Roots trusted in place of the system's for every later request (a private CA). Null restores the
    /// system's trust. Chains are still built and host names still checked.
    /// </summary>
    public static X509Certificate2Collection? CustomTrustStore
    {
        get => _trustStore;
        set
        {
            lock (_clientLock)
            {
                _trustStore = value;
                _client?.Dispose();
                _client = null;
            }
        }
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null, null);

    /// <summary>A POST of the form, URL-encoded, as "application/x-www-form-urlencoded".</summary>
    public static WebRequest Post(string url, WebForm form) =>
        new(url, HttpMethod.Post, form.Data, "application/x-www-form-urlencoded");

    public bool IsDone => _operation?.IsDone == true;

    /// <summary>The answer body as UTF-8 text; "" until done or on error.</summary>
    public string Text => IsDone ? _text : "";

    /// <summary>The transport error or HTTP error status ("HTTP/1.1 404 Not Found"); "" on success.</summary>
    public string Error => IsDone ? _error : "";

    public long ResponseCode => IsDone ? _code : 0;

    public bool IsAborted { get; private set; }

    /// <summary>Starts the transfer; a second call returns the same operation.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        if (_operation is not null) return _operation;
        _operation = new WebRequestAsyncOperation();
        _cancel = new CancellationTokenSource();
        HttpClient client;
        try
        {
            client = Client();
        }
        catch (Exception e)
        {
            Complete("", e.Message, 0);
            return _operation;
        }
        _ = TransferAsync(client, _cancel.Token);
        return _operation;
    }

    /// <summary>Stops the transfer: its connection is closed and the request finishes with the error "Request aborted".</summary>
    public void Abort()
    {
        if (IsAborted || IsDone) return;
        IsAborted = true;
        try { _cancel?.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        Abort();
        _cancel?.Dispose();
        _cancel = null;
    }

    private async Task TransferAsync(HttpClient client, CancellationToken token)
    {
        try
        {
            using var message = new HttpRequestMessage(_method, Url);
            if (_body is not null)
            {
                message.Content = new ByteArrayContent(_body);
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_contentType!);
            }
            long limit = MaxAnswerBytes;
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                Complete("", $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd(), code);
                return;
            }
            // The client's time-out covered the headers only: the body gets the same guard against a stuck peer.
            using var bodyGuard = CancellationTokenSource.CreateLinkedTokenSource(token);
            bodyGuard.CancelAfter(client.Timeout);
            string? text = response.Content.Headers.ContentLength > limit ? null : await ReadText(response.Content, limit, bodyGuard.Token).ConfigureAwait(false);
            if (text is null) Complete("", "answer larger than the limit of " + limit + " bytes", code);
            else Complete(text, "", code);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            Complete("", "Request aborted", 0);
        }
        catch (Exception e)
        {
            Complete("", Describe(e), 0);
        }
    }

    /// <summary>The body as UTF-8 text, or null once it grows past <paramref name="limit"/> (the rest is left unread).</summary>
    private static async Task<string?> ReadText(HttpContent content, long limit, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var body = new MemoryStream();
        byte[] chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int n;
            while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (body.Length + n > limit) return null;
                body.Write(chunk, 0, n);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
        }
        return Encoding.UTF8.GetString(body.GetBuffer(), 0, (int)body.Length);
    }

    private void Complete(string text, string error, long code)
    {
        _text = text;
        _error = error;
        _code = code;
        _operation!.Ready();
    }

    private static string Describe(Exception e)
    {
        var parts = new List<string>();
        for (var x = e; x is not null; x = x.InnerException)
            if (!string.IsNullOrEmpty(x.Message) && !parts.Contains(x.Message)) parts.Add(x.Message);
        return string.Join(": ", parts);
    }

    private static HttpClient Client()
    {
        lock (_clientLock)
        {
            if (_client is not null) return _client;
            var handler = new SocketsHttpHandler
            {
                AutomaticDecompression = DecompressionMethods.All,
                PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            };
            if (_trustStore is { } roots)
            {
                // Revocation as the standard validation has it (not checked); only the roots differ.
                var policy = new X509ChainPolicy
                {
                    TrustMode = X509ChainTrustMode.CustomRootTrust,
                    RevocationMode = X509RevocationMode.NoCheck,
                };
                policy.CustomTrustStore.AddRange(roots);
                handler.SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy };
            }
            // The scripts arm their own time-outs; the client's own only guards against a stuck peer.
            return _client = new HttpClient(handler) { Timeout = TimeSpan.FromMinutes(5) };
        }
    }
}
