namespace Engine;

public enum ImmediateEventType
{
    /// <summary>Controls say where they go; nothing is drawn or pressed.</summary>
    Layout = 0,
    MouseDown = 1,
    MouseUp = 2,
    KeyDown = 3,
    /// <summary>Controls draw themselves.</summary>
    Repaint = 4,
}
