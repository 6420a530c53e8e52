/*
 * Runs a Python FTP server as a child process for the lifetime of the fixture. The constructor
 * writes the script, starts it, reads the chosen port from its first output line and waits until
 * that port accepts connections. Tests then put files into Root with Serve and address them with
 * Url.
 */
using System.Diagnostics;

namespace Client.Tests.resources;

/// <summary>A pyftpdlib server on 127.0.0.1 (a port of its own choosing), serving a folder to "player" and to anonymous users.</summary>
public sealed class FtpFixture : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose, so the script prints the real one. The flush is needed
    /// because serve_forever does not return and piped output is buffered.
    /// </summary>
    private const string Server = """
        import sys
        from pyftpdlib.authorizers import DummyAuthorizer
        from pyftpdlib.handlers import FTPHandler
        from pyftpdlib.servers import FTPServer
        a = DummyAuthorizer()
        a.add_user("player", "s3cret", sys.argv[1], perm="elr")
        a.add_anonymous(sys.argv[1])
        FTPHandler.authorizer = a
        s = FTPServer(("127.0.0.1", 0), FTPHandler)
        print(s.address[1], flush=True)
        s.serve_forever()
        """;

    private readonly Process _process;

    public FtpFixture()
    {
        Root = Directory.CreateTempSubdirectory("ftp").FullName;
        // The script lies beside Root, not in it, so it is not among the served files and Dispose
        // deletes it separately.
        string script = Path.Combine(Root, "..", Path.GetFileName(Root) + ".py");
        File.WriteAllText(script, Server);
        _script = script;
        var psi = new ProcessStartInfo("/usr/bin/python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(script);
        psi.ArgumentList.Add(Root);
        _process = Process.Start(psi)!;
        // Standard error is read and dropped, because a full pipe would block the server.
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        var line = _process.StandardOutput.ReadLineAsync();
        // A null line means the script's output closed before it printed a port.
        if (!line.Wait(PeerProcess.Bound) || line.Result is null) throw new TimeoutException("the FTP server did not start");
        Port = int.Parse(line.Result);
        PeerProcess.WaitListening(Port, _process, () => "");
    }

    private readonly string _script;

    public string Root { get; }
    public int Port { get; }

    /// <summary>
    /// An empty login gives a URL without credentials, for anonymous access.
    /// </summary>
    public string Url(string path, string login = "player:s3cret@") => $"ftp://{login}127.0.0.1:{Port}/{path}";

    public byte[] Serve(string path, int length)
    {
        byte[] data = NginxFixture.Data(length, 11);
        File.WriteAllBytes(Path.Combine(Root, path), data);
        return data;
    }

    public void Dispose()
    {
        // The server goes first, so nothing is serving Root while it is deleted.
        PeerProcess.Stop(_process);
        File.Delete(_script);
        Directory.Delete(Root, true);
    }
}
