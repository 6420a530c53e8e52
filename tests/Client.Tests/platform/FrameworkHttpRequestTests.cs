/*
 * Checks two HTTP clients against a server started inside the test. The form request is driven by
 * frames: Send creates it, registers it with the running client and starts it, StepUntil steps the
 * host until a completion lands in _calls, and the tests compare those texts. The plain client
 * needs no frames, so Await just polls its isOk flag. Both read static settings (trust store,
 * time-out) that the tests change, which is why Dispose puts them back.
 */
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Engine;
using QVFramework;

namespace Client.Tests.platform;

/// <summary>
/// The framework's own HTTP requests against a loopback HTTP(S) server: the older form request, ticked
/// as a registered service of a running client, and the game layer's plain asynchronous client.
/// </summary>
[Trait("Category", "Server")]
public sealed class FrameworkHttpRequestTests : IDisposable
{
    private readonly PlatformFixture _f = new();
    /// <summary>
    /// Not readonly: the certificate tests dispose it and put an HTTPS server in its place, so
    /// addresses must be built from BaseUrl after the swap.
    /// </summary>
    private LoopbackHttpServer _server = new();
    /// <summary>
    /// Completion texts in order of arrival, "T:" for an answer and "E:" for an error; a request
    /// that completed twice would leave two entries.
    /// </summary>
    private readonly List<string> _calls = new();

