using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Scripting;

namespace QVFramework;

/// <summary>
/// The general TCP client service for the scripts, in the plain framing. I/O threads turn each body
/// into a message (the default creator) and queue it under <see cref="mMsgQueue"/>'s lock; once per
/// frame <see cref="onUpdate"/> hands every queued message's body to "OnNetworkReceived" (no time
/// budget), then turns the connection flags into calls of the bound table's functions.
/// </summary>
public partial class QVNetwork : NetModule
{
    /// <summary>Makes a message from a received stream of the given size.</summary>
    public delegate IQVMessage? CreateDelegate(IQVReadStream stream, int size);

    public delegate void DecodeDelegate(IQVMessage msg);

    private static readonly Dictionary<ushort, DecodeDelegate> mDecodeFunctionMap = new();
    private static readonly CreateDelegate DefaultCreator = static (stream, size) => QVMessageBase.create(stream, size);

    public CreateDelegate? mMsgCreator;
    public QVNetwork_Socket? mSocket;
    private readonly Queue<IQVMessage?> mMsgQueue = new();

    /// <summary>Empties the decoder registry and restores the length prefix (the client's reset).</summary>
    internal static void resetState()
    {
        mDecodeFunctionMap.Clear();
        QVNetwork_Socket.MessageLenthTypeLen = 2;
    }

    public QVNetwork()
    {
        resetData();
        mMsgCreator = DefaultCreator;
    }

    /// <summary>Replaces the creator; none restores the default one.</summary>
    public void setMessageCreator(CreateDelegate call) => mMsgCreator = call ?? DefaultCreator;

    /// <summary>
    /// Sends one frame before returning. A body the prefix cannot count is refused and nothing is sent;
    /// a failed or timed-out send reaches the caller.
    /// </summary>
    public void send(byte[] msg)
    {
        var socket = mSocket;
        if (socket is null || !socket.isConnected()) return;
        ArgumentNullException.ThrowIfNull(msg);
        int max = QVNetwork_Socket.maxBodyLength;
        if (msg.Length > max)
            throw new ArgumentException($"body of {msg.Length} bytes is longer than the {max} a {QVNetwork_Socket.MessageLenthTypeLen}-byte prefix can count", nameof(msg));
        if (QVNetwork_Socket.MessageLenthTypeLen == 2) socket.write((ushort)msg.Length);
        else socket.write(msg.Length);
        socket.write(msg, msg.Length);
        socket.onSend();
    }

    protected override NetSocketCore? socketObject => mSocket;

    public override void disconnectServer()
    {
        mSocket?.closeNet();
        mSocket = null;
        resetData();
    }

    public override void closeNet() => disconnectServer();

    public void closeNagle()
    {
        mUseNagle = false;
        if (mSocket is not null) mSocket.mUseNagle = false;
    }

    /// <summary>Four-byte prefixes from now on, for every plain socket.</summary>
    public void messageUseIntSize() => QVNetwork_Socket.MessageLenthTypeLen = 4;

    public override void onUpdate(float dt, float unscaledDt)
    {
        lock (mMsgQueue)
        {
            int c = mMsgQueue.Count;
            var creator = mMsgCreator;
            for (int i = 0; i < c; i++)
            {
                if (deliveryWaits) break;
                var msg = mMsgQueue.Dequeue();
                if (msg is null) continue;
                try
                {
                    if (hasReceiver)
                    {
                        var delivered = msg;
                        if (creator is not null && creator != DefaultCreator && msg is QVMessageBase raw)
                        {
                            raw.resetPosition();
                            delivered = creator(raw, raw.data.Count);
                        }
                        if (delivered is not null) Deliver(delivered);
                    }
                }
                catch (Exception e)
                {
                    QVLog.LogError(e.Message, QVLog.LogType.Network);
                }
                finally
                {
                    msg.clear();
                }
            }
        }
        reportConnection();
    }

    // Exactly the body for our own messages; another message kind is handed over whole.
    private void Deliver(IQVMessage msg)
    {
        var fn = mSocketReceivedFunction!;
        var body = msg is QVMessageBase m ? m.data : new ArraySegment<byte>(msg.getBuffer() ?? []);
        using var call = fn.BeginCall();
        call.Push(new ScriptByteBuffer(body.Array!, body.Offset, body.Count));
        call.Run();
    }

    public static void sBindMessage(ushort msgType, DecodeDelegate create) => bindDecoder(mDecodeFunctionMap, msgType, create);

    public static string GetIpV6(string hostOrHostName)
    {
        if (QVConfig.isDebugNetWork)
            QVLog.Log("hostOrHostName: -----" + hostOrHostName + "  -------- ip " + hostOrHostName);
        return hostOrHostName;
    }

    public static string FinalUrl(string url) => url;

    [GeneratedRegex(@"\b\d{1,3}\.\d{1,3}\.\d{1,3}\.\d{1,3}\b")]
    private static partial Regex Ipv4Pattern();

    internal static bool IsIPAddress(string data) => data is not null && Ipv4Pattern().IsMatch(data);

    /// <summary>The text of the last address the name resolves to; empty when there is none or the lookup fails.</summary>
    internal static string? GetIPV6Adress(string hostName)
    {
        if (!Socket.OSSupportsIPv6 || string.IsNullOrEmpty(hostName)) return null;
        string result = "";
        try
        {
            foreach (var a in Dns.GetHostAddresses(hostName))
                if (a.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6)
                    result = a.ToString();
        }
        catch (Exception e)
        {
            QVLog.LogError("GetIPAddress error: " + e.Message);
            return "";
        }
        if (QVConfig.isDebugNetWork) QVLog.Log("---connectIP--- " + result);
        return result;
    }

    private void resetData()
    {
        mSocket ??= new QVNetwork_Socket();
        mSocket.mConnectOKCall = onConnectServer;
        mSocket.mDisconnectCall = onDisconnectServer;
        mSocket.mReceivedCall = onReceivedFromServer;
        mSocket.mErrorCall = onConnectError;
        mSocket.mUseNagle = mUseNagle;
        mIsConnectOK = false;
    }

    // The socket never raises it; a lost connection comes as an error.
    private void onDisconnectServer() => reConnectServer();

    private void onReceivedFromServer(IQVReadStream stream, int size)
    {
        var msg = QVMessageBase.create(stream, size);
        lock (mMsgQueue) mMsgQueue.Enqueue(msg);
    }
}
