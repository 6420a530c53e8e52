namespace Engine;

/// <summary>
/// The named points of the frame step where other layers hang per-frame work, in the order
/// <see cref="EngineLoop.Step"/> reaches them. Inside a phase, passes run by ascending order key
/// (<see cref="FrameOrder"/>), so which type was used first never changes the order.
/// </summary>
public enum FramePhase
{
    /// <summary>After each fixed update pass, before the fixed-step routines (physics steps).</summary>
    FixedStep,

    /// <summary>Once a frame after the fixed steps: completions of engine requests, sound feeding, effects that advance with time.</summary>
    EarlyUpdate,

    /// <summary>Input and UI event processing, after the early update and before the update pass.</summary>
    InputEvents,

    /// <summary>After late update: layout, then graphics rebuild.</summary>
    CanvasUpdate,

    /// <summary>Before the cameras draw: camera events and command buffers that prepare the frame.</summary>
    PreRender,

    /// <summary>Drawing of the frame.</summary>
    Render,

    /// <summary>After the cameras drew: full-screen effects over the finished frame.</summary>
    PostRender,
}

/// <summary>
/// The order keys of the engine's own passes. A new pass picks a free key between its neighbours;
/// equal keys run in the order they were added.
/// </summary>
public static class FrameOrder
{
    /// <summary>What a pass added through the plain loop events gets.</summary>
    public const int Default = 0;

    public const int Physics = 100;
    public const int Physics2D = 200;

    public const int AsyncCompletions = 100;
    public const int AudioFeed = 200;
    public const int Particles = 300;
    public const int Trails = 400;
    public const int Tweens = 500;

    public const int EventSystem = 100;

    public const int CanvasRebuild = 100;

    public const int RenderPipeline = 100;
    public const int ImmediateUI = 200;

    public const int ScreenCapture = 900;
}
