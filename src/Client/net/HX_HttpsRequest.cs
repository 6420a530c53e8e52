using System.Net.Http.Headers;
using System.Text;
using QVFramework;

/// <summary>
/// A plain asynchronous HTTP client of the game layer. The answer handler runs on the runtime's I/O
/// threads and writes <see cref="Data"/>, <see cref="msg"/> and <see cref="isHaveError"/> before
/// <see cref="isOk"/> (volatile), so a main-thread reader that sees isOk also sees the answer.
/// </summary>
public class HX_HttpsRequest : IDisposable
{
    public const int BUFFER_SIZE = 1024;

    public const string DefaultUserAgent = "Mozilla/5.0 (X11; Linux x86_64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/120.0 Safari/537.36";

    private static readonly SocketsHttpHandler s_handler = new();

    internal static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromMilliseconds(300);

    /// <summary>How long a request may take in all; read when it is sent.</summary>
    internal static TimeSpan RequestTimeout = DefaultRequestTimeout;

    private volatile bool _isOk;

    public string Data = "";
    public string msg = "";
    public bool isHaveError;

    public bool isOk => _isOk;

    public void SendGetAsync(string url) => _ = sendAsync(() =>
    {
        // The content type is a content header: an empty body carries it.
        var request = new HttpRequestMessage(HttpMethod.Get, url) { Content = new ByteArrayContent([]) };
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("text/html;charset=UTF-8");
        return request;
    });

    /// <summary>The body is taken at the call: later changes to <paramref name="postData"/> do not reach the server.</summary>
    public void SendPostAsync(string url, byte[] postData)
    {
        byte[] body = postData?.ToArray()!;
        _ = sendAsync(() =>
        {
            var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            request.Content.Headers.ContentLength = body.Length;
            return request;
        });
    }

    public void Dispose()
    {
        Data = "";
        msg = "";
    }

    // The request is made inside the guard, so a bad address or a missing body ends as this request's
    // error instead of an exception in the caller.
    private async Task sendAsync(Func<HttpRequestMessage> make)
    {
        try
        {
            using (var request = make())
            {
                request.Headers.UserAgent.ParseAdd(DefaultUserAgent);
                // A client per request over the shared handler: the time-out is a client setting.
                using var client = new HttpClient(s_handler, disposeHandler: false) { Timeout = RequestTimeout };
                using var response = await client.SendAsync(request).ConfigureAwait(false);
                response.EnsureSuccessStatusCode();
                Data = Encoding.UTF8.GetString(await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false));
            }
        }
        catch (Exception e)
        {
            msg = e.Message;
            isHaveError = true;
            QVLog.Log(e.Message, QVLog.LogType.Network);
        }
        _isOk = true;
    }
}
