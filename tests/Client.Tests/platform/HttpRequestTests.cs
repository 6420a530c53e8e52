/*
 * Drives the script-side request class from Lua chunks and reads the outcome back through script
 * globals. Send runs a chunk that defines the completion function, builds a request with two form
 * fields and starts it; StepUntilDone steps frames until the global table got has an entry, and
 * Got returns its texts for comparison. The tests vary the path, the server's certificate and the
 * static limits and trust store of WebRequest, which Dispose resets.
 */
using System.Security.Cryptography.X509Certificates;
using Engine;

namespace Client.Tests.platform;

/// <summary>The scripts' HTTP requests against a loopback HTTP(S) server, sent and completed from a script.</summary>
[Trait("Category", "Server")]
public sealed class HttpRequestTests : IDisposable
{
    /// <summary>
    /// Running this again empties got, so a chunk starts with no completions. The answer is read
    /// inside the callback because the request is released once the call returns.
    /// </summary>
    private const string Done = """
        got = {}
        function done(www)
          got[#got + 1] = www:isHasError() and ("E:" .. www:getDataAsError()) or ("T:" .. www:getDataAsText())
        end
        """;

    // Each part percent-encoded from UTF-8: non-ASCII, "&", "=" and "+" survive the trip.
    private const string Fields = "req:addField('名字', 'a&b=c+d') req:addField('x', '')";
    private const string Encoded = "%E5%90%8D%E5%AD%97=a%26b%3Dc%2Bd&x=";

