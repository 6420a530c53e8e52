namespace QVFramework;

/// <summary>
/// The plain socket: frames of a big-endian length prefix (2 bytes unsigned, or 4 bytes signed after
/// <see cref="QVNetwork.messageUseIntSize"/>) and the body, over <see cref="NetSocketCore"/>. Sends are
/// synchronous, with a time-out. Each received body is raised with the socket itself as the read
/// stream, positioned at the body; a callback made from a script function runs later on the main
/// thread and gets a copy of the body instead, since the socket's stream has moved on by then. A lost
/// connection raises the error callback with "socket was disconnected!!". Callbacks run on I/O threads.
/// </summary>
public class QVNetwork_Socket : NetSocketCore
{
    public delegate void ConnectOKCall();

    public delegate void DisconnectCall();

    public delegate void ReceivedCall(IQVReadStream receiveStream, int msgSize);

    public delegate void ErrorCall(string msg);

    public const string DisconnectedText = "socket was disconnected!!";

    public ConnectOKCall? mConnectOKCall;
    public DisconnectCall? mDisconnectCall;
    public ReceivedCall? mReceivedCall;
    public ErrorCall? mErrorCall;

    /// <summary>Width of the length prefix of every plain socket: 2 or 4. Read at every prefix.</summary>
    public static int MessageLenthTypeLen = 2;

    protected override int PrefixWidth => MessageLenthTypeLen;

    /// <summary>The largest body the current prefix width can announce.</summary>
    public static int maxBodyLength => MessageLenthTypeLen == 2 ? ushort.MaxValue : int.MaxValue;

    /// <summary>Closes any current connection, then starts a connect; errors reach the caller.</summary>
    public override void connection(string ip, int port)
    {
        disconnect();
        beginConnect(QVNetwork.GetIpV6(ip), port);
    }

    protected override bool abortiveClose => true;

    protected override void dropCallbacks()
    {
        mConnectOKCall = null;
        mDisconnectCall = null;
        mReceivedCall = null;
        mErrorCall = null;
    }

    /// <summary>Sends the whole send stream before returning and empties it.</summary>
    public void onSend()
    {
        if (!isConnected()) return;
        try
        {
            sendNow(mSendStream.GetBuffer().AsSpan(0, (int)mSendStream.Length));
        }
        finally
        {
            mSendStream.SetLength(0);
        }
    }

    public void needSend() { }

    protected override void LogConnectFailure() => QVLog.LogError("服务器连接失败!!", QVLog.LogType.Network);

    protected override void OnConnected() => mConnectOKCall?.Invoke();

    protected override void raiseError(string error) => mErrorCall?.Invoke(error);

    protected override void OnLost(string reason)
    {
        QVLog.LogError(DisconnectedText, QVLog.LogType.Network);
        mErrorCall?.Invoke(DisconnectedText);
    }

    protected override void OnFrame(MemoryStream stream, int bodyOffset, int length)
    {
        if (QVConfig.isDebugNetWorkInDeep) LogBody(stream.GetBuffer(), bodyOffset, length);
        var call = mReceivedCall;
        if (call is null) return;
        if (call.Target is ScriptDelegateBridge)
        {
            call(QVMessageBase.create(this, length), length);
            return;
        }
        call(this, length);
    }

    private static void LogBody(byte[] buf, int offset, int length)
    {
        int shown = Math.Min(length, STREAM_BUFF_LEN);
        int id = shown >= 3 ? buf[offset + 1] << 8 | buf[offset + 2] : 0;
        var sb = new System.Text.StringBuilder("DebugNetWorkInDeep : msgId = ").Append(id).Append(" bytes = ");
        for (int i = 3; i < shown; i++) sb.Append(buf[offset + i]).Append(',');
        QVLog.Log(sb.ToString(), QVLog.LogType.Network);
    }
}
