namespace Engine;

/// <summary>
/// The older request API: made with an address (a GET) or an address and a form (a POST of the form,
/// URL-encoded) and started at once, then polled through <see cref="IsDone"/>. The transfer is
/// <see cref="WebRequest"/>'s, standard certificate validation included. Main thread only.
/// </summary>
public sealed class LegacyWebRequest : IDisposable
{
    private readonly WebRequest _request;

    public LegacyWebRequest(string url) : this(WebRequest.Get(url)) { }

    public LegacyWebRequest(string url, WebForm form) : this(WebRequest.Post(url, form)) { }

    private LegacyWebRequest(WebRequest request)
    {
        _request = request;
        request.SendWebRequest();
    }

    public string Url => _request.Url;

    public bool IsDone => _request.IsDone;

    /// <summary>The answer body as UTF-8 text; "" until done or on error.</summary>
    public string Text => _request.Text;

    /// <summary>The transport error or HTTP error status; "" on success or until done.</summary>
    public string Error => _request.Error;

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Aborts a transfer still running (it then finishes with "Request aborted"). What a finished
    /// request answered stays readable.
    /// </summary>
    public void Dispose()
    {
        IsDisposed = true;
        _request.Dispose();
    }
}
