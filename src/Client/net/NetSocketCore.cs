using System.Net;
using System.Net.Sockets;

namespace QVFramework;

/// <summary>
/// The TCP socket both socket modules share: a numeric IPv4 or IPv6 connect (no name lookup), one
/// receive loop per connection into a reused buffer, the frame splitter, and the typed stream
/// operations over the send stream and the current receive stream. The framings differ only in what
/// the subclasses do with a prefix width, a frame, a loss and a send.
/// Threads: the script-visible operations run on the main thread; connect and receive completions run
/// on I/O threads. Each connection is its own <see cref="Link"/>, so a completion of a connection that
/// was replaced meanwhile touches nothing; a loss is reported once per connection. A connect's success
/// or failure is reported under the lock that makes a newer attempt current, so a superseded attempt
/// reports nothing even when its connect finished first.
/// </summary>
public abstract class NetSocketCore : IQVWriteStream, IQVReadStream
{
    public const int STREAM_BUFF_LEN = 409600;

    protected readonly byte[] mReceiveBuffer = new byte[STREAM_BUFF_LEN];
    protected MemoryStream mSendStream = new();
    public bool mUseNagle;
    public const bool mIsUseASC = true;

    private volatile Link? _link;
    private static readonly MemoryStream NoData = new([], false);

    // Held while an attempt becomes current or is dropped, and while a connect completion checks that
    // its attempt is still current and reports: a completion then either reports before a newer
    // attempt is begun or finds itself superseded, never both.
    private readonly object _currentLock = new();

    /// <summary>One connection attempt and what belongs to it alone.</summary>
    private sealed class Link
    {
        public Link(Socket socket, Func<int> prefixWidth)
        {
            Socket = socket;
            Splitter = new FrameSplitter(prefixWidth);
        }

        public readonly Socket Socket;
        public readonly FrameSplitter Splitter;
        public volatile bool Lost;
        public int Receiving;

        // Asynchronous sends go out one at a time, in order: bytes queued while one is in flight
        // follow it. Guarded by SendLock.
        public readonly object SendLock = new();
        public MemoryStream Queued = new();
        public MemoryStream Inflight = new();
        public int InflightLeft;
        public bool Sending;
        public CancellationTokenSource? SendTimer; // send loop only

        /// <summary>Bytes taken and not yet sent. Under SendLock.</summary>
        public long Pending => Queued.Length + InflightLeft;
    }

    // A receive loop paused while the frames it handed out wait past their bound; completed (under
    // _roomLock) by resumeReceive.
    private readonly object _roomLock = new();
    private TaskCompletionSource? _room;

    /// <summary>The live socket, or none.</summary>
    public Socket? mSocket => _link?.Socket;

    /// <summary>Width of the length prefix in bytes, read at every prefix.</summary>
    protected abstract int PrefixWidth { get; }

    /// <summary>I/O thread: the connect succeeded (before the first receive starts).</summary>
    protected abstract void OnConnected();

    /// <summary>I/O thread (or main thread for a send): the connection was lost; reported once.</summary>
    protected abstract void OnLost(string reason);

    /// <summary>I/O thread: one complete frame, the current receive stream positioned at its body.</summary>
    protected abstract void OnFrame(MemoryStream stream, int bodyOffset, int length);

    /// <summary>
    /// I/O thread, after each receive: true while the frames handed out wait past their bound, so the
    /// loop stops reading until <see cref="resumeReceive"/>. Evaluated under the pause's lock, so a
    /// resume after the frames drained is never missed.
    /// </summary>
    protected virtual bool receiveBackedUp => false;

    /// <summary>Any thread: the handed-out frames drained; a paused receive loop checks again.</summary>
    public void resumeReceive()
    {
        TaskCompletionSource? room;
        lock (_roomLock)
        {
            room = _room;
            _room = null;
        }
        room?.TrySetResult();
    }

