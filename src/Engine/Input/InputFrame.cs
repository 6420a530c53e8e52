namespace Engine;

/// <summary>
/// What the backend read from the devices for one frame. Presses and releases are derived from the
/// held state of the previous frame; a press and release between two frames can be given in
/// <see cref="Pressed"/> and <see cref="Released"/> so it is not lost.
/// </summary>
public sealed class InputFrame
{
    /// <summary>Pixels from the bottom left, y up.</summary>
    public Vector2 MousePosition { get; init; }

    /// <summary>Held mouse buttons as bits: 1 left, 2 right, 4 middle.</summary>
    public int MouseButtons { get; init; }

    public Vector2 MouseScrollDelta { get; init; }

    public IReadOnlyCollection<KeyCode> KeysHeld { get; init; } = Array.Empty<KeyCode>();

    /// <summary>Keys and mouse buttons (<see cref="KeyCode.Mouse0"/>...) that went down since the last frame.</summary>
    public IReadOnlyCollection<KeyCode> Pressed { get; init; } = Array.Empty<KeyCode>();

    public IReadOnlyCollection<KeyCode> Released { get; init; } = Array.Empty<KeyCode>();

    /// <summary>Characters typed since the last frame ("\b" for backspace, "\n" for return).</summary>
    public string InputString { get; init; } = string.Empty;

    public IReadOnlyList<Touch> Touches { get; init; } = Array.Empty<Touch>();
}
