/*
 * Keeps entries in two lists: live ones in mList, finished ones in mUnused with their objects
 * switched off. The create overloads end in one method, which gets an entry from Take, fills in
 * its look and motion, and leaves the picture to ShowPicture. Update then ages each live entry,
 * lets Pose apply the curves, and retires it to mUnused. The offset, alpha and scale curves are
 * shared, so changing one also changes texts already in flight.
 */
using Engine;
using Engine.UI;
using QVFramework;
using QVFramework.FastUI;

/// <summary>
/// A pool of floating texts: each <see cref="create(string, float)"/> copies <see cref="label"/> (or
/// reuses a finished copy) and the copy rises, drifts, scales and fades along the curves over its age
/// in game time, optionally with a picture left of the text, until <see cref="maxTime"/>. At most 20
/// live at once. Main thread only.
/// </summary>
public class AnimationText : Behaviour
{
    /// <summary>One floating text.</summary>
    public class Entry
    {
        public float time;
        public Text? label;
        public Image? image;
        /// <summary>
        /// Null when the copied label has no gradient component; create then colours the Text
        /// itself.
        /// </summary>
        public ITextGradient? gradient;
        /// <summary>
        /// Extra offset drawn per text and added to the shared curve, so texts made together spread
        /// apart.
        /// </summary>
        public AnimationCurve? randomCurveX;
        public AnimationCurve? randomCurveY;
        public float flipX = 1f;
        public float flipY = 1f;
        public float scale = 1f;
    }

    private const int MaxLive = 20;

    public AnimationCurve offsetCurveX = Flat(0f, 0f, 3f, 40f);
    public AnimationCurve offsetCurveY = Flat(0f, 0f, 3f, 40f);
    public AnimationCurve alphaCurve = Flat(1f, 1f, 3f, 0f);
    /// <summary>
    /// Grows a text from nothing to full size in its first quarter second.
    /// </summary>
    public AnimationCurve scaleCurve = Flat(0f, 0f, 0.25f, 1f);
    public Text? label;
    public float maxTime = 1f;
    public bool useRandomX;
    public Vector2 xRandomRange = new(-50f, -10f);
    public bool useRandomY;
    public Vector2 yRandomRange = new(50f, 200f);
    /// <summary>
    /// Takes precedence over useRandomX when create picks the horizontal drift.
    /// </summary>
    public bool autoCurveX;
    public bool useRandomFlipX;
    public bool useRandomFlipY;
    public List<Entry> mList = [];
    public List<Entry> mUnused = [];
    public int counter;