    // The plain client's answers and failures must not race its 300 ms time-out: on a loaded machine the
    // first request or TLS handshake of a process can take longer. Only the held request keeps it.
    public FrameworkHttpRequestTests() => HX_HttpsRequest.RequestTimeout = TimeSpan.FromSeconds(30);

    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
        WebRequest.CustomTrustStore = null;
        HX_HttpsRequest.RequestTimeout = HX_HttpsRequest.DefaultRequestTimeout;
    }

    // The completion reads the answer during the call, as its callers must.
    private void Done(QVNetwork_WWW www) =>
        _calls.Add(www.isHasError() ? "E:" + www.getDataAsError() : "T:" + www.getDataAsText());

    /// <summary>
    /// Registering makes the host's frames tick the request. The direct onUpdate right after
    /// sending proves that the completion doesn't run inside the sending call or that first tick.
    /// </summary>
    private QVNetwork_WWW Send(string path, Action<QVNetwork_WWW> send)
    {
        var www = QVNetwork_WWW.sCreateRequest(_server.BaseUrl + path, Done);
        www.register("www");
        www.addField("名字", "a&b=c+d");
        www.addField("x", "");
        int before = _calls.Count;
        send(www);
        www.onUpdate(0f, 0f);
        Assert.Equal(before, _calls.Count);
        return www;
    }

    /// <summary>
    /// Gives up quietly after 20 seconds, leaving the caller's assertion to fail. The three extra
    /// frames give a repeated completion the chance to show.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < deadline)
        {
            _f.Host.Step();
            Thread.Sleep(5);
        }
        _f.Host.Step(3);
    }

    /// <summary>
    /// The expected text is method, target, a space and the body. The field value a&amp;b=c+d
    /// becomes a%26b%3Dc%2Bd, so its own separators can't be taken for those of the form; a GET has
    /// no body and ends in the space.
    /// </summary>
    public static TheoryData<string, string> Sends() => new()
    {
        { "get", "T:GET /echo?%E5%90%8D%E5%AD%97=a%26b%3Dc%2Bd&x= " },
        { "post", "T:POST /echo %E5%90%8D%E5%AD%97=a%26b%3Dc%2Bd&x=" },
        { "post with a new call", "T:POST /echo %E5%90%8D%E5%AD%97=a%26b%3Dc%2Bd&x=" },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void Form_request_completes_once_in_a_later_frame_and_keeps_its_disposed_request(string send, string expected)
    {
        var www = Send("/echo", w =>
        {
            if (send == "get") w.get();
            else if (send == "post") w.post();
            else w.post(x => _calls.Add("new:" + x.getDataAsText()));
        });
        StepUntil(() => _calls.Count > 0);
        // A callback passed to post replaces Done, so the "T:" prefix is cut from the expected
        // text and "new:" put there instead.
        Assert.Equal([send == "post with a new call" ? "new:" + expected[2..] : expected], _calls);
        Assert.Equal((false, false, null), (www.mIsDataSend, www.mIsSetTimeout, www.mCallback));
        Assert.True(www.mWwwData!.IsDisposed);
    }

    [Fact]
    public void Form_request_reports_a_404_and_a_refused_certificate_as_error_texts()
    {
        Send("/missing", w => w.get());
        StepUntil(() => _calls.Count > 0);
        _server.Dispose();
        _server = new LoopbackHttpServer(TestCertificates.SelfSigned);
        WebRequest.CustomTrustStore = new X509Certificate2Collection(TestCertificates.Ca);
        // Frees the name "www", which Send registers again for the second request.
        QVObject.sUnregister("www");
        Send("/echo", w => w.get());
        // The 404 text is still in the list, so the second completion is the one that takes the
        // count past 1.
        StepUntil(() => _calls.Count > 1);
        Assert.Equal(2, _calls.Count);
        Assert.StartsWith("E:HTTP/1.1 404", _calls[0]);
        Assert.StartsWith("E:", _calls[1]);
    }

    [Fact]
    public void Form_request_held_past_its_time_out_is_aborted_without_a_call()
    {
        var www = Send("/hold", w => w.get());
        // Set after sending, because a request that hasn't been sent refuses a time-out.
        www.setConnectTimeout(0.05f);
        // Waits without stepping frames, so the 0.05 time-out can't run out before the server
        // holds the request.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (_server.Held == 0 && DateTime.UtcNow < deadline) Thread.Sleep(5);
        StepUntil(() => _server.HeldClosed > 0);
        Assert.Equal(1, _server.HeldClosed);
        Assert.Equal((false, false, 0f), (www.mIsDataSend, www.mIsSetTimeout, www.mTimeout));
        Assert.NotNull(www.mWwwData);
        // Further frames would bring out a late completion of the aborted request.
        _f.Host.Step(5);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Form_request_refuses_a_time_out_before_it_is_sent()
    {
        QVConfig.isDebug = true;
        try
        {
            var www = QVNetwork_WWW.sCreateRequest(_server.BaseUrl + "/echo", Done);
            www.setConnectTimeout(1f);
            Assert.False(www.mIsSetTimeout);
            Assert.True(_f.Host.IndexOf("Set connect timeout fails !") >= 0);
        }
        finally
        {
            // The flag is static and would leak into later tests if a failed assertion skipped
            // this.
            QVConfig.isDebug = false;
        }
    }

    /// <summary>
    /// isOk means finished, not succeeded: failed requests set it too, so callers check isHaveError
    /// themselves.
    /// </summary>
    private static HX_HttpsRequest Await(HX_HttpsRequest request)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!request.isOk && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.True(request.isOk);
        return request;
    }

    [Fact]
    public void Plain_client_sends_get_and_post_with_its_content_types_and_user_agent()
    {
        var get = new HX_HttpsRequest();
        get.SendGetAsync(_server.BaseUrl + "/headers");
        byte[] body = Encoding.UTF8.GetBytes("a=%E5%90%8D");
        var post = new HX_HttpsRequest();
        post.SendPostAsync(_server.BaseUrl + "/headers", body);
        body[0] = (byte)'z'; // taken at the call
        // The server answers with content type, user agent and body joined by "|"; the GET's body
        // is empty, hence the trailing bar.
        Assert.Equal((false, "text/html; charset=UTF-8|" + HX_HttpsRequest.DefaultUserAgent + "|"), (Await(get).isHaveError, get.Data));
        Assert.Equal((false, "application/x-www-form-urlencoded|" + HX_HttpsRequest.DefaultUserAgent + "|a=%E5%90%8D"),
            (Await(post).isHaveError, post.Data));
        post.Dispose();
        Assert.Equal(("", ""), (post.Data, post.msg));
    }

    /// <summary>
    /// Pairs a target with a fragment its message must contain, ignoring case. Targets without a
    /// leading slash are case names that the test turns into a server or an address.
    /// </summary>
    public static TheoryData<string, string> Failures() => new()
    {
        { "/missing", "404" },
        { "/hold", "0.3" }, // the client's own 300 ms time-out
        { "https self-signed", "SSL" },
        { "not an address", "URI" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Plain_client_ends_every_failure_as_an_error_message(string target, string inMessage)
    {
        if (target.StartsWith("https", StringComparison.Ordinal))
        {
            _server.Dispose();
            _server = new LoopbackHttpServer(TestCertificates.SelfSigned);
        }
        string url = target switch
        {
            "https self-signed" => _server.BaseUrl + "/echo",
            "not an address" => "not an address",
            _ => _server.BaseUrl + target,
        };
        // The constructor raised the time-out to 30 seconds, longer than the 20 that Await allows,
        // so the held request needs the default back before it is sent.
        if (target == "/hold") HX_HttpsRequest.RequestTimeout = HX_HttpsRequest.DefaultRequestTimeout;
        var request = new HX_HttpsRequest();
        request.SendGetAsync(url);
        Await(request);
        Assert.True(request.isHaveError);
        Assert.Equal("", request.Data);
        Assert.Contains(inMessage, request.msg, StringComparison.OrdinalIgnoreCase);
    }
}
