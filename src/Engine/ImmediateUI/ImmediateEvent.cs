namespace Engine;

/// <summary>The event the immediate-mode UI is handling now; positions are pixels from the top-left corner, y down.</summary>
public sealed class ImmediateEvent
{
    internal ImmediateEvent(ImmediateEventType type, Vector2 mousePosition, KeyCode keyCode, string characters)
    {
        Type = type;
        MousePosition = mousePosition;
        KeyCode = keyCode;
        Characters = characters;
    }

    public static ImmediateEvent? Current { get; internal set; }

    public ImmediateEventType Type { get; }
    public Vector2 MousePosition { get; }
    public KeyCode KeyCode { get; }

    /// <summary>Text typed with a key-down event.</summary>
    public string Characters { get; }

    /// <summary>Set by a control that took the event, so controls drawn later do not take it too.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;
}
