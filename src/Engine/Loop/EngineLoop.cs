using Engine.SceneManagement;

namespace Engine;

/// <summary>
/// The frame driver. <see cref="Step"/> runs one frame in a fixed order: messages from other
/// threads, starts, fixed steps (fixed update, <see cref="FixedStep"/> hook, fixed-step routines),
/// <see cref="InputEvents"/> hook, starts, update, routines, late update, <see cref="CanvasUpdate"/>
/// hook, <see cref="Render"/> hook, end-of-frame routines, end-of-frame destruction and scene loads.
/// Other layers install their passes into the hooks; a hook that throws is logged and the frame goes on.
/// Main thread only (<see cref="IsMainThread"/> may be read anywhere).
/// </summary>
public static class EngineLoop
{
    private static volatile int _mainThreadId = -1;
    private static readonly List<Action> _resetHandlers = new();

    /// <summary>After each fixed update pass, before fixed-step routines (physics steps here).</summary>
    public static event Action? FixedStep;

    /// <summary>Input and UI event processing, before update.</summary>
    public static event Action? InputEvents;

    /// <summary>After late update: layout, then graphics rebuild.</summary>
    public static event Action? CanvasUpdate;

    /// <summary>Drawing of the frame, after the canvas update.</summary>
    public static event Action? Render;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public static bool IsInitialized => _mainThreadId >= 0;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public static bool InStep { get; private set; }

    /// <summary>Marks the calling thread as the main thread.</summary>
    public static void Initialize() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs one frame of <paramref name="dt"/> unscaled seconds (negative or non-finite counts as 0).</summary>
    public static void Step(float dt)
    {
        if (!IsInitialized) Initialize();
        if (!IsMainThread) throw new InvalidOperationException("EngineLoop.Step must run on the main thread");
        if (InStep) throw new InvalidOperationException("EngineLoop.Step is not re-entrant");
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        InStep = true;
        try
        {
            Time.BeginFrame(dt);
            MainThreadMessages.Deliver();
            SceneGraph.RunStarts();
            RunFixedSteps();
            Raise(InputEvents);
            SceneGraph.RunStarts();
            foreach (var b in SceneGraph.Snapshot())
            {
                if (b.Live && b.Started && !b.IsDestroyed) b.RunUpdate();
            }
            RoutineScheduler.RunFramePass();
            foreach (var b in SceneGraph.Snapshot())
            {
                if (b.Live && b.Started && !b.IsDestroyed) b.RunLateUpdate();
            }
            Raise(CanvasUpdate);
            Raise(Render);
            RoutineScheduler.RunEndOfFramePass();
            SceneGraph.RunPendingDestroys();
            SceneManager.RunPendingLoad();
        }
        finally
        {
            InStep = false;
        }
    }

    private static void RunFixedSteps()
    {
        var target = Time.ElapsedPrecise;
        var step = (double)Time.FixedDeltaTime;
        // after a long stall, catch up at most MaximumDeltaTime worth of steps
        var earliest = target - Math.Max(Time.MaximumDeltaTime, step);
        if (Time.FixedElapsedPrecise < earliest) Time.FixedElapsedPrecise = earliest;
        while (Time.FixedElapsedPrecise + step <= target + 1e-9)
        {
            Time.FixedElapsedPrecise += step;
            Time.InFixedTimeStep = true;
            try
            {
                foreach (var b in SceneGraph.Snapshot())
                {
                    if (b.Live && b.Started && !b.IsDestroyed) b.RunFixedUpdate();
                }
                Raise(FixedStep);
                RoutineScheduler.RunFixedPass();
            }
            finally
            {
                Time.InFixedTimeStep = false;
            }
        }
    }

    private static void Raise(Action? hook)
    {
        if (hook is null) return;
        // walks the list in place: a copy of it every frame would be garbage
        foreach (var d in Delegate.EnumerateInvocationList(hook))
        {
            try
            {
                d();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>
    /// Registers a handler that runs at every <see cref="Reset"/>, so a layer can drop its own
    /// process-wide state with the scene. Reset handlers and the loop hooks survive a reset.
    /// </summary>
    public static void AddResetHandler(Action handler)
    {
        lock (_resetHandlers)
        {
            if (!_resetHandlers.Contains(handler)) _resetHandlers.Add(handler);
        }
    }

    /// <summary>
    /// Starts over (tests): forgets the scene without callbacks, resets time, drops queued messages,
    /// routines, log and application subscriptions and scene builders, runs the reset handlers and
    /// makes the calling thread the main thread. The loop hooks stay installed.
    /// </summary>
    public static void Reset()
    {
        Initialize();
        InStep = false;
        SceneGraph.Clear();
        RoutineScheduler.Clear();
        Time.Reset();
        MainThreadMessages.Clear();
        Log.ClearSubscriptions();
        Application.ResetState();
        Screen.ResetState();
        Input.ResetState();
        Prefs.Reload();
        LayerMask.ResetNames();
        SceneManager.ResetState();
        Action[] handlers;
        lock (_resetHandlers) handlers = _resetHandlers.ToArray();
        foreach (var h in handlers)
        {
            try
            {
                h();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>
    /// Ends the run: quit callbacks when the quit was not announced yet, then every scene object is
    /// destroyed with its callbacks.
    /// </summary>
    public static void Shutdown()
    {
        if (!IsInitialized) Initialize();
        Application.NotifyQuitting();
        foreach (var root in SceneGraph.Roots.ToArray())
        {
            try
            {
                EngineObject.DestroyImmediate(root.GameObject);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