    private Task? roomToWaitFor()
    {
        lock (_roomLock)
        {
            if (!receiveBackedUp) return null;
            return (_room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }
    }

    /// <summary>Starts a connect to a numeric address.</summary>
    public abstract void connection(string ip, int port);

    /// <summary>Whether closing resets the connection (time-out 0) instead of closing it gracefully.</summary>
    protected abstract bool abortiveClose { get; }

    /// <summary>Drops the connection: shuts it down and closes it when connected, and empties the send stream.</summary>
    public void disconnect()
    {
        dropLink(abortiveClose);
        mSendStream.SetLength(0);
    }

    /// <summary><see cref="disconnect"/>, then the four callbacks are dropped.</summary>
    public void closeNet()
    {
        disconnect();
        dropCallbacks();
    }

    protected abstract void dropCallbacks();

    /// <summary>Raises the subclass's error callback with the text.</summary>
    protected abstract void raiseError(string error);

    /// <summary>A connect failed, or could not be started.</summary>
    protected void OnConnectFailed(string error)
    {
        if (QVConfig.isDebugNetWork) QVLog.Log(error, QVLog.LogType.Network);
        raiseError(error);
    }

    /// <summary>Logged (with the network debug switch) when a connect completes without a connection.</summary>
    protected virtual void LogConnectFailure() => QVLog.LogWarning("服务器连接失败!!", QVLog.LogType.Network);

    public bool isConnected()
    {
        var link = _link;
        return link is not null && !link.Lost && link.Socket.Connected;
    }

    /// <summary>
    /// Runs <paramref name="clearPending"/> (the module forgetting what the previous attempt raised and
    /// the scripts have not yet heard), then <see cref="connection"/>, as one step against the connect
    /// completions: the previous attempt's success or failure is either raised before the clearing or
    /// not at all, even when its connect had already finished.
    /// </summary>
    internal void connectAfter(Action clearPending, string ip, int port)
    {
        lock (_currentLock)
        {
            clearPending();
            connection(ip, port);
        }
    }

    /// <summary>Starts a connect; the result arrives through the subclass hooks on an I/O thread.</summary>
    protected void beginConnect(string ip, int port)
    {
        if (QVConfig.isDebugNetWork)
            QVLog.Log("连接服务器....ip: " + ip + "  port: " + port, QVLog.LogType.Network);
        var family = ip.Contains(':') ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (!mUseNagle) socket.NoDelay = true;
            var address = IPAddress.Parse(ip.Trim('[', ']'));
            var endPoint = new IPEndPoint(address, port);
            var link = new Link(socket, () => PrefixWidth);
            Link? superseded;
            lock (_currentLock)
            {
                superseded = _link;
                _link = link;
            }
            Close(superseded);
            _ = RunAsync(link, endPoint);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private async Task RunAsync(Link link, EndPoint endPoint)
    {
        try
        {
            try
            {
                await link.Socket.ConnectAsync(endPoint).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                lock (_currentLock)
                {
                    if (_link != link) return; // superseded or closed: nobody waits for this answer
                    _link = null;
                    if (QVConfig.isDebugNetWork) LogConnectFailure();
                    Close(link);
                    OnConnectFailed(e.Message);
                }
                return;
            }
            bool current;
            lock (_currentLock)
            {
                current = _link == link;
                if (current)
                {
                    if (QVConfig.isDebugNetWork) QVLog.Log("连接服务器成功!!", QVLog.LogType.Network);
                    // The flag goes up before the first frame can be queued, so no frame ever waits unannounced.
                    OnConnected();
                }
            }
            if (!current)
            {
                link.Socket.Dispose();
                return;
            }
            await ReceiveLoop(link).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            QVLog.LogError("socket error: " + e, QVLog.LogType.Network);
            MarkLost(link, "socket error");
        }
    }

    /// <summary>Starts the receive loop of the current connection unless it already runs.</summary>
    public void onReceive()
    {
        var link = _link;
        if (link is null) return;
        if (!isConnected())
        {
            QVLog.Log("connect error!!", QVLog.LogType.Network);
            return;
        }
        _ = ReceiveLoop(link);
    }

    private async Task ReceiveLoop(Link link)
    {
        if (Interlocked.Exchange(ref link.Receiving, 1) == 1) return; // one receive outstanding at a time
        try
        {
            while (true)
            {
                int m;
                try
                {
                    m = await link.Socket.ReceiveAsync(mReceiveBuffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
                }
                catch (ObjectDisposedException)
                {
                    return; // closed on our side
                }
                catch (SocketException e)
                {
                    if (_link != link) return;
                    QVLog.LogError("connect error!!" + e.SocketErrorCode, QVLog.LogType.Network);
                    MarkLost(link, "socket was disconnected!!");
                    return;
                }
                if (_link != link) return; // replaced meanwhile: the streams are no longer ours
                if (m == 0)
                {
                    MarkLost(link, "socket was disconnected!!");
                    return;
                }
                if (QVConfig.isDebugNetWorkInDeep) LogChunk(m);
                bool ok;
                lock (link) ok = link.Splitter.Feed(mReceiveBuffer.AsSpan(0, m), OnFrame);
                if (!ok)
                {
                    QVLog.LogError("protocol error: " + link.Splitter.ProtocolError + "; closing the connection", QVLog.LogType.Network);
                    MarkLost(link, "socket was disconnected!!");
                    return;
                }
                while (roomToWaitFor() is { } room)
                {
                    await room.ConfigureAwait(false);
                    if (_link != link || link.Lost) return;
                }
            }
        }
        catch (Exception e)
        {
            QVLog.LogError("receive failed: " + e, QVLog.LogType.Network);
            MarkLost(link, "socket was disconnected!!");
        }
        finally
        {
            Volatile.Write(ref link.Receiving, 0);
        }
    }

    private void LogChunk(int m)
    {
        int len = m >= 2 ? mReceiveBuffer[0] << 8 | mReceiveBuffer[1] : 0;
        int id = m >= 5 ? mReceiveBuffer[3] << 8 | mReceiveBuffer[4] : 0;
        QVLog.Log("读取了 " + m + "字节!!! len = " + len + "id = " + id, QVLog.LogType.Network);
    }

    /// <summary>Runs the splitter over the bytes already received (the receive loop does this itself); 0.</summary>
    public int processReceive()
    {
        var link = _link;
        if (link is null) return 0;
        bool ok;
        lock (link) ok = link.Splitter.Feed([], OnFrame);
        if (!ok) MarkLost(link, "socket was disconnected!!");
        return 0;
    }

    /// <summary>
    /// Queues bytes for the current connection and starts sending them unless a send is in flight; an
    /// error marks the connection lost. Main thread; completions on I/O threads.
    /// </summary>
    protected void queueSend(ReadOnlySpan<byte> bytes)
    {
        var link = _link;
        if (link is null || link.Lost) return;
        lock (link.SendLock)
        {
            if (!waitForSendRoom(link, bytes.Length))
            {
                if (link.Lost) return;
                goto timedOut;
            }
            link.Queued.Write(bytes);
            if (link.Sending) return;
            link.Sending = true;
        }
        _ = SendLoop(link);
        return;
    timedOut:
        QVLog.LogError(SendTimedOutText(), QVLog.LogType.Network);
        MarkLost(link, "socket was disconnected!!");
    }

    private static string SendTimedOutText() => "send failed: the peer took no data for " + QVNetConfig.SendTimeoutMs + " ms";

    /// <summary>
    /// Under SendLock: waits until <paramref name="adding"/> more bytes fit under the pending bound (or
    /// nothing waits), at most the send time-out; false when they do not fit by then or the link was lost.
    /// </summary>
    private static bool waitForSendRoom(Link link, int adding)
    {
        long limit = QVNetConfig.MaxPendingSendBytes;
        if (link.Pending == 0 || link.Pending + adding <= limit) return true;
        long deadline = Environment.TickCount64 + QVNetConfig.SendTimeoutMs;
        while (link.Pending > 0 && link.Pending + adding > limit)
        {
            long left = deadline - Environment.TickCount64;
            if (link.Lost || left <= 0) return false;
            Monitor.Wait(link.SendLock, (int)left);
        }
        return !link.Lost;
    }

    private async Task SendLoop(Link link)
    {
        try
        {
            while (true)
            {
                MemoryStream batch;
                lock (link.SendLock)
                {
                    if (link.Queued.Length == 0)
                    {
                        link.Sending = false;
                        return;
                    }
                    batch = link.Queued;
                    link.Queued = link.Inflight;
                    link.Inflight = batch;
                }
                var rest = batch.GetBuffer().AsMemory(0, (int)batch.Length);
                lock (link.SendLock) link.InflightLeft = rest.Length;
                while (rest.Length > 0)
                {
                    // A peer that takes nothing for the send time-out counts as lost, as with the plain module.
                    var timer = link.SendTimer ??= new CancellationTokenSource();
                    timer.CancelAfter(QVNetConfig.SendTimeoutMs);
                    int n;
                    try
                    {
                        n = await link.Socket.SendAsync(rest, SocketFlags.None, timer.Token).ConfigureAwait(false);
                    }
                    catch (Exception e) when (timer.IsCancellationRequested && e is OperationCanceledException or SocketException)
                    {
                        throw new TimeoutException(SendTimedOutText());
                    }
                    if (!timer.TryReset())
                    {
                        timer.Dispose();
                        link.SendTimer = null;
                    }
                    rest = rest[n..];
                    lock (link.SendLock)
                    {
                        link.InflightLeft = rest.Length;
                        Monitor.PulseAll(link.SendLock);
                    }
                }
                batch.SetLength(0);
            }
        }
        catch (Exception e)
        {
            lock (link.SendLock)
            {
                link.Sending = false;
                link.InflightLeft = 0;
                Monitor.PulseAll(link.SendLock);
            }
            if (_link == link && !link.Lost)
                QVLog.LogError(e is TimeoutException ? e.Message : "send failed: " + e.Message, QVLog.LogType.Network);
            MarkLost(link, "socket was disconnected!!");
        }
    }

    /// <summary>
    /// Sends the bytes before returning, within the send time-out; a failure marks the connection lost
    /// and reaches the caller.
    /// </summary>
    protected void sendNow(ReadOnlySpan<byte> bytes)
    {
        var link = _link;
        if (link is null || link.Lost) return;
        try
        {
            link.Socket.SendTimeout = QVNetConfig.SendTimeoutMs;
            while (bytes.Length > 0)
            {
                int n = link.Socket.Send(bytes, SocketFlags.None);
                bytes = bytes[n..];
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            MarkLost(link, "socket was disconnected!!");
            throw new IOException("send failed: " + e.Message, e);
        }
    }

    /// <summary>Marks the connection lost, closes it and tells the subclass, once.</summary>
    private void MarkLost(Link? link, string reason)
    {
        if (link is null || link.Lost) return;
        lock (link)
        {
            if (link.Lost) return;
            link.Lost = true;
        }
        try { link.Socket.Dispose(); } catch (Exception e) { QVLog.LogWarning("close failed: " + e.Message, QVLog.LogType.Network); }
        resumeReceive();
        if (_link == link) OnLost(reason);
    }

    /// <summary>Drops the current connection: shuts it down when connected, always forgets it.</summary>
    private void dropLink(bool abortive)
    {
        Link? link;
        lock (_currentLock)
        {
            link = _link;
            _link = null;
        }
        if (link is null) return;
        bool wasConnected = !link.Lost && link.Socket.Connected;
        link.Lost = true;
        if (wasConnected)
        {
            try { link.Socket.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
        }
        if (abortive) link.Socket.Close(0);
        else link.Socket.Close();
        resumeReceive();
        if (wasConnected && QVConfig.isDebugNetWork) QVLog.Log("断开与服务器连接!!", QVLog.LogType.Network);
    }

    private void Close(Link? link)
    {
        if (link is null) return;
        link.Lost = true;
        link.Socket.Dispose();
        resumeReceive();
    }

    /// <summary>Appends the first length bytes to the send stream.</summary>
    public void write(byte[] data, int length) => StreamCodec.WriteBytes(mSendStream, data, length);

    public void write(float value) => StreamCodec.Write(mSendStream, value);
    public void write(short value) => StreamCodec.WriteShort(mSendStream, value);
    public void write(ushort value) => StreamCodec.WriteShort(mSendStream, (short)value);
    public void write(long value) => StreamCodec.WriteLong(mSendStream, value);
    public void write(ulong value) => StreamCodec.WriteLong(mSendStream, (long)value);
    public void write(int value) => StreamCodec.WriteInt(mSendStream, value);
    public void write(uint value) => StreamCodec.WriteInt(mSendStream, (int)value);
    public void write(string value) => StreamCodec.WriteString(mSendStream, value);
    public void write(byte value) => mSendStream.WriteByte(value);
    public void write(sbyte value) => mSendStream.WriteByte((byte)value);
    public void write(bool value) => StreamCodec.WriteBool(mSendStream, value);

    public byte[]? getBuffer() => null;

    public int getLength() => 0;

    /// <summary>Reads come from the current receive stream at its position: a frame's body while it is handed out.</summary>
    private MemoryStream ReceiveStream => _link?.Splitter.Current ?? NoData;

    public float readFloat() => StreamCodec.ReadFloat(ReceiveStream);
    public double readDouble() => StreamCodec.ReadLong(ReceiveStream);
    public short readShort() => StreamCodec.ReadShort(ReceiveStream);
    public int readInt() => StreamCodec.ReadInt(ReceiveStream);
    public long readLong() => StreamCodec.ReadLong(ReceiveStream);
    public string readString() => StreamCodec.ReadString(ReceiveStream);
    public byte readByte() => StreamCodec.ReadByte(ReceiveStream);
    public sbyte readChar() => (sbyte)StreamCodec.ReadByte(ReceiveStream);
    public bool readBool() => StreamCodec.ReadByte(ReceiveStream) != 0;
    public ushort readUshort() => (ushort)StreamCodec.ReadShort(ReceiveStream);
    public uint readUint() => (uint)StreamCodec.ReadInt(ReceiveStream);
    public ulong readUlong() => (ulong)StreamCodec.ReadLong(ReceiveStream);
    public byte[] read(int count) => StreamCodec.Read(ReceiveStream, count);
    public void read(ref byte[] buff, int count) => StreamCodec.Read(ReceiveStream, ref buff, count);
}
