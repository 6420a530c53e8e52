using QVFramework;

/// <summary>
/// The game socket: game frames (a signed 32-bit length prefix) over <see cref="NetSocketCore"/>, each
/// complete frame handed out in an array of the shared pool (at least its bytes long); sends are asynchronous and go out in
/// order. A lost connection (peer closed, receive or send error, a bad length) raises the disconnect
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
    }

    protected override void OnConnected() => mConnectOKCall?.Invoke();

    protected override void raiseError(string error) => mErrorCall?.Invoke(error);

    protected override void OnLost(string reason) => mDisconnectCall?.Invoke();

    protected override void OnFrame(MemoryStream stream, int bodyOffset, int length)
    {
        // Frames are many and short-lived: their arrays come from the shared pool and go back to it
        // when the module is done with the message.
        var frame = System.Buffers.ArrayPool<byte>.Shared.Rent(length);
        Buffer.BlockCopy(stream.GetBuffer(), bodyOffset, frame, 0, length);
        var call = mReceivedCall;
        if (call is null) System.Buffers.ArrayPool<byte>.Shared.Return(frame);
        else call(ref frame, length);
    }
}
