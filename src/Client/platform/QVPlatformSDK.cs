/*
 * Lets scripts run login, payment and similar actions on the platform's SDK facade and hear the
 * result. onInitFunctions looks up the script functions and stores them in mHandlers, where the
 * properties read them. An action goes through act, which calls the facade through callSdkApi and
 * passes the returned text to a script function before it returns itself. Queries use callSdkApi
 * too, but give the answer to their caller, as text or, through parseBool, as a flag. An exception
 * from the facade ends either path before a script function is called.
 */
using Scripting;

namespace QVFramework;

/// <summary>
/// The scripts' module on the platform side's SDK facade (<see cref="QVPlatform.JaveClassName"/>).
/// Each action hands a non-empty answer to its script function and an empty one, as a default JSON
/// text, to "onSDKCallBack". Main thread only.
/// </summary>
public class QVPlatformSDK : QVModule
{
    /// <summary>
    /// Static, so one flag serves all instances of the module.
    /// </summary>
    private static bool _enable = true;

    /// <summary>
    /// The property name doubles as the key in mHandlers, so a rename must reach the matching Find
    /// call in onInitFunctions as well.
    /// </summary>
    public ScriptFunction? mSDKInitFunction => mHandlers[nameof(mSDKInitFunction)];
    public ScriptFunction? mSDKLoginFunction => mHandlers[nameof(mSDKLoginFunction)];
    public ScriptFunction? mSDKLogoutFunction => mHandlers[nameof(mSDKLogoutFunction)];
    public ScriptFunction? mSDKPayFunction => mHandlers[nameof(mSDKPayFunction)];
    public ScriptFunction? mSDKSwitchAccountFunction => mHandlers[nameof(mSDKSwitchAccountFunction)];
    public ScriptFunction? mSDKShowUserCenterFunction => mHandlers[nameof(mSDKShowUserCenterFunction)];
    public ScriptFunction? mSDKExitFunction => mHandlers[nameof(mSDKExitFunction)];
    public ScriptFunction? mSDKShowToolButtonFunction => mHandlers[nameof(mSDKShowToolButtonFunction)];
    public ScriptFunction? mSDKCallBack => mHandlers[nameof(mSDKCallBack)];

    /// <summary>Kept for the scripts; nothing native reads it.</summary>
    public static bool enabled
    {
        get => _enable;
        set => _enable = value;
    }

    /// <summary>
    /// In each Find call the second argument is the key the properties read and the third is the
    /// function's name in the script table. The script names are fixed by the scripts and not
    /// uniform: "onInitSdk" stands beside "onLoginSDK".
    /// </summary>
    public override void onInitFunctions()
    {
        base.onInitFunctions();
        mHandlers.Find(mScriptTable, nameof(mSDKInitFunction), "onInitSdk");
        mHandlers.Find(mScriptTable, nameof(mSDKLoginFunction), "onLoginSDK");
        mHandlers.Find(mScriptTable, nameof(mSDKLogoutFunction), "onLogoutSDK");
        mHandlers.Find(mScriptTable, nameof(mSDKPayFunction), "onPay");
        mHandlers.Find(mScriptTable, nameof(mSDKSwitchAccountFunction), "onSwitchSDKAccount");
        mHandlers.Find(mScriptTable, nameof(mSDKShowUserCenterFunction), "onShowUserCenter");
        mHandlers.Find(mScriptTable, nameof(mSDKExitFunction), "onExitSDK");
        mHandlers.Find(mScriptTable, nameof(mSDKShowToolButtonFunction), "onShowToolButton");
        mHandlers.Find(mScriptTable, nameof(mSDKCallBack), "onSDKCallBack");
    }

    /// <summary>
    /// The last argument is the short name for the default answer, which may differ from the facade
    /// method: initSDK reports "init", switchSDKAccount reports "switch".
    /// </summary>
    public virtual void initSDK() => act("initSDK", [], mSDKInitFunction, "init");

    public virtual void loginSDK(object[] parm) => act("loginSDK", parm, mSDKLoginFunction, "login");

    public virtual void logoutSDK(object[] parm) => act("logoutSDK", parm, mSDKLogoutFunction, "logout");

    public virtual void pay(object[] parm) => act("pay", parm, mSDKPayFunction, "pay");

    public virtual void switchSDKAccount(object[] parm) => act("switchSDKAccount", parm, mSDKSwitchAccountFunction, "switch");

    public virtual void showUserCenter(object[] parm) => act("showUserCenter", parm, mSDKShowUserCenterFunction, "showUserCenter");

    public virtual void exitSDK(object[] parm) => act("exitSDK", parm, mSDKExitFunction, "exit");

    public virtual void showToolButton(object[] parm) => act("showToolButton", parm, mSDKShowToolButtonFunction, "showToolButton");

    public virtual bool canSwitchAccount() => parseBool("canSwitchAccount");

    public virtual string? getAppID() => callSdkApi("getAppID", []);

    public virtual string? getAppKey() => callSdkApi("getAppKey", []);

    public virtual bool getIsLogined() => parseBool("getIsLogined");

    public virtual bool getIsSDKInited() => parseBool("getIsSDKInited");

    public virtual string? getSDKInfo() => callSdkApi("getSDKInfo", []);

    /// <summary>
    /// Empty answers from act arrive here, so an override sees them too.
    /// </summary>
    public virtual void onSDKCallBack(string jsonCode) => QVLua.callMethod(mSDKCallBack, mScriptTable, [jsonCode]);

    /// <summary>The one call into the facade class; a failure reaches the caller.</summary>
    public static string? callSdkApi(string apiName, object[] args) =>
        PlatformBridge.AsString(PlatformBridge.Current.CallStatic(QVPlatform.JaveClassName, apiName, args ?? []));

    /// <summary>The text an empty answer gives "onSDKCallBack", as the scripts expect it byte for byte.</summary>
    public static string defaultAnswer(string mod) => "{\"mod\":\"" + mod + "\", \"rs\":1}";

    /// <summary>
    /// Exactly one script function is chosen per answer. If pay returns null or an empty text,
    /// "onSDKCallBack" gets {"mod":"pay", "rs":1}; if it returns "ok", "onPay" gets "ok" and
    /// "onSDKCallBack" is not used.
    /// </summary>
    private void act(string method, object[]? parm, ScriptFunction? function, string mod)
    {
        string? answer = callSdkApi(method, parm ?? []);
        if (string.IsNullOrEmpty(answer))
            onSDKCallBack(defaultAnswer(mod));
        else
            QVLua.callMethod(function, mScriptTable, [answer]);
    }

    private static bool parseBool(string method)
    {
        string? answer = callSdkApi(method, []);
        // Parsing ignores case and surrounding white space, so "True" gives true, while "1" throws
        // FormatException. A null answer throws the same type, so no query falls back silently to
        // false.
        return bool.Parse(answer ?? throw new FormatException("No answer from " + method + " where true or false was expected"));
    }
}
