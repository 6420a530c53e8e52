namespace Engine;

/// <summary>Whether a message nobody receives is worth a warning.</summary>
public enum SendMessageOptions
{
    RequireReceiver = 0,
    DontRequireReceiver = 1,
}
