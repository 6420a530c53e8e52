using System.Runtime.InteropServices;

namespace App;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP ask the program to quit the way closing the window does: the frame loop
/// sees <see cref="Received"/> and ends the run through the normal quit on the main thread. A second
/// signal before that happens ends the process at once (the frame loop may be stuck).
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

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
