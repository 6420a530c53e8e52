using Engine;

namespace QVFramework;

/// <summary>
/// The framework's older form request, over the engine's legacy web request: the flow of
/// <see cref="HXHttps_WWW"/> (a POST of the form or a GET with it as query string, polled each frame,
/// an armed time-out that drops it), completed through a native delegate. A finished or dropped
/// request is disposed (a running transfer aborted) and its reference kept. Main thread only.
/// </summary>
public class QVNetwork_WWW : QVModule
{
    public delegate void WWWCompleteCall(QVNetwork_WWW www);

    public LegacyWebRequest? mWwwData;
    public WebForm? mPostForm;
    public string mUrl = "";
    public WWWCompleteCall? mCallback;
    public bool mIsDataSend;
    public bool mIsSetTimeout;
    public float mTimeout;

    public QVNetwork_WWW() { }

    public QVNetwork_WWW(string url, WWWCompleteCall? complateCall)
    {
        mPostForm = new WebForm();
        mUrl = url ?? "";
        mCallback = complateCall;
    }

    public static QVNetwork_WWW sCreateRequest(string url, WWWCompleteCall complateCall) => new(url, complateCall);

    public void addField(string fieldName, string value) => FormRequest.AddField(mPostForm, fieldName, value);

    public void post()
    {
        if (!FormRequest.CanPost(mUrl, mPostForm)) return;
        if (QVConfig.isDebugNetWork) QVLog.Log("post -> " + mUrl + "?" + mPostForm!.Encode(), QVLog.LogType.Network);
        send(new LegacyWebRequest(mUrl, mPostForm!));
    }

    public void post(WWWCompleteCall complateCall)
    {
        mCallback = complateCall;
        post();
    }

    public void get()
    {
        if (FormRequest.HasUrl(mUrl)) send(new LegacyWebRequest(FormRequest.GetAddress(mUrl, mPostForm)));
    }

    public void get(WWWCompleteCall complateCall)
    {
        mCallback = complateCall;
        get();
    }

    public bool isHasError() => FormRequest.IsError(mWwwData?.Error);

    public string getDataAsText()
    {
        string text = FormRequest.Text(mWwwData?.Text, mWwwData?.Error);
        if (mWwwData is not null && QVConfig.isDebugNetWork) QVLog.Log("result -> " + text, QVLog.LogType.Network);
        return text;
    }

    public string getDataAsError() => FormRequest.Error(mWwwData?.Error);

    public void setConnectTimeout(float time) => FormRequest.Arm(mWwwData is not null, time, ref mTimeout, ref mIsSetTimeout);

    /// <summary>Completion first, so a request that finishes in the frame its time-out runs out is completed.</summary>
    public override void onUpdate(float dtTime, float unscaleDtTime)
    {
        if (!mIsDataSend || mWwwData is null) return;
        var request = mWwwData;
        if (request.IsDone && mCallback is not null)
        {
            var callback = mCallback;
            mCallback = null;
            mTimeout = 0f;
            mIsDataSend = false;
            mIsSetTimeout = false;
            try
            {
                callback(this);
            }
            finally
            {
                request.Dispose();
            }
            return;
        }
        if (mIsSetTimeout && FormRequest.TimedOut(ref mTimeout, dtTime))
        {
            mIsDataSend = false;
            mIsSetTimeout = false;
            request.Dispose();
        }
    }

    public void clearNetworkData()
    {
        mTimeout = 0f;
        mIsDataSend = false;
        mIsSetTimeout = false;
        mWwwData?.Dispose();
    }

    public void netWwwDebug(object msg) => FormRequest.Debug(msg);

    // A request sent again replaces the earlier one, whose transfer is aborted rather than left running.
    private void send(LegacyWebRequest request)
    {
        mWwwData?.Dispose();
        mWwwData = request;
        mIsDataSend = true;
    }
}
