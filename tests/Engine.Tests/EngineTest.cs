/*
 * Resets the engine before and after each derived test and silences the console in between, so
 * tests that use the static engine state start alike.
 */
namespace Engine.Tests;

/// <summary>Starts every test from an empty engine and records the log lines it produces.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        EngineLoop.Reset();
        Log.ConsoleEnabled = false;
        Log.MessageReceived += (message, stack, kind) => Logged.Add((kind, message));
    }

    protected List<(LogKind Kind, string Message)> Logged { get; } = new();

    /// <summary>
    /// Evaluated anew on each use, so it reflects the lines logged up to that moment.
    /// </summary>
    protected IEnumerable<string> Errors => Logged
        .Where(l => l.Kind is LogKind.Error or LogKind.Exception)
        .Select(l => l.Message);

    protected static void Frames(int count, float dt = 0.1f)
    {
        for (var i = 0; i < count; i++) EngineLoop.Step(dt);
    }

    public virtual void Dispose()
    {
        EngineLoop.Reset();
        Log.ConsoleEnabled = true;
        GC.SuppressFinalize(this);
    }
}