    /// <summary>A curve of two keys with flat tangents.</summary>
    public static AnimationCurve Flat(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0, 0f, 0f), new Keyframe(t1, v1, 0f, 0f));

    public void create(string tex, float scale) => create(tex, Color.White, Color.White, scale, null);

    public void create(string tex, Color c, float scale, string? sprName) => create(tex, c, Color.White, scale, sprName);

    public void create(string tex, Color c1, Color c2, float scale, string? sprName)
    {
        // A full pool or a missing label drops the request; the caller is not told.
        if (Take() is not { label: { } text } entry) return;
        entry.scale = scale;
        if (entry.gradient is { } g)
        {
            // The first colour goes to the bottom and the second to the top.
            g.TopColor = c2;
            g.BottomColor = c1;
            text.SetVerticesDirty();
        }
        else text.Color = new Color(c1.R, c1.G, c1.B, 0f);
        text.text = tex;
        if (autoCurveX)
        {
            if (GetComponent<Follow3DTarget>() is { } f && f.target && f.gameCamera && f.uiCamera)
            {
                float x = f.getCacheTransLocalPosition().X;
                // Drifts further to the side the target is already on: x = 120 gives a curve from
                // 0 to 30 over one second, x = -5 one to -30, and x = 0 none. This replaces the
                // shared curve, so live texts follow it too.
                offsetCurveX = Flat(0f, 0f, 1f, x > 0f ? 30f : x < 0f ? -30f : 0f);
            }
        }
        else if (useRandomX) entry.randomCurveX = Flat(0f, 0f, 0.25f, RandomRange.Range(xRandomRange.X, xRandomRange.Y));
        if (useRandomY) entry.randomCurveY = Flat(0f, 0f, 0.25f, RandomRange.Range(yRandomRange.X, yRandomRange.Y));
        entry.flipX = useRandomFlipX && RandomRange.Range(0, 100) > 50 ? -1f : 1f;
        entry.flipY = useRandomFlipY && RandomRange.Range(0, 100) > 50 ? -1f : 1f;
        ShowPicture(entry, text, sprName);
    }

    private Entry? Take()
    {
        // At the limit new texts are refused; the oldest is not recycled early.
        if (mList.Count >= MaxLive) return null;
        Entry entry;
        if (mUnused.Count > 0)
        {
            entry = mUnused[^1];
            mUnused.RemoveAt(mUnused.Count - 1);
            // Only the age is reset here, because create overwrites the scale, flips and text of a
            // reused entry.
            entry.time = 0f;
            if (entry.label is { } l && l)
            {
                l.GameObject.SetActive(true);
                // Puts a reused copy after its siblings, where a new copy would also stand, so it
                // draws over older texts.
                l.Transform.SetAsLastSibling();
            }
        }
        else
        {
            // The second test catches a label that was destroyed while the reference to it
            // remains.
            if (label is null || !label)
            {
                Log.Error($"AnimationText {Name}: no label to copy");
                return null;
            }
            var copy = Instantiate(label.GameObject);
            copy.Transform.SetParent(Transform, true);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Name = counter.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Nearly invisible until the first Pose, so the copy does not flash at full size.
            copy.Transform.LocalScale = new Vector3(0.001f, 0.001f, 0.001f);
            copy.SetActive(true);
            entry = new Entry { label = copy.GetComponent<Text>(), gradient = copy.GetComponent<ITextGradient>() };
            counter++;
        }
        mList.Add(entry);
        return entry;
    }

    private static void ShowPicture(Entry entry, Text text, string? sprName)
    {
        if (string.IsNullOrEmpty(sprName))
        {
            // A reused copy may still carry the picture of its previous text.
            if (entry.image is { } old && old) old.GameObject.SetActive(false);
            return;
        }
        if (entry.image is null || !entry.image)
        {
            var go = new GameObject("image", typeof(RectTransform));
            go.Transform.SetParent(text.Transform, false);
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalScale = Vector3.One;
            entry.image = go.AddComponent<Image>();
        }
        var image = entry.image;
        image.GameObject.SetActive(true);
        image.Transform.LocalScale = Vector3.One;
        image.Sprite = QVAssetBundleManager.LoadAsset<Sprite>(sprName, out int abIndex);
        image.SetNativeSize();
        // Needs the text and the native size set first, since both widths are read here. A text
        // 100 wide with a 30 by 20 picture puts it at x = -50 - 30 = -80, y = 10.
        image.Transform.LocalPosition = new Vector3(-0.5f * text.PreferredWidth - image.PreferredWidth, 0.5f * image.PreferredHeight, 0f);
        QVAssetReleaser.AutoRelease(abIndex, image.GameObject);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // Runs backwards so that RemoveAt does not make the loop skip an entry.
        for (int i = mList.Count - 1; i >= 0; i--)
        {
            var e = mList[i];
            e.time += dt;
            if (e.label is null || !e.label)
            {
                // A destroyed copy is dropped, not pooled, since it cannot be shown again.
                mList.RemoveAt(i);
                continue;
            }
            Pose(e, e.label);
            if (e.time > maxTime)
            {
                mList.RemoveAt(i);
                mUnused.Add(e);
                e.label.GameObject.SetActive(false);
            }
            else e.label.Enabled = true;
        }
    }

    private void Pose(Entry e, Text text)
    {
        float t = e.time;
        float a = alphaCurve.Evaluate(t);
        var c = text.Color;
        text.Color = new Color(c.R, c.G, c.B, a);
        // The floor keeps the division for the picture's scale finite at the curve's zero start,
        // for any nonzero entry scale.
        float s = MathF.Max(scaleCurve.Evaluate(t), 0.001f);
        text.Transform.LocalScale = new Vector3(s * e.scale, s * e.scale, s * e.scale);
        float x = offsetCurveX.Evaluate(t), y = offsetCurveY.Evaluate(t);
        if (useRandomX && e.randomCurveX is { } rx) x += rx.Evaluate(t);
        if (useRandomY && e.randomCurveY is { } ry) y += ry.Evaluate(t);
        // The flip mirrors the whole offset, random part included: 20 + 30 with flipX -1 gives
        // -50.
        text.Transform.LocalPosition = new Vector3(x * e.flipX, y * e.flipY, 0f);
        if (e.image is { } image && image && image.GameObject.ActiveSelf)
        {
            var ic = image.Color;
            image.Color = new Color(ic.R, ic.G, ic.B, a);
            // The picture is a child of the text, so the inverse scale cancels the parent's and
            // keeps its native size: s = 0.25 with entry scale 2 gives 2.
            float inv = 1f / (s * e.scale);
            image.Transform.LocalScale = new Vector3(inv, inv, inv);
        }
    }

    protected override void OnDisable()
    {
        // Destroyed labels must go first, because the loop below uses each label unchecked. The
        // remaining texts are hidden but keep their age, and continue when Update runs again.
        mList.RemoveAll(static e => e.label is null || !e.label);
        foreach (var e in mList) e.label!.Enabled = false;
    }
}

/// <summary>The two colours of a text's vertical gradient, as the floating texts set them on their copies.</summary>
public interface ITextGradient
{
    Color32 TopColor { get; set; }
    Color32 BottomColor { get; set; }
}
