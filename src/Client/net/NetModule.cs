using Scripting;

namespace QVFramework;

/// <summary>
/// What both socket modules share: the address of the last connect, the connection flags that I/O
/// threads raise (the error text written before its flag) and the main thread turns into calls of the
/// bound table's "onConnectError" and "onConnectOK", the global "OnNetworkReceived" looked up at each
/// announced connect, and the decoder registry's rules.
/// </summary>
public abstract class NetModule : QVModule
{
    public string mIP = "";
    public int mPort;
    public volatile string mErrorMsg = "";
    public volatile bool mIsError;
    public volatile bool mIsConnectOK;
    public bool mUseNagle;
    // The global receiver outlives a change of the bound table, so it is not among the table's handlers.
    private readonly ScriptHandlerCache<string> mReceiver = new();
    protected ScriptFunction? mSocketReceivedFunction => mReceiver[nameof(mSocketReceivedFunction)];
    private ScriptFunction? mOnConnectErrorFunction => mHandlers[nameof(mOnConnectErrorFunction)];
    private ScriptFunction? mOnConnectOKFunction => mHandlers[nameof(mOnConnectOKFunction)];

    public override bool onRegister(string name) => base.onRegister(name);

    public void connectServer(string ip, int port)
    {
        mIP = ip;
        mPort = port;
        reConnectServer();
    }

    /// <summary>The current socket object; replaced at every disconnect.</summary>
    protected abstract NetSocketCore? socketObject { get; }

    public void reConnectServer()
    {
        if (isConnected()) disconnectServer();
        socketObject!.connectAfter(() => mIsConnectOK = false, mIP, mPort);
    }

    public bool isConnected() => socketObject is { } s && s.isConnected();

    public abstract void disconnectServer();

    public abstract void closeNet();

    /// <summary>
    /// True while a connect is about to be announced in this pass: its frames wait for the function
    /// the announcement looks up instead of being dropped.
    /// </summary>
    protected bool deliveryWaits => ScriptRefs.IsNone(mSocketReceivedFunction) && mIsConnectOK;

    protected bool hasReceiver => !ScriptRefs.IsNone(mSocketReceivedFunction);

    /// <summary>The pass's steps after the delivery: a connect error, then a connect.</summary>
    protected void reportConnection()
    {
        if (mIsError)
        {
            mIsError = false;
            QVLua.callMethod(mOnConnectErrorFunction, getTable());
        }
        if (mIsConnectOK)
        {
            mIsConnectOK = false;
            mReceiver.Set(nameof(mSocketReceivedFunction), LuaClient.GetFunction("OnNetworkReceived"));
            QVLua.callMethod(mOnConnectOKFunction, getTable());
        }
    }

    /// <summary>Registers a decoder unless it is none or the type has one; delivery never consults it.</summary>
    protected static void bindDecoder<T>(Dictionary<ushort, T> map, ushort msgType, T? create) where T : Delegate
    {
        if (create is null)
        {
            QVLog.LogError("创建函数不能为空!!", QVLog.LogType.Network);
            return;
        }
        if (map.ContainsKey(msgType))
        {
            QVLog.LogError("id为: " + msgType + " 不能重复添加!!!!!", QVLog.LogType.Network);
            return;
        }
        if (QVConfig.isDebug) QVLog.Log("添加消息处理: " + msgType, QVLog.LogType.Network);
        map[msgType] = create;
    }

    protected void onConnectServer() => mIsConnectOK = true;

    protected void onConnectError(string e)
    {
        mErrorMsg = e;
        mIsError = true;
    }

    public override void onInitFunctions()
    {
        base.onInitFunctions();
        mHandlers.Find(mScriptTable, nameof(mOnConnectErrorFunction), "onConnectError");
        mHandlers.Find(mScriptTable, nameof(mOnConnectOKFunction), "onConnectOK");
    }

    public override void onUnregister()
    {
        base.onUnregister();
        closeNet();
        mReceiver.Release(nameof(mSocketReceivedFunction));
        if (QVConfig.isDebugNetWork) QVLog.Log("网络层退出!", QVLog.LogType.Network);
    }

    public override void onReset()
    {
        base.onReset();
        disconnectServer();
    }
}
