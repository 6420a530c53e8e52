namespace Engine.UI;

/// <summary>
/// Clips the graphics below it to its rectangle, as a 2D rectangle mask does (the clip is a
/// scissor rectangle, never a second pass), and can hide its own graphic while still clipping.
/// </summary>
public class Mask : RectMask2D
{
    [SerializeField] private bool _showMaskGraphic = true;

    /// <summary>Whether the graphic on the mask's object is drawn.</summary>
    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            _showMaskGraphic = value;
            GetComponent<Graphic>()?.SetVerticesDirty();
        }
    }

    public Graphic? Graphic => GetComponent<Graphic>();

    public bool MaskEnabled() => IsActive() && Graphic is not null;
}
