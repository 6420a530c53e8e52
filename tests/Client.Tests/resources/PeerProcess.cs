using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Client.Tests.resources;

/// <summary>Helpers for the fixtures' server processes: free loopback ports, bounded waits, tools.</summary>
internal static class PeerProcess
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    /// <summary>A port the system just handed out on 127.0.0.1, free again for the server to take.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Waits until something accepts on the port, or throws after the bound.</summary>
    public static void WaitListening(int port, Process process, Func<string> diagnostics)
    {
        var until = DateTime.UtcNow + Bound;
        while (DateTime.UtcNow < until)
        {
            if (process.HasExited) throw new InvalidOperationException("server exited: " + diagnostics());
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        throw new TimeoutException("server did not listen on " + port + ": " + diagnostics());
    }

    public static void Stop(Process? process)
    {
        if (process is null) return;
        try
        {
            if (!process.HasExited) process.Kill(true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }

    /// <summary>Runs a tool to its end (bounded), failing with its error output when it fails.</summary>
    public static string Run(string file, string workingDirectory, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDirectory };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            throw new TimeoutException(file + " did not end");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException(file + " " + string.Join(" ", args) + " failed: " + stderr.Result);
        return stdout.Result;
    }

    /// <summary>Runs a shell command line in a folder (for tools fed by pipes).</summary>
    public static string Shell(string workingDirectory, string command) => Run("/bin/sh", workingDirectory, "-c", command);
}
