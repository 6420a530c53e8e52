using Engine.SceneManagement;

namespace Engine;

/// <summary>
/// The frame driver. <see cref="Step"/> runs one frame in this order:
/// <list type="number">
/// <item>messages from other threads, then starts of new behaviours;</item>
/// <item>each due fixed step: fixed update, the <see cref="FramePhase.FixedStep"/> phase (3D physics, then 2D), fixed-step routines;</item>
/// <item>the <see cref="FramePhase.EarlyUpdate"/> phase: completions of engine requests, the audio device's feed, particle systems, trails, tweens;</item>
/// <item>the <see cref="FramePhase.InputEvents"/> phase: the UI event system's tick;</item>
/// <item>starts, update, routines, late update;</item>
/// <item>the <see cref="FramePhase.CanvasUpdate"/> phase: layout, then graphics rebuild and the UI draw list;</item>
/// <item>the <see cref="FramePhase.PreRender"/>, <see cref="FramePhase.Render"/> (the render pipeline, then the
/// immediate-mode UI) and <see cref="FramePhase.PostRender"/> phases;</item>
/// <item>end-of-frame routines, end-of-frame destruction and scene loads.</item>
/// </list>
/// Other layers add their passes to a phase with an order key (<see cref="Subscribe"/>, keys in
/// <see cref="FrameOrder"/>) from an installer: the engine's own from <see cref="Initialize"/>, a
/// backend's from its install call. A pass that throws is logged and the frame goes on.
/// Main thread only (<see cref="IsMainThread"/> may be read anywhere).
/// </summary>
public static class EngineLoop
{
    private static volatile int _mainThreadId = -1;
    private static readonly List<Action> _resetHandlers = new();
    private static readonly FramePasses[] _phases = CreatePhases();
    private static int _enginePassesInstalled;

    /// <summary>The <see cref="FramePhase.FixedStep"/> phase at the default order key.</summary>
    public static event Action? FixedStep
    {
        add => Subscribe(FramePhase.FixedStep, FrameOrder.Default, value!);
        remove => Unsubscribe(FramePhase.FixedStep, value!);
    }

    /// <summary>The <see cref="FramePhase.InputEvents"/> phase at the default order key.</summary>
    public static event Action? InputEvents
    {
        add => Subscribe(FramePhase.InputEvents, FrameOrder.Default, value!);
        remove => Unsubscribe(FramePhase.InputEvents, value!);
    }

    /// <summary>The <see cref="FramePhase.CanvasUpdate"/> phase at the default order key.</summary>
    public static event Action? CanvasUpdate
    {
        add => Subscribe(FramePhase.CanvasUpdate, FrameOrder.Default, value!);
        remove => Unsubscribe(FramePhase.CanvasUpdate, value!);
    }

    /// <summary>The <see cref="FramePhase.Render"/> phase at the default order key.</summary>
    public static event Action? Render
    {
        add => Subscribe(FramePhase.Render, FrameOrder.Default, value!);
        remove => Unsubscribe(FramePhase.Render, value!);
    }

    private static FramePasses[] CreatePhases()
    {
        var phases = new FramePasses[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < phases.Length; i++) phases[i] = new FramePasses();
        return phases;
    }

    /// <summary>
    /// Adds <paramref name="pass"/> to <paramref name="phase"/> at <paramref name="order"/> (after the
    /// passes of equal key already there); a pass already in the phase stays where it is.
    /// <paramref name="name"/> is what <see cref="PassNames"/> lists (default: type and method).
    /// </summary>
    public static void Subscribe(FramePhase phase, int order, Action pass, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(pass);
        _phases[(int)phase].Add(order, name ?? pass.Method.DeclaringType?.Name + "." + pass.Method.Name, pass);
    }

    public static void Unsubscribe(FramePhase phase, Action pass)
    {
        if (pass is not null) _phases[(int)phase].Remove(pass);
    }

    /// <summary>The passes of <paramref name="phase"/> by name, in the order they run.</summary>
    public static IReadOnlyList<string> PassNames(FramePhase phase) => _phases[(int)phase].Names;

    // The engine's own per-frame passes, added once at its start whatever was used first.
    private static void InstallEnginePasses()
    {
        if (Interlocked.Exchange(ref _enginePassesInstalled, 1) != 0) return;
        Subscribe(FramePhase.FixedStep, FrameOrder.Physics, Physics.Step, "Physics.Step");
        Subscribe(FramePhase.FixedStep, FrameOrder.Physics2D, Physics2D.Step, "Physics2D.Step");
        Subscribe(FramePhase.EarlyUpdate, FrameOrder.AsyncCompletions, AsyncOperation.DeliverCompletions, "AsyncOperation.DeliverCompletions");
        Subscribe(FramePhase.EarlyUpdate, FrameOrder.Particles, ParticleSystem.Advance, "ParticleSystem.Advance");
        Subscribe(FramePhase.EarlyUpdate, FrameOrder.Trails, TrailRenderer.SampleAll, "TrailRenderer.SampleAll");
        Subscribe(FramePhase.EarlyUpdate, FrameOrder.Tweens, Tweening.Tweens.Advance, "Tweens.Advance");
        Subscribe(FramePhase.PostRender, FrameOrder.ScreenCapture, ScreenCapture.WritePending, "ScreenCapture.WritePending");
    }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public static bool IsInitialized => _mainThreadId >= 0;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public static bool InStep { get; private set; }

    /// <summary>The engine's start: marks the calling thread as the main thread and adds the engine's per-frame passes (once).</summary>
    public static void Initialize()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        InstallEnginePasses();
    }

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
            _phases[(int)FramePhase.EarlyUpdate].Run();
            _phases[(int)FramePhase.InputEvents].Run();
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
            _phases[(int)FramePhase.CanvasUpdate].Run();
            _phases[(int)FramePhase.PreRender].Run();
            _phases[(int)FramePhase.Render].Run();
            _phases[(int)FramePhase.PostRender].Run();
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
                _phases[(int)FramePhase.FixedStep].Run();
                RoutineScheduler.RunFixedPass();
            }
            finally
            {
                Time.InFixedTimeStep = false;
            }
        }
    }

    /// <summary>
    /// Registers a handler that runs at every <see cref="Reset"/>, so a layer above the engine can drop
    /// its own process-wide state with the scene; it is added by the layer's installer (the UI toolkit's,
    /// the client's). Reset handlers and the frame phases' passes survive a reset.
    /// </summary>
    public static void AddResetHandler(Action handler)
    {
        lock (_resetHandlers)
        {
            if (!_resetHandlers.Contains(handler)) _resetHandlers.Add(handler);
        }
    }

    /// <summary>
    /// Starts the engine over: forgets the scene without callbacks, resets time, drops queued messages,
    /// routines, log and application subscriptions, scene builders and tweens, resets every other
    /// process-wide part of the engine (physics, canvases, navigation, profiler, packages, lighting,
    /// quality and render settings, audio listener, immediate-mode UI), runs the reset handlers and
    /// makes the calling thread the main thread. The frame phases' passes stay installed.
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
        SortingLayer.ResetLayers();
        SceneManager.ResetState();
        Tweening.Tweens.Clear();
        Physics.ResetState();
        Physics2D.ResetState();
        Canvas.ResetAll();
        AI.NavMesh.ResetState();
        Profiling.Profiler.ResetState();
        AssetPackage.ResetState();
        ScreenCapture.ResetState();
        LightmapSettings.ResetState();
        QualitySettings.ResetState();
        RenderSettings.ResetState();
        AudioListener.ResetState();
        ImmediateUIUtility.ResetState();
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
