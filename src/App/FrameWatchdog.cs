using System.Diagnostics;
using Engine;
using Scripting;

namespace App;

/// <summary>
/// Watches the frame loop from a thread of its own. A frame that has not ended after the limit is
/// reported in the log with the script call under way, and that call is asked to end with a script
/// error, so a script that never returns does not freeze the client silently. Reported again at every
/// further limit while the frame still runs. Only code that runs hooks can be ended this way: a loop
/// the compiler turned into machine code is reported, at every further limit, as one that cannot.
/// </summary>
public sealed class FrameWatchdog : IDisposable
{
    private readonly object _lock = new();
    private readonly long _limitTicks;
    private readonly int _limitSeconds;
    private readonly Func<ScriptState?> _scripts;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new();
    private long _frame;
    private long _frameStart;
    private bool _inFrame;
    private int _reports;
    private ScriptState? _requested;

    /// <summary>
    /// Added when a call asked to end at the last report has not taken the request: LuaJIT runs no hooks
    /// in code it compiled to machine code, and nothing can safely stop such a loop from another thread,
    /// so the frame goes on until the loop returns by itself.
    /// </summary>
    public const string UnendedText =
        "; it did not end when asked: a loop compiled to machine code (or a long native call) runs no hooks and cannot be ended, the frame goes on until it returns (a second quit signal ends the program)";

    public FrameWatchdog(int limitSeconds, Func<ScriptState?> scripts)
    {
        _limitSeconds = limitSeconds;
        _limitTicks = limitSeconds * Stopwatch.Frequency;
        _scripts = scripts;
        _thread = new Thread(Watch) { IsBackground = true, Name = "Frame watchdog" };
        _thread.Start();
    }

    /// <summary>Main thread, before the frame's work.</summary>
    public void FrameBegins()
    {
        lock (_lock)
        {
            _frame++;
            _frameStart = Stopwatch.GetTimestamp();
            _inFrame = true;
            _reports = 0;
        }
    }

    /// <summary>Main thread, after the frame's work: a request the scripts did not take is withdrawn.</summary>
    public void FrameEnds()
    {
        lock (_lock)
        {
            _inFrame = false;
            if (_requested is { } state)
            {
                _requested = null;
                state.WithdrawInterrupt();
            }
        }
    }

    private void Watch()
    {
        var poll = TimeSpan.FromMilliseconds(Math.Clamp(_limitSeconds * 1000 / 4, 50, 500));
        while (!_stop.Wait(poll))
        {
            lock (_lock)
            {
                if (!_inFrame || Stopwatch.GetTimestamp() - _frameStart < _limitTicks * (_reports + 1)) continue;
                _reports++;
                var state = _scripts();
                bool alive = state is { IsDisposed: false };
                string call = alive ? state!.CallUnderWay ?? "none" : "none";
                string what = !alive || call == "none" ? ""
                    : _requested is not null && state!.InterruptPending ? UnendedText
                    : "; asking it to end";
                Log.Warning($"Frame {_frame} has not ended after {_limitSeconds * _reports} s; script call under way: {call}{what}");
                if (alive)
                {
                    state!.RequestInterrupt($"script call ended: the frame ran longer than the limit of {_limitSeconds} s");
                    _requested = state;
                }
            }
        }
    }

    public void Dispose()
    {
        _stop.Set();
        _thread.Join();
        _stop.Dispose();
    }
}
