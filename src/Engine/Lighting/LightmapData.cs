namespace Engine;

/// <summary>One baked light map: its colour texture and, for directional maps, the direction texture.</summary>
public sealed class LightmapData
{
    public Texture2D? LightmapColor { get; set; }
    public Texture2D? LightmapDir { get; set; }
}