    private readonly PlatformFixture _f = new();
    /// <summary>
    /// Replaced by an HTTPS server in the certificate test; Send reads BaseUrl when called, so the
    /// swap has to come first.
    /// </summary>
    private LoopbackHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
        WebRequest.CustomTrustStore = null;
        WebRequest.MaxAnswerBytes = 32L * 1024 * 1024;
    }

    /// <summary>
    /// Asks for 300 MiB under a 4 MiB limit (4 &lt;&lt; 20 = 4194304, the number in the message),
    /// once plainly and once chunked. Both the memory allocated here and the bytes the server sent
    /// must stay under 64 MiB, which leaves room for buffering beyond the limit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("&chunked")]
    public void An_answer_past_the_size_limit_fails_the_request_without_taking_the_rest(string chunked)
    {
        WebRequest.MaxAnswerBytes = 4 << 20;
        // A running total for the whole process that collections don't lower, so the difference
        // also counts buffers already freed.
        long allocated = GC.GetTotalAllocatedBytes(true);
        // Sent as a post because get would append "?" and the fields to an address that already
        // has a query.
        Send($"/big?bytes={300L << 20}{chunked}", "post");
        StepUntilDone();
        Assert.Equal("E:answer larger than the limit of 4194304 bytes", Got());
        allocated = GC.GetTotalAllocatedBytes(true) - allocated;
        Assert.True(allocated < 64 << 20, $"{allocated} bytes allocated for a 300 MiB answer");
        // Gives a transfer that was still open time to push BigSent up before it is checked.
        Thread.Sleep(200);
        Assert.True(_server.BigSent < 64 << 20, $"{_server.BigSent} bytes of the answer taken");
    }

    /// <summary>
    /// Empty when nothing has completed; a second completion would show after " | " and break the
    /// comparison.
    /// </summary>
    private string Got() => _f.Eval<string>("table.concat(got, ' | ')");

    /// <summary>Steps frames until the script saw a completion (bounded), then a few more.</summary>
    private void StepUntilDone()
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (_f.Eval<int>("#got") == 0 && DateTime.UtcNow < deadline)
        {
            _f.Host.Step();
            Thread.Sleep(5);
        }
        _f.Host.Step(3);
    }

    /// <summary>
    /// The extra script runs after the request is sent and before its first tick. sameCall records
    /// how many completions came during the chunk itself, which must be 0 even though onUpdate was
    /// called once.
    /// </summary>
    private void Send(string path, string send, string extra = "")
    {
        _f.Run(Done + $"\nreq = HXHttps_WWW.sCreateRequest('{_server.BaseUrl}{path}', done) req:register('www') {Fields} req:{send}() {extra}"
            + " req:onUpdate(0, 0) sameCall = #got");
        Assert.Equal(0, _f.Eval<int>("sameCall"));
    }

    [Theory]
    [InlineData("get", "T:GET /echo?" + Encoded + " ")]
    [InlineData("post", "T:POST /echo " + Encoded)]
    public void Get_and_post_send_the_form_and_complete_once_in_a_later_frame(string send, string expected)
    {
        Send("/echo", send);
        StepUntilDone();
        Assert.Equal(expected, Got());
        // The request was released after the call: the object now answers nothing.
        Assert.Equal("", _f.Eval<string>("req:getDataAsText()"));
    }

    [Fact]
    public void Get_without_fields_ends_the_address_with_a_question_mark()
    {
        // Written out instead of using Send, which adds fields to its requests.
        _f.Run(Done + $"\nreq = HXHttps_WWW.sCreateRequest('{_server.BaseUrl}/echo', done) req:register('www') req:get()");
        StepUntilDone();
        Assert.Equal("T:GET /echo? ", Got());
    }

    [Fact]
    public void A_404_is_an_error_text_in_the_completion_call()
    {
        Send("/missing", "get");
        StepUntilDone();
        Assert.StartsWith("E:", Got());
        Assert.Contains("404", Got());
    }

    [Fact]
    public void A_held_answer_is_timed_out_and_its_transfer_aborted_without_a_call()
    {
        Send("/hold", "get", "req:setConnectTimeout(0.05)");
        // The time-out counts frames: none pass until the server holds the request.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (_server.Held == 0 && DateTime.UtcNow < deadline) Thread.Sleep(5);
        // Shares the deadline above, so both waits together take at most about 20 seconds.
        while (_server.HeldClosed == 0 && DateTime.UtcNow < deadline)
        {
            _f.Host.Step();
            Thread.Sleep(5);
        }
        Assert.Equal(1, _server.HeldClosed);
        // The request is still found under its registered name after the time-out; its sending and
        // time-out flags are cleared.
        var www = (HXHttps_WWW)QVFramework.QVObject.sGetObject("www")!;
        Assert.Equal((false, false), (www.mIsDataSend, www.mIsSetTimeout));
        _f.Host.Step(5);
        Assert.Equal("", Got());
    }

    /// <summary>
    /// Columns are the case name, whether the test CA is put in the custom trust store, and whether
    /// the request should succeed. Trusting the CA doesn't help the self-signed certificate, which
    /// that CA didn't issue.
    /// </summary>
    public static TheoryData<string, bool, bool> Certificates() => new()
    {
        { "signed by the test CA, CA trusted", true, true },
        { "signed by the test CA, system trust only", false, false },
        { "self-signed, CA trusted", true, false },
    };

    [Theory]
    [MemberData(nameof(Certificates))]
    public void Https_uses_the_standard_validation(string caseName, bool trustCa, bool accepted)
    {
        // The case name picks the certificate, so renaming a case can change what it tests.
        var cert = caseName.StartsWith("self", StringComparison.Ordinal) ? TestCertificates.SelfSigned : TestCertificates.Signed;
        _server.Dispose();
        _server = new LoopbackHttpServer(cert);
        WebRequest.CustomTrustStore = trustCa ? new X509Certificate2Collection(TestCertificates.Ca) : null;
        Send("/echo", "get");
        StepUntilDone();
        if (accepted) Assert.StartsWith("T:GET /echo?", Got());
        else Assert.StartsWith("E:", Got());
    }

    /// <summary>
    /// Both calls pass the same certificate and an unbuilt chain, so the differing results come
    /// from the policy errors argument.
    /// </summary>
    [Fact]
    public void The_validation_member_answers_valid_only_without_policy_errors()
    {
        var www = new HXHttps_WWW();
        Assert.True(www.MyRemoteCertificateValidationCallback(this, TestCertificates.Ca, new X509Chain(), System.Net.Security.SslPolicyErrors.None));
        Assert.False(www.MyRemoteCertificateValidationCallback(this, TestCertificates.Ca, new X509Chain(),
            System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors));
    }
}
