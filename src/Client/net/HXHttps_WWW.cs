using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Engine;
using QVFramework;
using Scripting;

/// <summary>
/// One HTTP(S) request of the scripts: made with an address and a script function, filled with form
/// fields, sent as a POST of the form or a GET with the form as query string, and completed by calling
/// the function with this object in a later frame's update. An armed time-out aborts the transfer.
/// Main thread only; the engine's web request does the transfer.
/// </summary>
public class HXHttps_WWW : QVModule
{
    public delegate void onComplateCall(HXHttps_WWW www);

    public HX_HttpsRequest? mWwwData;
    public WebForm? mPostForm;
    public string mUrl = "";
    public ScriptFunction? mCallback;
    public bool mIsDataSend;
    public bool mIsSetTimeout;
    public float mTimeout;
    public WebRequestAsyncOperation? nowOperation;
    public WebRequest? webRequest;

    public HXHttps_WWW() { }

    public HXHttps_WWW(string url, ScriptFunction? complateCall)
    {
        mPostForm = new WebForm();
        mUrl = url ?? "";
        mCallback = complateCall;
    }

    public static HXHttps_WWW sCreateRequest(string url, ScriptFunction complateCall) => new(url, complateCall);

    public void addField(string fieldName, string value) => FormRequest.AddField(mPostForm, fieldName, value);

    public void post()
    {
        if (FormRequest.CanPost(mUrl, mPostForm)) send(WebRequest.Post(mUrl, mPostForm!));
    }

    public void get()
    {
        if (FormRequest.HasUrl(mUrl)) send(WebRequest.Get(FormRequest.GetAddress(mUrl, mPostForm)));
    }

    public bool isHasError() => FormRequest.IsError(webRequest?.Error);

    public string getDataAsText() => FormRequest.Text(webRequest?.Text, webRequest?.Error);

    public string getDataAsError() => FormRequest.Error(webRequest?.Error);

    public void setConnectTimeout(float time) => FormRequest.Arm(webRequest is not null, time, ref mTimeout, ref mIsSetTimeout);

    public override void onUpdate(float dtTime, float unscaleDtTime)
    {
        base.onUpdate(dtTime, unscaleDtTime);
        if (!mIsDataSend || nowOperation is null) return;
        if (nowOperation.IsDone && !ScriptRefs.IsNone(mCallback))
        {
            // The function reads the answer during the call; the request is released right after.
            var callback = mCallback;
            mCallback = null;
            mTimeout = 0f;
            mIsDataSend = false;
            mIsSetTimeout = false;
            try
            {
                QVLua.callMethod(callback, null, [this]);
            }
            finally
            {
                QVLua.safeRelease(ref callback);
                release();
            }
            return;
        }
        if (mIsSetTimeout && FormRequest.TimedOut(ref mTimeout, dtTime))
        {
            mIsDataSend = false;
            mIsSetTimeout = false;
            release();
        }
    }

    public void clearNetworkData()
    {
        mTimeout = 0f;
        mIsDataSend = false;
        mIsSetTimeout = false;
        release();
    }

    public void netWwwDebug(object msg) => FormRequest.Debug(msg);

    /// <summary>
    /// Answers "valid" only when the platform's validation found nothing wrong. It is offered to the
    /// scripts and never attached to a request: every request keeps the standard validation.
    /// </summary>
    public bool MyRemoteCertificateValidationCallback(object sender, X509Certificate certificate, X509Chain chain,
        SslPolicyErrors sslPolicyErrors) => sslPolicyErrors == SslPolicyErrors.None;

    private void send(WebRequest request)
    {
        release();
        webRequest = request;
        nowOperation = request.SendWebRequest();
        mIsDataSend = true;
    }

    // A dropped request is aborted and disposed, so its connection does not stay open behind it.
    private void release()
    {
        webRequest?.Dispose();
        webRequest = null;
        nowOperation = null;
    }

    protected override void releaseScript()
    {
        QVLua.safeRelease(ref mCallback);
        base.releaseScript();
    }
}
