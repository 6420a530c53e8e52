using QVFramework;
using Scripting;

/// <summary>
/// The service through which the scripts talk to the game servers in the game framing. I/O threads
/// queue complete frames under <see cref="mMsgQueue"/>'s lock and raise the connection flags; once per
/// frame <see cref="onUpdate"/> decodes and delivers the queued frames to "OnNetworkReceived" within a
/// real-time budget, then turns the flags into calls of the bound table's functions.
/// </summary>
public class HX_NetWork : NetModule
{
    public delegate void DecodeDelegate(IQVMessage msg);

    /// <summary>The scrambler seed of the game framing, shared by every module, for both directions.</summary>
    public static ushort seed = QVNetConfig.DefaultSeed;

    /// <summary>Real time of the delivery budget; tests replace it.</summary>
    public static TimeProvider clock = TimeProvider.System;

    private static readonly Dictionary<ushort, DecodeDelegate> mDecodeFunctionMap = new();

    public HX_NetWorkSocket? mSocket;
    public volatile bool mIsDisConnect;
    public bool mUseRandomHead;
    private ScriptFunction? mOnDisConnectFunction;
    private readonly Queue<HX_Messsage> mMsgQueue = new();

    // Main thread only: frames taken from mMsgQueue and not yet delivered (the rest of a pass that
    // ran out of time comes first in the next one).
    private readonly Queue<HX_Messsage> mDelivering = new();

    // Frames and bytes received and not yet delivered or dropped, in both queues: the socket stops
    // reading past their bound. Written by the I/O thread and the main thread.
    private int mWaitingFrames;
    private long mWaitingBytes;

    /// <summary>Restores the clock and empties the decoder registry (the client's reset).</summary>
    internal static void resetState()
    {
        clock = TimeProvider.System;
        mDecodeFunctionMap.Clear();
    }

    public HX_NetWork()
    {
        seed = QVNetConfig.DefaultSeed;
        resetData();
    }

    public void setSeeed(ushort seed) => HX_NetWork.seed = seed;

    /// <summary>Frames queued and not yet delivered.</summary>
    internal int queuedCount
    {
        get { lock (mMsgQueue) return mMsgQueue.Count + mDelivering.Count; }
    }

    /// <summary>Sends one message; without a connection the loss is reported in the next pass.</summary>
    public void send(int sequenid, ushort type, ScriptByteBuffer array) => send(sequenid, type, array.Span);

    /// <summary>
    /// The same with the bytes of a byte buffer the scripts filled (from 0 to its length), which then
    /// need not become a script string first.
    /// </summary>
    public void send(int sequenid, ushort type, ByteArray array)
    {
        ArgumentNullException.ThrowIfNull(array);
        var s = array.MemoryStream;
        send(sequenid, type, s.TryGetBuffer(out var seg) ? seg.AsSpan(0, (int)s.Length) : s.ToArray());
    }

    private void send(int sequenid, ushort type, ReadOnlySpan<byte> body)
    {
        var socket = mSocket;
        if (socket is null || !socket.isConnected())
        {
            mIsDisConnect = true;
            return;
        }
        int all = GameFraming.FrameSize(body.Length);
        // Framed straight into a reused buffer: the send path allocates nothing per message.
        var frame = mFrameScratch.Length >= all ? mFrameScratch : (mFrameScratch = new byte[Math.Max(all, mFrameScratch.Length * 2)]);
        GameFraming.Encode(frame, sequenid, type, body, seed, HX_Messsage.currentStamp());
        socket.write(frame, all);
        socket.needSend();
    }

    private byte[] mFrameScratch = new byte[256];

    protected override NetSocketCore? socketObject => mSocket;

    /// <summary>Closes and replaces the socket object; every error on the way is swallowed.</summary>
    public override void disconnectServer()
    {
        try
        {
            mSocket?.closeNet();
        }
        catch (Exception e)
        {
            if (QVConfig.isDebugNetWork) QVLog.LogWarning("disconnect: " + e.Message, QVLog.LogType.Network);
        }
        mSocket = null;
        resetData();
    }

