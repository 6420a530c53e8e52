using System.Runtime.InteropServices;

namespace App;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP ask the program to quit the way closing the window does: the frame loop
/// sees <see cref="Received"/> and ends the run through the normal quit on the main thread. A second
/// signal before that happens ends the process at once (the frame loop may be stuck). A program started
/// with SIGINT ignored is started again with it back at the default first (see <see cref="EnsureInterruptHeard"/>).
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;

    private QuitSignals()
    {
        foreach (var (signal, number) in new[] { (PosixSignal.SIGTERM, 15), (PosixSignal.SIGINT, 2), (PosixSignal.SIGHUP, 1) })
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.CompareExchange(ref _received, number, 0) == 0) context.Cancel = true;
            }));
        }
    }

    /// <summary>The number of the first quit signal received, 0 while none came.</summary>
    public int Received => Volatile.Read(ref _received);

    public static string Name(int number) => number switch { 15 => "SIGTERM", 2 => "SIGINT", 1 => "SIGHUP", _ => "signal " + number };

    public static QuitSignals Install() => new();

    private const int SigInt = 2;
    private static readonly IntPtr _sigDefault = 0, _sigIgnore = 1;

    /// <summary>
    /// Called first thing in Main. A shell without job control starts background commands with SIGINT
    /// ignored, and the runtime takes no handler for an ignored SIGINT, at its start or later, so such a
    /// run would never hear a Ctrl-C or a kill -INT. The disposition goes back to the default and the
    /// program starts itself again, where the runtime then handles it. Returns only when no restart was
    /// needed or it failed (then SIGINT at least ends the program, with 130). An ignored SIGHUP stays
    /// ignored: that is what nohup asks for.
    /// </summary>
    public static unsafe void EnsureInterruptHeard(Action<string> report)
    {
        if (!OperatingSystem.IsLinux()) return;
        // struct sigaction starts with the handler; the buffer is larger than the whole struct.
        var current = stackalloc IntPtr[64];
        if (sigaction(SigInt, null, current) != 0 || current[0] != _sigIgnore) return;
        if (signal(SigInt, _sigDefault) == -1) return;
        report("could not restart with SIGINT handled (" + SelfRestart.Exec() + ")");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int sigaction(int signal, void* action, void* previous);

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr signal(int signal, IntPtr handler);

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
