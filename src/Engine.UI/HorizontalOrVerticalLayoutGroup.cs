namespace Engine.UI;

/// <summary>Places the children in one row or column with a gap between them.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
}
