namespace QVFramework;

/// <summary>Static platform settings.</summary>
public static class QVPlatform
{
    /// <summary>Whether the client runs inside the engine's editor; read once.</summary>
    public static bool isEditorMode = Engine.Application.IsEditor;
}
