using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Base of everything the UI draws: a colour, a material, a texture and a mesh in the element's
/// local space. Changes only mark the graphic; the canvas update rebuilds its mesh once (the
/// graphic's own vertices, then every <see cref="IMeshModifier"/> on its object in component
/// order). A cross-fade tints the drawn colour without changing <see cref="Color"/>. Main thread only.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Graphic : UIBehaviour
{
    private static Material? _defaultMaterial;
    private static readonly List<IMeshModifier> _modifiers = [];
    private static readonly List<ICanvasRaycastFilter> _filters = [];

    [SerializeField] private Color _color = Color.White;
    [SerializeField] private Material? _material;
    [SerializeField] private bool _raycastTarget = true;
    private readonly VertexHelper _mesh = new();
    private Canvas? _canvas;
    private bool _canvasKnown;
    private Rect _builtRect;
    private Color _tint = Color.White;
    private ColorTween? _fade;

    internal bool VerticesDirty { get; private set; } = true;

    /// <summary>The material every graphic without its own uses.</summary>
    public static Material DefaultGraphicMaterial => _defaultMaterial ??= new Material(Shader.Find("UI/Default")!) { Name = "Default UI Material" };

    public RectTransform RectTransform => (RectTransform)Transform;

    public virtual Color Color
    {
        get => _color;
        set
        {
            if (_color == value && _color.Equals(value)) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    public virtual bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    public virtual Material DefaultMaterial => DefaultGraphicMaterial;

    public virtual Material Material
    {
        get => _material ? _material! : DefaultMaterial;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material as drawn (mask components may swap it in a derived graphic).</summary>
    public virtual Material MaterialForRendering => Material;

    /// <summary>The texture the mesh samples; none draws it untextured (white).</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The nearest enabled canvas on or above the element.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (!_canvasKnown || (_canvas is not null && !_canvas)) FindCanvas();
            return _canvas;
        }
    }

    /// <summary>The colour the cross-fades have reached (multiplies <see cref="Color"/> when drawn).</summary>
    public Color CanvasRendererColor { get => _tint; set => _tint = value; }

    /// <summary>Draw position of this graphic in the last frame, counted across all canvases; -1 when not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>The mesh as last built, in local space.</summary>
    public VertexHelper Mesh => _mesh;

    private void FindCanvas()
    {
        _canvas = null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null && c.Enabled) { _canvas = c; break; }
        }
        _canvasKnown = true;
    }

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    public virtual void SetVerticesDirty()
    {
        if (VerticesDirty) return;
        VerticesDirty = true;
        CanvasUpdateRegistry.RegisterGraphicForRebuild(this);
    }

    public virtual void SetMaterialDirty() { }

    /// <summary>Builds the mesh now: the graphic's own vertices, then the modifiers in component order.</summary>
    public virtual void Rebuild()
    {
        VerticesDirty = false;
        _builtRect = RectTransform.Rect;
        _mesh.Clear();
        OnPopulateMesh(_mesh);
        GameObject.GetComponents(_modifiers);
        foreach (var m in _modifiers)
        {
            if (m is Behaviour b && !b.Enabled) continue;
            try
            {
                m.ModifyMesh(_mesh);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        _modifiers.Clear();
    }

    /// <summary>Marks the mesh when the rectangle changed size since it was built.</summary>
    internal void CheckRect()
    {
        var r = RectTransform.Rect;
        if (r.Equals(_builtRect)) return;
        OnRectTransformDimensionsChange();
        SetVerticesDirty();
    }

    protected internal override void OnRectTransformDimensionsChange() => SetLayoutDirty();

    /// <summary>Fills the mesh: by default one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = _color;
        vh.AddVert(new Vector3(r.XMin, r.YMin), c, new Vector4(0f, 0f, 0f, 0f));
        vh.AddVert(new Vector3(r.XMin, r.YMax), c, new Vector4(0f, 1f, 0f, 0f));
        vh.AddVert(new Vector3(r.XMax, r.YMax), c, new Vector4(1f, 1f, 0f, 0f));
        vh.AddVert(new Vector3(r.XMax, r.YMin), c, new Vector4(1f, 0f, 0f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    public Rect GetPixelAdjustedRect() => RectTransform.Rect;

    /// <summary>The point snapped to the pixel grid when its canvas is pixel perfect; else the point itself.</summary>
    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        if (Canvas is not { } c || !c.RootCanvas.PixelPerfect) return point;
        float scale = c.RootCanvas.ScaleFactor;
        return new Vector2(MathF.Round(point.X * scale) / scale, MathF.Round(point.Y * scale) / scale);
    }

    /// <summary>
    /// Whether a press at <paramref name="screenPoint"/> may hit this graphic: every raycast filter on
    /// its object and above it (up to the canvas) must accept it, and no canvas group on the way
    /// may block raycasts.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        bool groupsIgnored = false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            t.GameObject.GetComponents(_filters);
            foreach (var f in _filters)
            {
                if (f is Behaviour b && !b.IsActiveAndEnabled) continue;
                bool valid;
                try
                {
                    valid = f.IsRaycastLocationValid(screenPoint, eventCamera);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    valid = false;
                }
                if (!valid)
                {
                    _filters.Clear();
                    return false;
                }
            }
            _filters.Clear();
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (!groupsIgnored && group is not null && group.IsActiveAndEnabled)
            {
                if (!group.BlocksRaycasts) return false;
                groupsIgnored = group.IgnoreParentGroups;
            }
            if (t.GameObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled && c.IsRootCanvas) break;
        }
        return true;
    }

    /// <summary>Fades the drawn tint to <paramref name="targetColor"/> over <paramref name="duration"/> seconds.</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb)
    {
        if (!useRgb && !useAlpha) return;
        var target = targetColor;
        if (!useRgb) target = new Color(_tint.R, _tint.G, _tint.B, targetColor.A);
        if (!useAlpha) target.A = _tint.A;
        if (duration <= 0f || !IsActive())
        {
            _tint = target;
            _fade = null;
            return;
        }
        _fade = new ColorTween(_tint, target, duration, ignoreTimeScale);
        CanvasUpdateRegistry.RegisterFade(this);
    }

    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(_tint.R, _tint.G, _tint.B, alpha), duration, ignoreTimeScale, true, false);

    /// <summary>Advances a running cross-fade; false once it is done.</summary>
    internal bool StepFade()
    {
        if (_fade is null) return false;
        var done = _fade.Step(out var c);
        _tint = c;
        if (done) _fade = null;
        return !done;
    }

    protected override void OnEnable()
    {
        _canvasKnown = false;
        CanvasUpdateRegistry.AddGraphic(this);
        VerticesDirty = false;
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.RemoveGraphic(this);
        SetLayoutDirty();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        _canvasKnown = false;
        SetVerticesDirty();
    }

    /// <summary>A colour fade in scaled or unscaled time.</summary>
    private sealed class ColorTween(Color from, Color to, float duration, bool unscaled)
    {
        private float _elapsed;

        public bool Step(out Color color)
        {
            _elapsed += unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
            float t = Mathf.Clamp01(_elapsed / duration);
            color = Color.Lerp(from, to, t);
            return t >= 1f;
        }
    }
}
