namespace Engine;

/// <summary>
/// The state of mouse, keys, typed text and touches for the current frame, as the backend (or a
/// test) fed it through <see cref="SetFrame(InputFrame)"/> before the frame's step. Main thread only.
/// </summary>
public static class Input
{
    private static readonly HashSet<KeyCode> _held = new();
    private static readonly HashSet<KeyCode> _down = new();
    private static readonly HashSet<KeyCode> _up = new();
    private static readonly HashSet<KeyCode> _now = new();
    private static IReadOnlyList<Touch> _touches = Array.Empty<Touch>();

    public static Vector2 MousePosition { get; private set; }

    public static Vector2 MouseScrollDelta { get; private set; }

    public static string InputString { get; private set; } = string.Empty;

    public static bool MousePresent => true;

    public static bool TouchSupported => _touches.Count > 0 || MouseAsTouch;

    /// <summary>
    /// On a machine without touches, whether <see cref="TouchCount"/> and <see cref="GetTouch"/> report
    /// the left mouse button as touch 0 (as <see cref="TryGetPrimaryTouch"/> does), so code written for
    /// fingers answers to the mouse on the desktop. Off by default.
    /// </summary>
    public static bool MouseAsTouch { get; set; }

    /// <summary>Whether the touches reported now are the mouse standing in for touch 0.</summary>
    public static bool TouchesFromMouse => _touches.Count == 0 && MouseAsTouch && MouseTouch(out _);

    public static int TouchCount => _touches.Count > 0 ? _touches.Count : TouchesFromMouse ? 1 : 0;

    public static bool AnyKey => _held.Count > 0;

    public static bool AnyKeyDown => _down.Count > 0;

    public static Touch GetTouch(int index)
    {
        if (_touches.Count == 0 && index == 0 && MouseAsTouch && MouseTouch(out var touch)) return touch;
        return _touches[index];
    }

    /// <summary>Where the mouse was in the frame its left button last went down.</summary>
    public static Vector2 MouseDownPosition { get; private set; }

    /// <summary>
    /// Touch 0, or on a machine without touches the left mouse button standing in for it: began in
    /// the frame the button went down, at the position of that frame (so a press is placed where it
    /// happened, not where the mouse moved since), moved while held, ended on release. False when
    /// there is neither.
    /// </summary>
    public static bool TryGetPrimaryTouch(out Touch touch)
    {
        if (_touches.Count > 0)
        {
            touch = _touches[0];
            return true;
        }
        return MouseTouch(out touch);
    }

    private static bool MouseTouch(out Touch touch)
    {
        TouchPhase phase;
        if (_down.Contains(KeyCode.Mouse0)) phase = TouchPhase.Began;
        else if (_up.Contains(KeyCode.Mouse0)) phase = TouchPhase.Ended;
        else if (_held.Contains(KeyCode.Mouse0)) phase = _mouseDelta.SqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
        else
        {
            touch = default;
            return false;
        }
        var position = phase == TouchPhase.Began ? MouseDownPosition : MousePosition;
        touch = new Touch(0, position, _mouseDelta, phase);
        return true;
    }

    private static Vector2 _mouseDelta;

    public static bool GetKey(KeyCode key) => _held.Contains(key);

    public static bool GetKeyDown(KeyCode key) => _down.Contains(key);

    public static bool GetKeyUp(KeyCode key) => _up.Contains(key);

    public static bool GetMouseButton(int button) => _held.Contains(MouseKey(button));

    public static bool GetMouseButtonDown(int button) => _down.Contains(MouseKey(button));

    public static bool GetMouseButtonUp(int button) => _up.Contains(MouseKey(button));

    private static KeyCode MouseKey(int button) => button is >= 0 and <= 6 ? KeyCode.Mouse0 + button : KeyCode.None;

    /// <summary>Takes this frame's device state; presses and releases are those since the previous call.</summary>
    public static void SetFrame(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        SetFrame(frame.MousePosition, frame.MouseButtons, frame.MouseScrollDelta, frame.KeysHeld, frame.Pressed,
            frame.Released, frame.InputString, frame.Touches);
    }

    /// <summary>
    /// <see cref="SetFrame(InputFrame)"/> from its parts, for a backend that polls every frame and
    /// reuses its collections: nothing is kept of them and nothing is allocated.
    /// </summary>
    internal static void SetFrame(Vector2 mousePosition, int mouseButtons, Vector2 scrollDelta, IReadOnlyCollection<KeyCode> keysHeld,
        IReadOnlyCollection<KeyCode> pressed, IReadOnlyCollection<KeyCode> released, string? inputString, IReadOnlyList<Touch>? touches)
    {
        _now.Clear();
        AddAll(_now, keysHeld);
        for (var b = 0; b < 3; b++)
        {
            if ((mouseButtons & (1 << b)) != 0) _now.Add(KeyCode.Mouse0 + b);
        }
        _down.Clear();
        _up.Clear();
        foreach (var k in _now)
        {
            if (!_held.Contains(k)) _down.Add(k);
        }
        foreach (var k in _held)
        {
            if (!_now.Contains(k)) _up.Add(k);
        }
        AddAll(_down, pressed);
        AddAll(_up, released);
        _held.Clear();
        foreach (var k in _now) _held.Add(k);
        _mouseDelta = mousePosition - MousePosition;
        MousePosition = mousePosition;
        if (_down.Contains(KeyCode.Mouse0)) MouseDownPosition = mousePosition;
        MouseScrollDelta = scrollDelta;
        InputString = inputString ?? string.Empty;
        _touches = touches ?? Array.Empty<Touch>();
    }

    // Through a list's own enumerator: the interface's is a new object on every call.
    private static void AddAll(HashSet<KeyCode> set, IReadOnlyCollection<KeyCode> keys)
    {
        if (keys is List<KeyCode> list)
        {
            foreach (var k in list) set.Add(k);
        }
        else
        {
            set.UnionWith(keys);
        }
    }

    internal static void ResetState()
    {
        MouseAsTouch = false;
        _held.Clear();
        _down.Clear();
        _up.Clear();
        _touches = Array.Empty<Touch>();
        MousePosition = Vector2.Zero;
        MouseDownPosition = Vector2.Zero;
        _mouseDelta = Vector2.Zero;
        MouseScrollDelta = Vector2.Zero;
        InputString = string.Empty;
    }
}
