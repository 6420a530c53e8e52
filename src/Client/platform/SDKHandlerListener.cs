using QVFramework;

/// <summary>
/// The SDK singleton's listener: each call, made by the platform side on a thread of its own, queues
/// one bus event and returns. It touches nothing but the bus's thread-safe queue; without a bus the
/// call is dropped.
/// </summary>
public class SDKHandlerListener : PlatformProxy
{
    public SDKHandlerListener() : base(PlatformClasses.SDKHandlerListenerName) { }

    public void sdk_not_init() => send("EVENT_SDK_NOT_INIT");

    public void loginSuccess(string uid, string tocken, string channel, string deviceId, string qdevid, string channelID) =>
        send("EVENT_LOGIN_SUCCESS", uid, tocken, channel, deviceId, qdevid, channelID);

    public void switchSuccess(string uid, string tocken, string channel, string deviceId, string qdevid, string channelID) =>
        send("EVENT_SWITCH_ROLE", uid, tocken, channel, deviceId, qdevid, channelID);

    public void cancelLogin() => send("EVENT_CANEL_LOGIN");

    public void loginFail() => send("EVENT_LOGIN_FAIL");

    public void sdkLogout() => send("EVENT_SDKLOUGOUT");

    public void paySuccess(string orderID, string purchaseToken) => send("EVENT_PAYSUCCESS", orderID, purchaseToken);

    public void payCancel(string orderID) => send("EVENT_PAYCANCEL", orderID);

    public void sendIinitInfo(string sdkType, string deviceId, string qdevid, string channalID) =>
        send("EVENT_SEND_INIT_INFO", sdkType, deviceId, qdevid, channalID);

    public void sendScreenChange(string width, string height) => send("EVENT_SCREEN_CHANGE", width, height);

    public void setPayIDAndShow(string str, string show) => send("EVENT_PAY_SHOW_CHANGE", str, show);

    /// <summary>A generic message: the arguments split at each "|".</summary>
    public void sendMessage(string messae, string args) => HX_EventSystem.Instance()?.dispatchMessages(messae + "|" + args);

    private static void send(string eventName, params string[] data) =>
        HX_EventSystem.Instance()?.dispatchMessage(eventName, data);
}