    public override void closeNet()
    {
        mSocket?.closeNet();
        mSocket = null;
        resetData();
    }

    public void closeNagle()
    {
        mUseNagle = false;
        if (mSocket is not null) mSocket.mUseNagle = false;
    }

    /// <summary>The game framing's prefix is always four bytes wide; nothing changes.</summary>
    public void messageUseIntSize() { }

    public override void onUpdate(float dt, float unscaledDt)
    {
        // The frames queued so far move to the main thread's own queue under the lock; the script calls
        // then run without it, so the receive completions go on splitting meanwhile.
        lock (mMsgQueue)
        {
            while (mMsgQueue.Count > 0) mDelivering.Enqueue(mMsgQueue.Dequeue());
        }
        {
            long start = clock.GetTimestamp();
            int c = mDelivering.Count;
            for (int i = 0; i < c; i++)
            {
                if (deliveryWaits) break;
                var msg = mDelivering.Dequeue();
                Interlocked.Decrement(ref mWaitingFrames);
                Interlocked.Add(ref mWaitingBytes, -msg.msglenth);
                if (!hasReceiver)
                {
                    msg.clear();
                    continue;
                }
                try
                {
                    msg.resetArray(seed);
                    var fn = mSocketReceivedFunction!;
                    using var call = fn.BeginCall();
                    call.Push((double)msg.msgInex);
                    call.Push((double)msg.msgID);
                    call.Push(msg.getLuaBuffer());
                    call.Run();
                }
                catch (Exception e)
                {
                    QVLog.LogWarning(e.Message, QVLog.LogType.Network);
                }
                finally
                {
                    msg.clear();
                }
                if (clock.GetElapsedTime(start).TotalSeconds > QVNetConfig.DeliveryBudgetSeconds)
                {
                    QVLog.Log("SocketReceivedFunction execute time exceeds 0.1s.", QVLog.LogType.Network);
                    break;
                }
            }
        }
        mSocket?.resumeReceive();
        reportConnection();
        if (mIsDisConnect)
        {
            mIsDisConnect = false;
            QVLog.Log("网管怎么没网了呢", QVLog.LogType.Network);
            QVLua.callMethod(mOnDisConnectFunction, getTable());
        }
    }

    public static void sBindMessage(ushort msgType, DecodeDelegate create) => bindDecoder(mDecodeFunctionMap, msgType, create);

    public override void onInitFunctions()
    {
        base.onInitFunctions();
        mOnDisConnectFunction = getFunction("onDisConnect");
    }

    protected override void releaseScript()
    {
        QVLua.safeRelease(ref mOnDisConnectFunction);
        base.releaseScript();
    }

    private void resetData()
    {
        if (mSocket is null)
        {
            mSocket = new HX_NetWorkSocket();
            mSocket.initData();
        }
        mSocket.mConnectOKCall = onConnectServer;
        mSocket.mDisconnectCall = onDisconnectServer;
        mSocket.mReceivedCall = onReceivedFromServer;
        mSocket.mErrorCall = onConnectError;
        mSocket.mQueueFull = queueFull;
        mSocket.mUseNagle = mUseNagle;
        mIsConnectOK = false;
        mIsDisConnect = false;
    }

    private void onDisconnectServer() => mIsDisConnect = true;

    private void onReceivedFromServer(ref byte[] stream, int size)
    {
        var msg = new HX_Messsage(ref stream, size);
        Interlocked.Increment(ref mWaitingFrames);
        Interlocked.Add(ref mWaitingBytes, size);
        lock (mMsgQueue) mMsgQueue.Enqueue(msg);
    }

    private bool queueFull() =>
        Volatile.Read(ref mWaitingFrames) >= QVNetConfig.MaxQueuedFrames || Interlocked.Read(ref mWaitingBytes) >= QVNetConfig.MaxQueuedBytes;
}
