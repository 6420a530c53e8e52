/*
 * Subscribes to the engine log on creation, stores each message with its kind and unsubscribes on
 * disposal, so a using block bounds what is captured. The handler and the getters lock the list,
 * and the getters return copies, so a test can read while lines still arrive.
 */
using Engine;

namespace Client.Tests.core;

/// <summary>Collects the engine log's lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string Text, LogKind Kind)> _lines = new();

    private readonly bool _console;

    public LogCapture()
    {
        // Kept so that Dispose restores the setting found here.
        _console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.MessageReceivedThreaded += OnMessage;
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.Select(l => l.Text).ToList(); }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (_lines) return _lines.Where(l => l.Kind is LogKind.Error or LogKind.Exception).Select(l => l.Text).ToList(); }
    }

    public IReadOnlyList<string> Warnings
    {
        get { lock (_lines) return _lines.Where(l => l.Kind == LogKind.Warning).Select(l => l.Text).ToList(); }
    }

    private void OnMessage(string message, string stack, LogKind kind)
    {
        lock (_lines) _lines.Add((message, kind));
    }

    public void Dispose()
    {
        Log.MessageReceivedThreaded -= OnMessage;
        Log.ConsoleEnabled = _console;
    }
}
