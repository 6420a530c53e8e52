namespace Engine.Rendering.Headless;

/// <summary>One draw the headless backend made: where it went, what it drew, and its material's values at that moment.</summary>
public sealed record RecordedDraw(CameraPass Target, MeshDraw Draw, MaterialValues Values)
{
    public int Pass => Draw.Pass;
    public Material Material => Draw.Material;

    /// <summary>The blit's source (the main texture it was given).</summary>
    public Texture? Source => Values.GetTexture("_MainTex");
}
