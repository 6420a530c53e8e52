namespace Engine.UI;

/// <summary>A graphic that the 2D rectangle masks above it clip (see <see cref="RectMask2D"/>).</summary>
public abstract class MaskableGraphic : Graphic
{
    [SerializeField] private bool _maskable = true;

    /// <summary>Whether masks above clip this graphic.</summary>
    public bool Maskable { get => _maskable; set => _maskable = value; }

    /// <summary>Raised after a mask's clipping of this graphic changed (cull state).</summary>
    public event Action<bool>? OnCullStateChanged;

    internal void RaiseCullStateChanged(bool culled) => OnCullStateChanged?.Invoke(culled);
}
