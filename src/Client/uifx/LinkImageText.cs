/*
 * Lays out marked-up text in two passes. SetVerticesDirty strips the link tags, records each
 * link's vertex range and fits pooled images to the picture tags; OnPopulateMesh then uses those
 * indices to place the images, hide glyphs and build the hit boxes that OnPointerClick tests. Both
 * passes count four vertices for every character of the output text, so a character index times
 * four is a mesh index. Presses run apart from this: the pointer handlers set isDown and the
 * times, and Update raises the repeats.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using QVFramework;

/// <summary>
/// A template text with inline pictures and clickable links: each "&lt;quad image=NAME atlas=N
/// size=S width=W /&gt;" tag reserves S × W by S in its line and a pooled child image shows the sprite
/// NAME there (its package held by the image's object); "&lt;a href=NAME&gt;text&lt;/a&gt;" is drawn as
/// its text and answers clicks with NAME. Presses report 0 (down), 1 (held: after <see cref="delay"/>,
/// then every <see cref="interval"/>), 2 (up) and 3 (left). Main thread only.
/// </summary>
public class LinkImageText : Text, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>A link of the laid-out text: first and last vertex index, name and hit boxes.</summary>
    public class HrefInfo
    {
        public int startIndex;
        public int endIndex;
        public string? name;
        public readonly List<Rect> boxes = [];
    }

    /// <summary>Raised with a clicked link's name.</summary>
    [Serializable]
    public class HrefClickEvent : UIEvent<string>;

    /// <summary>Raised with a press code (0 down, 1 held, 2 up, 3 left).</summary>
    [Serializable]
    public class HrefPressEvent : UIEvent<int>;

    /// <summary>
    /// Divides the picture's height to give how far it is lowered: at 5.5, a picture 22 high moves
    /// down by 4.
    /// </summary>
    public static float s_ImageYFix = 5.5f;

    private static readonly StringBuilder s_TextBuilder = new();
    private static readonly Regex s_ImageRegex = new("<quad image=(.+?) atlas=([\\-]?\\d+) size=(\\d*\\.?\\d+%?) width=(\\d*\\.?\\d+%?) />", RegexOptions.Singleline);
    private static readonly Regex s_HrefRegex = new("<a href=([^>\\n\\s]+)>(.*?)(</a>)", RegexOptions.Singleline);

    private string? m_OutputText;
    public float delay = 0.5f;
    public float interval = 0.1f;
    public bool isDown;
    public float lastIsDownTime;
    public float firstIsDownTime;
    protected readonly List<Image> m_ImagesPool = [];
    /// <summary>
    /// Entry i is the fourth vertex of the i-th accepted picture tag's first character and belongs
    /// to entry i of the image pool.
    /// </summary>
    private readonly List<int> m_ImagesVertexIndex = [];
    private readonly List<HrefInfo> m_HrefInfos = [];
    [SerializeField] private HrefClickEvent m_OnHrefClick = new();
    [SerializeField] private HrefPressEvent m_onPressed = new();

    public LinkImageText() => VertexRule = TextVertexRule.EveryCharacter;

    public HrefClickEvent onHrefClick { get => m_OnHrefClick; set => m_OnHrefClick = value; }

    public HrefPressEvent onPressed { get => m_onPressed; set => m_onPressed = value; }

    public IReadOnlyList<HrefInfo> HrefInfos => m_HrefInfos;

    public IReadOnlyList<Image> ImagesPool => m_ImagesPool;

    public override string text
    {
        get => base.text;
        set
        {
            // Links are dropped here and not in GetOutputText, because later passes run on text
            // whose link tags are already stripped and could not find them again.
            if ((value ?? "") != base.text) m_HrefInfos.Clear();
            base.text = value!;
        }
    }

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        UpdateQuadImage();
        // Must follow UpdateQuadImage, which sets m_OutputText from the text still holding its
        // link tags.
        ReplaceTextQuietly(m_OutputText!);
    }

    protected virtual string GetOutputText(string outputText)
    {
        s_TextBuilder.Clear();
        int p = 0;
        foreach (Match m in s_HrefRegex.Matches(outputText))
        {
            s_TextBuilder.Append(outputText, p, m.Index - p);
            var g = m.Groups[2];
            // Both ends are inclusive and count characters of the stripped text. For "Hi <a
            // href=x>you</a>", three characters come before the link and three are in it, so the
            // range is 12 to 23.
            m_HrefInfos.Add(new HrefInfo
            {
                startIndex = s_TextBuilder.Length * 4,
                endIndex = (s_TextBuilder.Length + g.Length) * 4 - 1,
                name = m.Groups[1].Value,
            });
            s_TextBuilder.Append(g.Value);
            p = m.Index + m.Length;
        }
        s_TextBuilder.Append(outputText, p, outputText.Length - p);
        return s_TextBuilder.ToString();
    }

    /// <summary>
    /// Accepts only digits and a decimal point, whatever the system's culture. A value ending in %
    /// passes the pattern but fails here, so its tag gets no picture.
    /// </summary>
    private static bool Number(string s, out float value) =>
        float.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value);

    /// <summary>Builds the output text and gives each quad tag its pooled image, sprite and size.</summary>
    public void UpdateQuadImage()
    {
        m_OutputText = GetOutputText(text);
        m_ImagesVertexIndex.Clear();
        foreach (Match m in s_ImageRegex.Matches(m_OutputText))
        {
            if (!Number(m.Groups[3].Value, out float size) || !Number(m.Groups[4].Value, out float width)) continue;
            // Added before the pool is checked, so the list's count is the number of images needed
            // so far, and a skipped tag takes no slot.
            m_ImagesVertexIndex.Add(m.Index * 4 + 3);
            m_ImagesPool.RemoveAll(img => !img);
            // An empty pool first adopts the images already among the children, so new ones are
            // created only when those run out.
            if (m_ImagesPool.Count == 0) m_ImagesPool.AddRange(GetComponentsInChildren<Image>());
            if (m_ImagesPool.Count < m_ImagesVertexIndex.Count)
            {
                var go = DefaultControls.CreateImage();
                go.Layer = GameObject.Layer;
                var rt = (RectTransform)go.Transform;
                rt.SetParent(RectTransform, false);
                rt.LocalPosition = Vector3.Zero;
                rt.LocalRotation = Quaternion.Identity;
                rt.LocalScale = Vector3.One;
                m_ImagesPool.Add(go.GetComponent<Image>()!);
            }
            var image = m_ImagesPool[m_ImagesVertexIndex.Count - 1];
            string spriteName = m.Groups[1].Value;
            // An image that already shows this sprite is left alone, so a rebuild with the same
            // pictures loads nothing.
            if (image.Sprite is null || image.Sprite.Name != spriteName)
            {
                image.Sprite = QVAssetBundleManager.LoadAsset<Sprite>(spriteName, out int abIndex);
                QVAssetReleaser.AutoRelease(abIndex, image.GameObject);
            }
            image.RectTransform.SizeDelta = new Vector2(size * width, size);
            image.Enabled = true;
        }
        // Images beyond the last tag stay in the pool for reuse. Clearing the sprite matters: it
        // makes the next use load the asset and register its release again, even for the same
        // name.
        for (int i = m_ImagesVertexIndex.Count; i < m_ImagesPool.Count; i++)
        {
            var image = m_ImagesPool[i];
            if (!image) continue;
            image.Enabled = false;
            image.Sprite = null;
            if (image.GetComponent<QVAssetReleaser>() is { } releaser) Destroy(releaser);
        }
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        base.OnPopulateMesh(toFill);
        int count = toFill.CurrentVertCount;
        for (int i = 0; i < m_ImagesVertexIndex.Count && i < m_ImagesPool.Count; i++)
        {
            int e = m_ImagesVertexIndex[i];
            var image = m_ImagesPool[i];
            if (e >= count || !image) continue;
            var size = image.RectTransform.SizeDelta;
            var v = toFill.GetVertex(e);
            // Offsets the image from the glyph's corner by half its size, less the vertical
            // correction. A 33 by 22 picture lands 16.5 to the right and 11 - 4 = 7 up.
            image.RectTransform.LocalPosition = new Vector3(v.Position.X + size.X * 0.5f, v.Position.Y + size.Y * 0.5f - size.Y / s_ImageYFix, 0f);
            var p0 = toFill.GetVertex(e - 3).Position;
            // Moves the quad's other three vertices onto its first, so it has no area and draws
            // nothing. The vertices are kept, not removed, so that later picture and link indices
            // still hold.
            for (int j = e; j > e - 3; j--)
            {
                var hidden = v;
                hidden.Position = p0;
                toFill.SetUIVertex(hidden, j);
            }
        }
        // Comes last so that the boxes are built from the finished vertex positions.
        foreach (var info in m_HrefInfos) TextLinkBoxes.Build(toFill, info.startIndex, info.endIndex, info.boxes);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        var lp = LinkBoxes.LocalPoint(this, eventData);
        foreach (var info in m_HrefInfos)
            foreach (var box in info.boxes)
                if (box.Contains(lp))
                {
                    m_OnHrefClick.Invoke(info.name!);
                    // Only the first matching link is raised, even where boxes overlap.
                    return;
                }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        isDown = true;
        firstIsDownTime = lastIsDownTime = Time.Elapsed;
        m_onPressed.Invoke(0);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isDown = false;
        m_onPressed.Invoke(2);
    }

    /// <summary>
    /// Ends the repeats until the next press. The code is raised without checking isDown, so
    /// listeners also get 3 when the pointer leaves unpressed.
    /// </summary>
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isDown = false;
        m_onPressed.Invoke(3);
    }

    protected override void Update()
    {
        if (!isDown) return;
        float now = Time.Elapsed;
        // The first test counts from the press, the second from the last repeat. With the defaults
        // and a press at 10.0, code 1 comes on the first frame after 10.5, then on the first frame
        // more than 0.1 later; a slow frame raises one repeat, not several.
        if (now - firstIsDownTime > delay && now - lastIsDownTime > interval)
        {
            m_onPressed.Invoke(1);
            lastIsDownTime = now;
        }
    }

    protected override void OnDisable()
    {
        // Keeps a press from resuming its repeats when the component is enabled again. No code is
        // raised, so listeners that wait for 2 or 3 hear nothing from here.
        isDown = false;
        firstIsDownTime = lastIsDownTime = 0f;
        base.OnDisable();
    }
}
