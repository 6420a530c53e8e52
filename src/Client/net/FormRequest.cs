using Engine;

namespace QVFramework;

/// <summary>
/// What the two form request objects (<see cref="HXHttps_WWW"/> and <see cref="QVNetwork_WWW"/>) share:
/// their debug texts, the checks before a send, the GET address and the time-out count. Main thread only.
/// </summary>
internal static class FormRequest
{
    private const string NoRequest = "Get the message text fails ! Because You don't create messages, so mWwwData is null !";
    private const string NoTimeoutTarget = "Set connect timeout fails ! Because You don't create messages, so mWwwData is null !";

    /// <summary>A debug line of the requests: written only under the debug switch, in the category Network.</summary>
    public static void Debug(object msg)
    {
        if (QVConfig.isDebug) QVLog.Log(msg, QVLog.LogType.Network);
    }

    public static void AddField(WebForm? form, string fieldName, string value)
    {
        if (form is null)
        {
            Debug("create form fails ! mPostForm is null !");
            return;
        }
        form.AddField(fieldName, value);
    }

    /// <summary>True when there is an address to send to; else logs why not.</summary>
    public static bool HasUrl(string? url)
    {
        if (!string.IsNullOrEmpty(url)) return true;
        Debug("send message fails ! send url is null !");
        return false;
    }

    /// <summary>True when a POST can go: an address and a form; else logs why not.</summary>
    public static bool CanPost(string? url, WebForm? form)
    {
        if (!HasUrl(url)) return false;
        if (form is not null) return true;
        Debug("send message fails ! Because there is no form, mPostForm is null !");
        return false;
    }

    /// <summary>
    /// The GET address: the address, "?" and the form's text ("?" also when the form is empty or
    /// missing), logged under the network debug switch.
    /// </summary>
    public static string GetAddress(string url, WebForm? form)
    {
        string full = url + "?" + (form?.Encode() ?? "");
        if (QVConfig.isDebugNetWork) QVLog.Log("get -> " + full, QVLog.LogType.Network);
        return full;
    }

    // The answer queries, given the request's error and text (null when there is no request, which is
    // logged and answers false or "").

    public static bool IsError(string? error)
    {
        if (error is not null) return error.Length > 0;
        Debug(NoRequest);
        return false;
    }

    public static string Text(string? text, string? error)
    {
        if (error is not null) return error.Length > 0 ? "" : text!;
        Debug(NoRequest);
        return "";
    }

    public static string Error(string? error)
    {
        if (error is not null) return error;
        Debug(NoRequest);
        return "";
    }

    /// <summary>Arms the time-out when there is a request to time; else logs the refusal.</summary>
    public static void Arm(bool hasRequest, float time, ref float timeout, ref bool isSet)
    {
        if (!hasRequest)
        {
            Debug(NoTimeoutTarget);
            return;
        }
        timeout = time;
        isSet = true;
    }

    /// <summary>One frame of an armed time-out: true when it has run out (the count then rests at 0), else counts the frame off.</summary>
    public static bool TimedOut(ref float timeout, float dtTime)
    {
        if (timeout <= 0f)
        {
            timeout = 0f;
            return true;
        }
        timeout -= dtTime;
        return false;
    }
}
