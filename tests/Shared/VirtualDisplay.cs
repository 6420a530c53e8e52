using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// A virtual X server (Xvfb) owned by this test process. Each test project that opens windows or sends
/// X input links this file and so gets a display of its own when its assembly loads: the pointer and
/// the keyboard focus (which follows the pointer) never cross between projects running in parallel.
/// In-process windows read DISPLAY when they open; child programs and xdotool inherit it. Without
/// Xvfb the DISPLAY given stays in use. The server ends with the process, also when the process is
/// killed: a small shell beside it watches the process.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan _startLimit = TimeSpan.FromSeconds(30);

    // The server's errors go nowhere (nothing reads them); its process id ("pid N") and its display
    // number come on the shell's output.
    private const string Watched = """
        Xvfb -displayfd 1 -screen 0 "$1" -nolisten tcp -noreset 2>/dev/null &
        x=$!
        echo "pid $x"
        trap 'kill $x; exit 0' TERM
        while kill -0 "$2" 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done
        kill $x 2>/dev/null
        """;

    private readonly Process _shell;
    private readonly int _number;
    private readonly int _server;

    private VirtualDisplay(Process shell, int number, int server)
    {
        _shell = shell;
        _number = number;
        _server = server;
    }

    /// <summary>The display's name, as DISPLAY takes it.</summary>
    public string Name => ":" + _number.ToString(CultureInfo.InvariantCulture);

#pragma warning disable CA2255 // the display must be set before the first window of the process opens
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void UseOwnDisplay()
    {
        if (!OperatingSystem.IsLinux() || !IsInstalled()) return;
        var own = Start();
        Environment.SetEnvironmentVariable("DISPLAY", own.Name);
        // The window library reads the C library's environment, which the runtime's copy does not reach.
        if (setenv("DISPLAY", own.Name, 1) != 0) throw new InvalidOperationException("setenv DISPLAY failed");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => own.Dispose();
    }

    /// <summary>
    /// Starts a server of its own on the first free display number and waits until it takes
    /// connections. Runs no code of this assembly on other threads: the module initializer calls it,
    /// and they would wait for the initializer.
    /// </summary>
    public static VirtualDisplay Start()
    {
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true };
        foreach (var a in new[] { "-c", Watched, "sh", Environment.GetEnvironmentVariable("XVFB_SCREEN") ?? "1920x1080x24",
                     Environment.ProcessId.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        var shell = Process.Start(psi)!;
        var until = DateTime.UtcNow + _startLimit;
        int server = 0;
        while (true)
        {
            var line = shell.StandardOutput.ReadLineAsync();
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !line.Wait(left) || line.Result is not { } text) break;
            if (text.StartsWith("pid ", StringComparison.Ordinal)) int.TryParse(text.AsSpan(4), CultureInfo.InvariantCulture, out server);
            else if (int.TryParse(text, CultureInfo.InvariantCulture, out int number) && server > 0)
                return new VirtualDisplay(shell, number, server);
        }
        if (server > 0) kill(server, SigKill);
        shell.Kill();
        shell.Dispose();
        throw new InvalidOperationException("Xvfb did not report a display within " + _startLimit.TotalSeconds + " s");
    }

    /// <summary>
    /// Ends the server at once, as a crashed server goes, and removes the lock and socket files it
    /// leaves behind so.
    /// </summary>
    public void Kill()
    {
        // The server by its own id: a whole-tree kill stops every process of the tree first and can
        // leave the server stopped but alive once its shell is gone.
        kill(_server, SigKill);
        if (!_shell.HasExited) _shell.Kill();
        _shell.WaitForExit(5000);
        File.Delete($"/tmp/.X{_number}-lock");
        File.Delete($"/tmp/.X11-unix/X{_number}");
    }

    public void Dispose()
    {
        Kill();
        _shell.Dispose();
    }

    private static bool IsInstalled() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, "Xvfb")));

    private const int SigKill = 9;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}
