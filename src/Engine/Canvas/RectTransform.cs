namespace Engine;

/// <summary>The transform of a 2D UI element; it takes the place of the plain transform when added. Main thread only.</summary>
public class RectTransform : Transform
{
    /// <summary>Asks the driver of a rect transform's driven properties to apply them again.</summary>
    public delegate void ReapplyDrivenProperties(RectTransform driven);
}
