namespace Engine.UI;

/// <summary>
/// A mesh effect that draws the graphic once more behind itself, moved by <see cref="EffectDistance"/>
/// and coloured with <see cref="EffectColor"/> (times the graphic's alpha when <see cref="UseGraphicAlpha"/>).
/// </summary>
public class Shadow : BaseMeshEffect
{
    private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 _effectDistance = new(1f, -1f);
    private bool _useGraphicAlpha = true;
    private static readonly List<UIVertex> _stream = [];

    public Color EffectColor { get => _effectColor; set { _effectColor = value; Graphic?.SetVerticesDirty(); } }

    public Vector2 EffectDistance { get => _effectDistance; set { _effectDistance = value; Graphic?.SetVerticesDirty(); } }

    public bool UseGraphicAlpha { get => _useGraphicAlpha; set { _useGraphicAlpha = value; Graphic?.SetVerticesDirty(); } }

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActiveAndEnabled) return;
        _stream.Clear();
        vertexHelper.GetUIVertexStream(_stream);
        int original = _stream.Count;
        var copies = new List<UIVertex>(original * (Offsets().Length + 1));
        foreach (var offset in Offsets()) AddCopy(copies, offset, original);
        copies.AddRange(_stream.GetRange(0, original));
        vertexHelper.Clear();
        vertexHelper.AddUIVertexTriangleStream(copies);
    }

    /// <summary>Where the copies go, drawn in this order before the graphic itself.</summary>
    protected virtual Vector2[] Offsets() => [_effectDistance];

    private void AddCopy(List<UIVertex> into, Vector2 offset, int count)
    {
        Color32 tint = _effectColor;
        for (int i = 0; i < count; i++)
        {
            var v = _stream[i];
            v.Position = new Vector3(v.Position.X + offset.X, v.Position.Y + offset.Y, v.Position.Z);
            byte a = _useGraphicAlpha ? (byte)(tint.A * v.Color.A / 255) : tint.A;
            v.Color = new Color32(tint.R, tint.G, tint.B, a);
            into.Add(v);
        }
    }
}

/// <summary>An outline round the graphic: four copies moved by the effect distance towards each corner.</summary>
public class Outline : Shadow
{
    protected override Vector2[] Offsets()
    {
        var d = EffectDistance;
        return [new(d.X, d.Y), new(d.X, -d.Y), new(-d.X, d.Y), new(-d.X, -d.Y)];
    }
}
