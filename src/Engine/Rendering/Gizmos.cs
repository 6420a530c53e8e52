namespace Engine;

/// <summary>
/// Editor-only wire frames: components describe what they would outline when selected in an editor.
/// This engine runs without an editor, so the calls are accepted and draw nothing.
/// </summary>
public static class Gizmos
{
    /// <summary>The colour of the wire frames that follow.</summary>
    public static Color Color { get; set; } = Color.White;

    public static void DrawWireCube(Vector3 center, Vector3 size) { }
}
