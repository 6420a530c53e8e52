/*
 * Draws a texture as one quad filling the object's rectangle. The setters mark the vertices or
 * material dirty only on a real change, and OnPopulateMesh later builds the quad from the current
 * rectangle, colour and UV rectangle.
 */
namespace Engine.UI;

/// <summary>Draws a texture (any, a render texture included) over its rectangle, showing the part given by <see cref="UvRect"/>.</summary>
public class RawImage : MaskableGraphic
{
    [SerializeField] private Texture? _texture;
    [SerializeField] private Rect _uvRect = new(0f, 0f, 1f, 1f);

    public Texture? Texture
    {
        // A texture that fails the engine's own validity test reads as a plain null, so callers
        // can use ordinary null patterns.
        get => _texture ? _texture : null;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    public Rect UvRect { get => _uvRect; set { if (_uvRect.Equals(value)) return; _uvRect = value; SetVerticesDirty(); } }

    public override Texture? MainTexture => Texture;

    public void SetNativeSize()
    {
        if (Texture is not { } t) return;
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        // Scaled by the visible part: a 256x128 texture with a UV width of 0.5 gives 128x128.
        RectTransform.SizeDelta = new Vector2(t.Width * _uvRect.Width, t.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        Color32 c = Color;
        var u = _uvRect;
        // Corners run bottom left, top left, top right, bottom right; the fixed indices below need
        // an empty helper.
        vh.AddVert(new Vector3(r.XMin, r.YMin), c, new Vector4(u.XMin, u.YMin, 0f, 0f));
        vh.AddVert(new Vector3(r.XMin, r.YMax), c, new Vector4(u.XMin, u.YMax, 0f, 0f));
        vh.AddVert(new Vector3(r.XMax, r.YMax), c, new Vector4(u.XMax, u.YMax, 0f, 0f));
        vh.AddVert(new Vector3(r.XMax, r.YMin), c, new Vector4(u.XMax, u.YMin, 0f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
