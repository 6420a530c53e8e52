namespace Engine;

/// <summary>The root of a 2D UI tree. Main thread only.</summary>
public class Canvas : Behaviour
{
    /// <summary>Raised once per frame before the canvases are drawn, so layouts can settle.</summary>
    public delegate void WillRenderCanvases();
}
