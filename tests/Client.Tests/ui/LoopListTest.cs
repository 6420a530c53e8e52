using QVFramework;
using Engine;

namespace Client.Tests.ui;

/// <summary>Starts each loop list test from an empty engine, quiet, and leaves no pointer input behind.</summary>
public abstract class LoopListTest : IDisposable
{
    protected LoopListTest()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        Input.SetFrame(new InputFrame());
        ClientState.Reset();
        Log.ConsoleEnabled = true;
        GC.SuppressFinalize(this);
    }
}
