namespace Engine;

/// <summary>
/// The state of mouse, keys, typed text and touches for the current frame, as the backend (or a
/// test) fed it through <see cref="SetFrame"/> before the frame's step. Main thread only.
/// </summary>
public static class Input
{
    private static readonly HashSet<KeyCode> _held = new();
    private static readonly HashSet<KeyCode> _down = new();
    private static readonly HashSet<KeyCode> _up = new();
    private static IReadOnlyList<Touch> _touches = Array.Empty<Touch>();

    public static Vector2 MousePosition { get; private set; }

    public static Vector2 MouseScrollDelta { get; private set; }

    public static string InputString { get; private set; } = string.Empty;

    public static bool MousePresent => true;

    public static bool TouchSupported => _touches.Count > 0;

    public static int TouchCount => _touches.Count;

    public static bool AnyKey => _held.Count > 0;

    public static bool AnyKeyDown => _down.Count > 0;

    public static Touch GetTouch(int index) => _touches[index];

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
        var now = new HashSet<KeyCode>(frame.KeysHeld);
        for (var b = 0; b < 3; b++)
        {
            if ((frame.MouseButtons & (1 << b)) != 0) now.Add(KeyCode.Mouse0 + b);
        }
        _down.Clear();
        _up.Clear();
        foreach (var k in now)
        {
            if (!_held.Contains(k)) _down.Add(k);
        }
        foreach (var k in _held)
        {
            if (!now.Contains(k)) _up.Add(k);
        }
        _down.UnionWith(frame.Pressed);
        _up.UnionWith(frame.Released);
        _held.Clear();
        _held.UnionWith(now);
        MousePosition = frame.MousePosition;
        MouseScrollDelta = frame.MouseScrollDelta;
        InputString = frame.InputString ?? string.Empty;
        _touches = frame.Touches ?? Array.Empty<Touch>();
    }

    internal static void ResetState()
    {
        _held.Clear();
        _down.Clear();
        _up.Clear();
        _touches = Array.Empty<Touch>();
        MousePosition = Vector2.Zero;
        MouseScrollDelta = Vector2.Zero;
        InputString = string.Empty;
    }
}
