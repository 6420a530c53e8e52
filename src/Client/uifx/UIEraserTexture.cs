using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// A scratch-off raw image: while pressed and dragged over, square brush stamps clear the alpha of a
/// mask texture of the picture's size, handed to the image's material as "_RendTex". The image draws
/// with a copy of its material made at the first stamp, so that other graphics sharing the material (the
/// default one, or a package's) never see this mask. Main thread only.
/// </summary>
public class UIEraserTexture : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public RawImage? image;
    public int brushScale = 4;
    public Texture2D? texRender;
    public RectTransform? mRectTransform;
    public Canvas? canvas;
    public bool isMove;
    public Vector2 start;
    public Vector2 end;

    private Material? _ownMaterial;

    protected override void Awake()
    {
        mRectTransform = GetComponent<RectTransform>();
        canvas = GameObject.Find("Canvas")?.GetComponent<Canvas>();
    }

    protected override void Start()
    {
        var main = image is not null && image ? image.Texture : null;
        if (main is null || main.Width <= 0 || main.Height <= 0)
        {
            Log.Error($"UIEraserTexture {Name}: the image has no picture to take the mask's size from");
            return;
        }
        texRender = new Texture2D(main.Width, main.Height, TextureFormat.ARGB32, true);
        Reset();
    }

    protected override void OnDestroy()
    {
        if (texRender is not null) Destroy(texRender);
        if (_ownMaterial is not null) Destroy(_ownMaterial);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        Log.Info("OnPointerDown..." + eventData.Position);
        start = ConvertSceneToUI(eventData.Position);
        isMove = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isMove = false;
        Log.Info("OnPointerUp..." + eventData.Position);
        OnMouseMove(eventData.Position.X, eventData.Position.Y);
        start = Vector2.Zero;
    }

    protected override void Update()
    {
        if (isMove) OnMouseMove(Input.MousePosition.X, Input.MousePosition.Y);
    }

    public Vector2 ConvertSceneToUI(Vector2 position)
    {
        if (mRectTransform is null || !mRectTransform) return Vector2.Zero;
        // without a scene object "Canvas", the canvas the picture is drawn in converts the point
        var c = canvas is not null && canvas ? canvas : GetComponentInParent<Canvas>(true);
        var cam = c is not null && c ? c.EventCamera : null;
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(mRectTransform, position, cam, out var local) ? local : Vector2.Zero;
    }

    public void OnMouseMove(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return;
        if (texRender is null) return;
        int hw = texRender.Width / 2, hh = texRender.Height / 2;
        end = ConvertSceneToUI(new Vector2(x, y));
        Draw(new Rect(end.X + hw, end.Y + hh, brushScale, brushScale));
        if (start != Vector2.Zero)
        {
            var m = (start + end) / 2f;
            var box = new Rect(m.X + hw, m.Y + hh, MathF.Abs(end.X - start.X), MathF.Abs(end.Y - start.Y));
            // stamps whose square misses the mask change nothing: the walk keeps to those that can touch
            // it, so that a far jump of the pointer costs no more than the mask's size
            int x0 = (int)Math.Clamp(box.XMin, -brushScale, texRender.Width), x1 = (int)Math.Clamp(box.XMax, -brushScale, texRender.Width);
            int y0 = (int)Math.Clamp(box.YMin, -brushScale, texRender.Height), y1 = (int)Math.Clamp(box.YMax, -brushScale, texRender.Height);
            for (int bx = x0; bx < x1; bx++)
                for (int by = y0; by < y1; by++)
                    Draw(new Rect(bx, by, brushScale, brushScale));
        }
        start = end;
    }

    /// <summary>Clears the alpha of the mask pixels under <paramref name="rect"/> (those inside the mask) and shows the mask.</summary>
    public void Draw(Rect rect)
    {
        if (texRender is null) return;
        int w = texRender.Width, h = texRender.Height;
        int x0 = Math.Max((int)rect.XMin, 0), x1 = Math.Min((int)rect.XMax, w);
        int y0 = Math.Max((int)rect.YMin, 0), y1 = Math.Min((int)rect.YMax, h);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = texRender.GetPixel(x, y);
                texRender.SetPixel(x, y, new Color(c.R, c.G, c.B, 0f));
            }
        Show();
    }

    /// <summary>Makes the whole mask opaque again.</summary>
    public void Reset()
    {
        if (texRender is null) return;
        var px = texRender.GetPixels32();
        for (int i = 0; i < px.Length; i++) px[i].A = 255;
        texRender.SetPixels32(px);
        Show();
    }

    private void Show()
    {
        texRender!.Apply();
        if (image is null || !image) return;
        if (!ReferenceEquals(image.Material, _ownMaterial))
        {
            // the image was given another material since: the copy follows it
            if (_ownMaterial is not null) Destroy(_ownMaterial);
            image.Material = _ownMaterial = new Material(image.Material) { Name = "UIEraserTexture mask" };
        }
        image.Material.SetTexture("_RendTex", texRender);
    }
}
