using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace GamePeer;

/// <summary>
/// A loopback TCP server on an ephemeral port for the tests, the benchmark and the demo. Every wait is
/// bounded; disposing closes the listener and every accepted connection.
/// </summary>
public sealed class PeerServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly List<PeerConnection> _accepted = new();

    public PeerServer(IPAddress? address = null, int port = 0)
    {
        _listener = new TcpListener(address ?? IPAddress.Loopback, port);
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Address => ((IPEndPoint)_listener.LocalEndpoint).Address.ToString();

    public static bool HasIPv6Loopback()
    {
        try
        {
            using var s = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
            s.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public PeerConnection Accept(TimeSpan? timeout = null)
    {
        var task = _listener.AcceptSocketAsync();
        if (!task.Wait(timeout ?? TimeSpan.FromSeconds(10)))
            throw new TimeoutException("no client connected");
        var c = new PeerConnection(task.Result);
        lock (_accepted) _accepted.Add(c);
        return c;
    }

    public async Task<PeerConnection> AcceptAsync(CancellationToken token)
    {
        var c = new PeerConnection(await _listener.AcceptSocketAsync(token).ConfigureAwait(false));
        lock (_accepted) _accepted.Add(c);
        return c;
    }

    public void Dispose()
    {
        _listener.Stop();
        lock (_accepted)
            foreach (var c in _accepted) c.Dispose();
    }
}

/// <summary>One accepted client: raw sends with chosen split points, frame reads, FIN or RST close.</summary>
public sealed class PeerConnection : IDisposable
{
    private readonly Socket _socket;

    public PeerConnection(Socket socket)
    {
        _socket = socket;
        _socket.NoDelay = true;
        _socket.ReceiveTimeout = 10000;
        _socket.SendTimeout = 10000;
    }

    public Socket Socket => _socket;

    public void Send(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0) bytes = bytes[_socket.Send(bytes)..];
    }

    /// <summary>Sends the bytes cut at the given offsets, pausing between the pieces so they arrive apart.</summary>
    public void SendSplit(byte[] bytes, IEnumerable<int> cuts, int pauseMs = 15)
    {
        int at = 0;
        foreach (int cut in cuts.Where(c => c > 0 && c < bytes.Length).Order())
        {
            Send(bytes.AsSpan(at, cut - at));
            at = cut;
            Thread.Sleep(pauseMs);
        }
        Send(bytes.AsSpan(at));
    }

    public byte[] ReadExactly(int count)
    {
        var b = new byte[count];
        int got = 0;
        while (got < count)
        {
            int n = _socket.Receive(b, got, count - got, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException($"peer closed after {got} of {count} bytes");
            got += n;
        }
        return b;
    }

    /// <summary>The bytes behind the next game frame's 4-byte prefix.</summary>
    public byte[] ReadGameFrame()
    {
        int length = BinaryPrimitives.ReadInt32BigEndian(ReadExactly(4));
        return ReadExactly(length);
    }

    public byte[] ReadPlainFrame(int width)
    {
        var prefix = ReadExactly(width);
        int length = width == 2 ? BinaryPrimitives.ReadUInt16BigEndian(prefix) : BinaryPrimitives.ReadInt32BigEndian(prefix);
        return ReadExactly(length);
    }

    /// <summary>True once the client closed its side (a read returns nothing or fails), within the time-out.</summary>
    public bool WaitClosed(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        var buf = new byte[4096];
        while (DateTime.UtcNow < end)
        {
            try
            {
                if (!_socket.Poll(50_000, SelectMode.SelectRead)) continue;
                if (_socket.Receive(buf) == 0) return true;
            }
            catch (SocketException) { return true; }
            catch (ObjectDisposedException) { return true; }
        }
        return false;
    }

    public void CloseFin()
    {
        try { _socket.Shutdown(SocketShutdown.Both); } catch (SocketException) { }
        _socket.Close();
    }

    /// <summary>Closes with a reset instead of a FIN (linger on, time-out 0).</summary>
    public void CloseRst()
    {
        _socket.LingerState = new LingerOption(true, 0);
        _socket.Close();
    }

    public void Dispose() => _socket.Dispose();
}
