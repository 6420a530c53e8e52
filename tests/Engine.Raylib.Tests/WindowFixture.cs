using System.Collections.Concurrent;
using Engine.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>
/// The one real window of the test run, on a thread of its own: Raylib's GL context belongs to the
/// thread that opened it, so every window test hands its body to <see cref="Run"/>.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;
    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(60);
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly TaskCompletionSource _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private RaylibWindow? _window;

    public WindowFixture()
    {
        _thread = new Thread(Loop) { Name = "window", IsBackground = true };
        _thread.Start();
        if (!_opened.Task.Wait(_timeout)) throw new TimeoutException("the window did not open");
        _opened.Task.GetAwaiter().GetResult();
    }

    public RaylibWindow Window => _window ?? throw new InvalidOperationException("no window");

    /// <summary>Runs the body on the window thread and waits for it (bounded).</summary>
    public void Run(Action<RaylibWindow> body)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                body(Window);
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        if (!done.Task.Wait(_timeout)) throw new TimeoutException("the window thread did not finish the test in time");
        done.Task.GetAwaiter().GetResult();
    }

    private void Loop()
    {
        try
        {
            _window = RaylibWindow.Open(Width, Height, "window tests", resizable: false, targetFps: -1);
            // Top left of the test process's own display (see VirtualDisplay).
            Raylib_cs.Raylib.SetWindowPosition(0, 0);
            _opened.SetResult();
        }
        catch (Exception e)
        {
            _opened.SetException(e);
            return;
        }
        foreach (var item in _work.GetConsumingEnumerable()) item();
        _window.Dispose();
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(20));
    }
}

[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;
