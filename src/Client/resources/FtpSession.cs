using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace QVFramework;

/// <summary>
/// A small FTP client over sockets for the downloads: log in, binary mode, SIZE, and RETR with an
/// optional REST offset through a passive data connection. The data connection always goes to the
/// control connection's host (the address in a PASV answer is ignored), so a server cannot send the
/// client elsewhere. One worker thread uses a session; <see cref="Dispose"/> may come from another to
/// unblock it.
/// </summary>
internal sealed class FtpSession : IDisposable
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(15);

    private readonly TcpClient _control = new();
    private readonly CancellationToken _cancel;
    private NetworkStream? _stream;
    private StreamReader? _reader;
    private TcpClient? _data;
    private IPAddress _host = IPAddress.Loopback;

    private FtpSession(CancellationToken cancel) => _cancel = cancel;

    /// <summary>Connects and logs in with the address's user and password (anonymous when none), binary mode.</summary>
    public static FtpSession Open(Uri uri, CancellationToken cancel)
    {
        var session = new FtpSession(cancel);
        try
        {
            session.Connect(uri);
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    /// <summary>The path of an address as the server should see it; control characters would end the command early.</summary>
    public static string PathOf(Uri uri)
    {
        string path = Uri.UnescapeDataString(uri.AbsolutePath);
        if (path.Any(char.IsControl)) throw new ArgumentException("FTP path holds control characters");
        return path;
    }

    private void Connect(Uri uri)
    {
        using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cancel))
        {
            timeout.CancelAfter(ConnectTimeout);
            _control.ConnectAsync(uri.Host, uri.Port < 0 ? 21 : uri.Port, timeout.Token).AsTask().GetAwaiter().GetResult();
        }
        _host = ((IPEndPoint)_control.Client.RemoteEndPoint!).Address;
        _stream = _control.GetStream();
        _reader = new StreamReader(_stream, Encoding.UTF8, false, 1024, true);
        Expect(Reply(), 2);
        string user = "anonymous", password = "anonymous@";
        if (uri.UserInfo.Length > 0)
        {
            string[] parts = uri.UserInfo.Split(':', 2);
            user = Uri.UnescapeDataString(parts[0]);
            password = parts.Length > 1 ? Uri.UnescapeDataString(parts[1]) : "";
        }
        var (code, text) = Command("USER " + Clean(user));
        if (code == 331) (code, text) = Command("PASS " + Clean(password));
        Expect((code, text), 2);
        Expect(Command("TYPE I"), 2);
    }

    /// <summary>The file's size from SIZE.</summary>
    public long Size(string path)
    {
        var reply = Command("SIZE " + path);
        Expect(reply, 2);
        string number = reply.Text.Trim();
        return long.Parse(number, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Opens the file's data from <paramref name="offset"/>; <paramref name="start"/> is where it really
    /// begins (0 when the server refused REST).
    /// </summary>
    public Stream Retrieve(string path, long offset, out long start)
    {
        var endPoint = Passive();
        _data = new TcpClient();
        using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cancel))
        {
            timeout.CancelAfter(ConnectTimeout);
            _data.ConnectAsync(endPoint, timeout.Token).AsTask().GetAwaiter().GetResult();
        }
        start = 0;
        if (offset > 0)
        {
            var rest = Command("REST " + offset.ToString(CultureInfo.InvariantCulture));
            if (rest.Code == 350) start = offset;
        }
        var retr = Command("RETR " + path);
        Expect(retr, 1);
        return _data.GetStream();
    }

    /// <summary>Reads the transfer's final answer after the data connection closed.</summary>
    public void Complete()
    {
        _data?.Dispose();
        _data = null;
        Expect(Reply(), 2);
    }

    private IPEndPoint Passive()
    {
        var epsv = Command("EPSV");
        if (epsv.Code == 229)
        {
            // "(|||port|)"
            int open = epsv.Text.IndexOf('(');
            string[] parts = epsv.Text[(open + 1)..].TrimEnd(')', ' ', '.').Split(epsv.Text[open + 1]);
            return new IPEndPoint(_host, int.Parse(parts[3], CultureInfo.InvariantCulture));
        }
        var pasv = Command("PASV");
        Expect(pasv, 2);
        int a = pasv.Text.IndexOf('('), b = pasv.Text.IndexOf(')');
        string[] n = pasv.Text[(a + 1)..b].Split(',');
        int port = int.Parse(n[4], CultureInfo.InvariantCulture) * 256 + int.Parse(n[5], CultureInfo.InvariantCulture);
        return new IPEndPoint(_host, port);
    }

    private static string Clean(string s) =>
        s.Any(char.IsControl) ? throw new ArgumentException("FTP login holds control characters") : s;

    private (int Code, string Text) Command(string line)
    {
        _cancel.ThrowIfCancellationRequested();
        byte[] bytes = Encoding.UTF8.GetBytes(line + "\r\n");
        _stream!.Write(bytes);
        return Reply();
    }

    /// <summary>One reply, multi-line replies ("123-" ... "123 ") joined.</summary>
    private (int Code, string Text) Reply()
    {
        string first = ReadLine();
        if (first.Length < 3 || !int.TryParse(first.AsSpan(0, 3), NumberStyles.None, CultureInfo.InvariantCulture, out int code))
            throw new IOException("malformed FTP reply: " + first);
        var text = new StringBuilder(first.Length > 4 ? first[4..] : "");
        if (first.Length > 3 && first[3] == '-')
        {
            string end = first[..3] + " ";
            string line;
            do
            {
                line = ReadLine();
                text.Append('\n').Append(line);
            } while (!line.StartsWith(end, StringComparison.Ordinal));
        }
        return (code, text.ToString());
    }

    private string ReadLine()
    {
        string? line = _reader!.ReadLineAsync(_cancel).AsTask().GetAwaiter().GetResult();
        return line ?? throw new IOException("the FTP server closed the connection");
    }

    /// <summary>Fails unless the reply's first digit is <paramref name="kind"/>.</summary>
    private static void Expect((int Code, string Text) reply, int kind)
    {
        if (reply.Code / 100 != kind)
            throw new WebException("The remote server returned an error: (" + reply.Code + ") " + reply.Text);
    }

    public void Dispose()
    {
        _data?.Dispose();
        _reader?.Dispose();
        _control.Dispose();
    }
}
