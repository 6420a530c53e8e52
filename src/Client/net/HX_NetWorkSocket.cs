using QVFramework;

/// <summary>
/// The game socket: game frames (a signed 32-bit length prefix) over <see cref="NetSocketCore"/>, each
/// complete frame handed out in an array of its own, exactly its bytes long; sends are asynchronous and
/// go out in order. A lost connection (peer closed, receive or send error, a bad length) raises the disconnect
/// callback once. Callbacks run on I/O threads; the module only sets flags and queues frames there.
/// </summary>
public class HX_NetWorkSocket : NetSocketCore
{
    public delegate void ConnectOKCall();

    public delegate void DisconnectCall();

    public delegate void ReceivedCall(ref byte[] data, int size);

    public delegate void ErrorCall(string msg);

    public ConnectOKCall? mConnectOKCall;
    public DisconnectCall? mDisconnectCall;
    public ReceivedCall? mReceivedCall;
    public ErrorCall? mErrorCall;

    /// <summary>I/O thread: whether the module's received frames wait past their bound (receiving pauses).</summary>
    public Func<bool>? mQueueFull;

    protected override bool receiveBackedUp => mQueueFull?.Invoke() == true;

    /// <summary>The game framing's prefix is always four bytes.</summary>
    public static int MessageLenthTypeLen = GameFraming.PrefixSize;

    protected override int PrefixWidth => GameFraming.PrefixSize;

    public void initData()
    {
        mSendStream = new MemoryStream();
    }

    /// <summary>Starts a connect; an error on the way is logged and reported through the error callback.</summary>
    public override void connection(string ip, int port)
    {
        try
        {
            beginConnect(ip, port);
        }
        catch (Exception e)
        {
            QVLog.LogError("connect to " + ip + ":" + port + " failed: " + e.Message, QVLog.LogType.Network);
            raiseError(e.Message);
        }
    }

    /// <summary>Sends what the send stream holds; without a connection the bytes wait for the next send.</summary>
    public void needSend()
    {
        if (!isConnected()) return;
        queueSend(mSendStream.GetBuffer().AsSpan(0, (int)mSendStream.Length));
        mSendStream.SetLength(0);
    }

    public void onSend() => needSend();

    protected override bool abortiveClose => false;

    protected override void dropCallbacks()
    {
        mConnectOKCall = null;
        mDisconnectCall = null;
        mReceivedCall = null;
        mErrorCall = null;
        mQueueFull = null;
    }

    protected override void OnConnected() => mConnectOKCall?.Invoke();

    protected override void raiseError(string error) => mErrorCall?.Invoke(error);

    protected override void OnLost(string reason) => mDisconnectCall?.Invoke();

    protected override void OnFrame(MemoryStream stream, int bodyOffset, int length)
    {
        var call = mReceivedCall;
        if (call is null) return;
        // A fresh array per frame, not a pooled one: a recycled array was last written on the main
        // thread, and taking its cache lines back to this core for the copy cost more than a new
        // array does (the receive ran at about half the speed).
        var frame = GC.AllocateUninitializedArray<byte>(length);
        Buffer.BlockCopy(stream.GetBuffer(), bodyOffset, frame, 0, length);
        call(ref frame, length);
    }
}
