/*
 * Builds a set of demo widgets in code under the lobby object, with no prefab or scene data behind
 * them. AddTo is the way in: it makes a 1280 x 720 column named "Widgets" and hands it to one Add
 * method per widget. Those methods create rectangles with Rect and Label, attach a widget
 * component, fill its fields and only then start it. What has to go on after that is left to the
 * small Behaviour classes at the end, whose Update counts down a timer or polls a mask or the
 * pointer. The 3D unit is the exception in ownership: its stage lies outside the lobby's
 * hierarchy, so UnitTicker shows, hides and destroys it.
 */
using Engine;
using Engine.UI;
using QVFramework;
using QVFramework.FastUI;

namespace App.Demo;

/// <summary>
/// The lobby's widgets over its panel: a banner carousel with page marks, a bulletin bar and a
/// scratch card and a scratch picture on the left, a radar chart, a rolling number and floating texts on the right, a coin reward between them,
/// a picture changing through venetian blinds, damage numbers over a small 3D unit, and a pop-up notice when the lobby
/// opens. Each logs what it shows ("WidgetDemo: ...") so that a run can be followed.
/// </summary>
public static class WidgetDemo
{
    /// <summary>
    /// Background colours for the banner pages, picked by data index modulo the length, so a data
    /// count above five repeats colours instead of running out of range.
    /// </summary>
    private static readonly Color[] _pageColors =
    [
        new(0.85f, 0.25f, 0.25f, 1f), new(0.25f, 0.7f, 0.3f, 1f), new(0.25f, 0.4f, 0.85f, 1f), new(0.85f, 0.75f, 0.2f, 1f), new(0.6f, 0.3f, 0.75f, 1f),
    ];

    /// <summary>
    /// The length of this array sets both the number of bulletin marks and the data count, so a
    /// notice can be added here without touching AddBulletin.
    /// </summary>
    private static readonly string[] _notices = ["维护公告", "新活动开启", "双倍经验", "限时商店"];

    /// <summary>
    /// Safe to call again for the same lobby: the child named "Widgets" marks it as done, and the
    /// check also covers the notice, which hangs on the lobby itself. Renaming the column without
    /// changing the check would build everything twice.
    /// </summary>
    public static void AddTo(GameObject lobby)
    {
        if (lobby.Transform.Find("Widgets") is not null) return;
        // NameToID gives 0 for a name it does not know, so the layers are set only while
        // "LabelMessage" is missing.
        if (SortingLayer.NameToID("LabelMessage") == 0) SortingLayer.SetLayers("Default", "LabelMessage");
        // New rectangles are anchored at their parent's centre, so the positions passed below are
        // offsets from the middle of this area: x from -640 to 640, y from -360 to 360, upwards.
        var column = Rect("Widgets", lobby.Transform, Vector2.Zero, new Vector2(1280f, 720f));
        AddBanner(column);
        AddBulletin(column);
        AddRadar(column);
        AddNumber(column);
        AddScratchCard(column);
        AddScratchPicture(column);
        AddFloatingTexts(column);
        AddBlinds(column);
        AddUnitTexts(column);
        AddNotice(lobby);
    }

    /// <summary>
    /// Creates a rectangle under the parent. Naming RectTransform in the constructor makes the
    /// object's Transform one, which the cast relies on.
    /// </summary>
    internal static RectTransform Rect(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        // Parented first, without keeping the world pose, because the anchored position and size
        // set next are relative to the parent.
        rt.SetParent(parent, false);
        (rt.AnchoredPosition, rt.SizeDelta) = (at, size);
        return rt;
    }

    /// <summary>
    /// Creates centred white text that ignores the pointer, so a label does not take hits meant for
    /// the widget beneath it. The caller sets the string.
    /// </summary>
    internal static Text Label(Transform parent, string name, Vector2 at, Vector2 size, int fontSize)
    {
        var text = Rect(name, parent, at, size).GameObject.AddComponent<Text>();
        (text.FontSize, text.Alignment, text.Color, text.RaycastTarget) = (fontSize, TextAnchor.MiddleCenter, Color.White, false);
        return text;
    }

    /// <summary>A row of marks under <paramref name="parent"/> and the selection marker on the first.</summary>
    private static (RectTransform Marks, RectTransform Selected) Marks(Transform parent, Vector2 at, int count, bool vertical = false)
    {
        var row = Rect("MarkRow", parent, at, vertical ? new Vector2(10f, 16f * count) : new Vector2(16f * count, 10f));
        var marks = Rect("Marks", row, Vector2.Zero, row.SizeDelta);
        for (int k = 0; k < count; k++)
        {
            // Marks sit 16 units apart, centred on the row. Five across give x = -32, -16, 0, 16,
            // 32; four down give y = 24, 8, -8, -24, so the first mark is leftmost or topmost.
            var m = Rect("Mark" + k, marks, vertical ? new Vector2(0f, 8f * (count - 1) - 16f * k) : new Vector2(-8f * (count - 1) + 16f * k, 0f), new Vector2(10f, 10f));
            m.GameObject.AddComponent<Image>().Color = new Color(0.35f, 0.35f, 0.4f, 1f);
        }
        // The marker is a child of the first mark, not of the marks' parent, so that parent holds
        // exactly as many children as there are pages. This needs a count of at least 1.
        var selected = Rect("Selected", marks.GetChild(0), Vector2.Zero, new Vector2(10f, 10f));
        selected.GameObject.AddComponent<Image>().Color = Color.White;
        return (marks, selected);
    }

    /// <summary>
    /// The root is a 200-unit window, clipped by RectMask2D, over a 1000-unit strip of five pages.
    /// </summary>
    private static void AddBanner(RectTransform column)
    {
        var root = Rect("Banner", column, new Vector2(-140f, 60f), new Vector2(200f, 90f));
        root.GameObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.15f, 1f);
        root.GameObject.AddComponent<RectMask2D>();
        var content = Rect("Content", root, Vector2.Zero, new Vector2(1000f, 90f));
        var layout = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        (layout.ChildControlWidth, layout.ChildControlHeight, layout.ChildForceExpandWidth, layout.Spacing) = (true, true, false, 0f);
        content.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var pages = new List<(Image, Text)>();
        for (int i = 0; i < 5; i++)
        {
            var node = Rect("Page" + i, content, Vector2.Zero, new Vector2(200f, 90f));
            node.GameObject.AddComponent<LayoutElement>();
            var image = node.GameObject.AddComponent<Image>();
            // Page images and their labels let the pointer through, so hits land on the root's own
            // Image, on the object that also carries LoopMoveBar.
            image.RaycastTarget = false;
            pages.Add((image, Label(node, "Text", Vector2.Zero, new Vector2(200f, 40f), 24)));
        }
        var (marks, selected) = Marks(column, new Vector2(-140f, 5f), 5);
        // Parking place at x = -2000, far outside the column's left edge at -640, so whatever is
        // put there is out of view.
        var pool = Rect("Parked", column, new Vector2(-2000f, 0f), Vector2.Zero);
        var bar = root.GameObject.AddComponent<LoopMoveBar>();
        (bar.root, bar.tempPool, bar.content, bar.pageMarkContent, bar.slctMark, bar.AutoScrollInterval) = (root, pool, content, marks, selected, 3f);
        // Slot i of the strip shows data item indices[i], which counts from 1: index 5 gives k =
        // 4, the last colour. An index of 0 would give -1 and throw. The loop stops at the shorter
        // of the two lists.
        bar.SetOnNodeRefreshFunc(indices =>
        {
            for (int i = 0; i < indices.Length && i < pages.Count; i++)
            {
                int k = indices[i] - 1;
                pages[i].Item1.Color = _pageColors[k % _pageColors.Length];
                pages[i].Item2.text = "横幅 " + indices[i];
            }
        });
        bar.AddListerToOnceMoveOverEvent(i => QVLog.Log("WidgetDemo: 横幅 " + i));
        // Comes last, so the refresh and move-over callbacks are already registered when the bar
        // learns its data count.
        bar.InitDataCount(5);
    }

    /// <summary>
    /// A 32-unit window over three stacked lines of 32 units, 96 in all. The three text nodes serve
    /// four notices, so a line is not tied to one notice: the refresh callback rewrites it.
    /// </summary>
    private static void AddBulletin(RectTransform column)
    {
        var view = Rect("Bulletin", column, new Vector2(-150f, -40f), new Vector2(180f, 32f));
        view.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.15f, 0.1f, 1f);
        view.GameObject.AddComponent<RectMask2D>();
        var content = Rect("Content", view, Vector2.Zero, new Vector2(180f, 96f));
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        (layout.ChildControlWidth, layout.ChildControlHeight, layout.ChildForceExpandHeight, layout.Spacing) = (true, true, false, 0f);
        var lines = new List<Text>();
        for (int i = 0; i < 3; i++)
        {
            var node = Rect("Line" + i, content, Vector2.Zero, new Vector2(180f, 32f));
            node.GameObject.AddComponent<LayoutElement>().PreferredHeight = 32f;
            lines.Add(Label(node, "Text", Vector2.Zero, new Vector2(180f, 32f), 18));
        }
        var (marks, selected) = Marks(column, new Vector2(-50f, -40f), _notices.Length, vertical: true);
        var bar = view.GameObject.AddComponent<BulletinBar>();
        (bar.content, bar.pageMarkContent, bar.slctMark, bar.AutoScrollInterval) = (content, marks, selected, 2.5f);
        bar.Init();
        bar.SetOnNodeRefreshFunc(indices =>
        {
            // Indices count from 1, so 4 reads the last notice, and the modulo takes 5 back to the
            // first.
            for (int i = 0; i < indices.Length && i < lines.Count; i++) lines[i].text = _notices[(indices[i] - 1) % _notices.Length];
        });
        bar.InitDataCount(_notices.Length);
    }

    private static void AddRadar(RectTransform column)
    {
        var radar = Rect("Radar", column, new Vector2(150f, 50f), new Vector2(110f, 110f)).GameObject.AddComponent<DrawImge>();
        radar.raido = [1f, 0.8f, 0.6f, 0.9f, 0.7f];
        // The chart is only looked at, so it does not take pointer hits.
        radar.RaycastTarget = false;
    }

    private static void AddNumber(RectTransform column)
    {
        var text = Label(column, "Coins", new Vector2(150f, -30f), new Vector2(200f, 30f), 22);
        text.Color = new Color(1f, 0.85f, 0.3f, 1f);
        var jump = text.GameObject.AddComponent<JumpNumber>();
        jump.text = text;
        jump.ShowJumpNumber("金币 ", 0, 12345, 2f, 0.5f);
    }

    private static void AddScratchCard(RectTransform column)
    {
        // the prize under the card shows where the card is rubbed off
        var prize = Rect("Prize", column, new Vector2(-140f, -100f), new Vector2(160f, 80f));
        prize.GameObject.AddComponent<Image>().Color = new Color(0.15f, 0.75f, 0.35f, 1f);
        Label(prize, "Text", Vector2.Zero, new Vector2(160f, 40f), 26).text = "中奖 100";
        // Same place and size as the prize and created after it: later siblings draw on top, so
        // the card covers the prize completely.
        var card = Rect("ScratchCard", column, new Vector2(-140f, -100f), new Vector2(160f, 80f));
        var picture = new Texture2D(160, 80);
        // One texel per unit of the card, in a chequer of 20-texel squares, 8 x 4. At (0, 0) the
        // sum is 0, even, yellow; at (20, 0) it is 1, red.
        for (int y = 0; y < 80; y++)
            for (int x = 0; x < 160; x++)
                picture.SetPixel(x, y, ((x / 20) + (y / 20)) % 2 == 0 ? new Color(0.9f, 0.8f, 0.3f, 1f) : new Color(0.8f, 0.3f, 0.2f, 1f));
        // SetPixel changes only the copy in memory; Apply sends it to the graphics card.
        picture.Apply();
        var raw = card.GameObject.AddComponent<RawImage>();
        raw.Texture = picture;
        // the card's shader lets the prize through where the mask ("_RendTex") is rubbed clear
        if (Singleton<AssetManager>.Instance.LoadAssect("shader", "UIEraserMask") is Shader mask) raw.Material = new Material(mask) { Name = "ScratchCard" };
        else QVLog.LogError("WidgetDemo: 刮刮卡没有遮罩着色器");
        // Added whether or not the shader loaded. Without it the card keeps RawImage's default
        // material and only the error is logged.
        var eraser = card.GameObject.AddComponent<UIEraserTexture>();
        eraser.image = raw;
        eraser.brushScale = 6;
        card.GameObject.AddComponent<ScratchReport>().Eraser = eraser;
    }

    private static void AddScratchPicture(RectTransform column)
    {
        // a silver picture over the blue beneath it, rubbed away in discs under the held pointer
        var under = Rect("PictureUnder", column, new Vector2(35f, -22f), new Vector2(120f, 56f));
        under.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.45f, 0.9f, 1f);
        Label(under, "Text", Vector2.Zero, new Vector2(120f, 40f), 22).text = "再来一次";
        var host = Rect("ScratchPicture", column, new Vector2(35f, -22f), new Vector2(120f, 56f));
        // Two texels per unit of the 120 x 56 rectangle in each direction. ScratchPicture below
        // passes rectangle units to pointErase, not texels.
        var picture = new Texture2D(240, 112);
        for (int y = 0; y < 112; y++)
            for (int x = 0; x < 240; x++)
            {
                // The shade runs between 0.55 and 0.85 in diagonal waves about 42 texels long (2π
                // / 0.15). The blue factor of 1.05 reaches at most about 0.89, so no channel is
                // cut off at 1.
                float shade = 0.7f + 0.15f * MathF.Sin((x + y) * 0.15f);
                picture.SetPixel(x, y, new Color(shade, shade, shade * 1.05f, 1f));
            }
        picture.Apply();
        host.GameObject.AddComponent<RawImage>().Texture = picture;
        var erase = host.GameObject.AddComponent<HX_ErasePic>();
        erase.pointRange = 8;
        host.GameObject.AddComponent<ScratchPicture>().Erase = erase;
    }

    private static void AddFloatingTexts(RectTransform column)
    {
        var host = Rect("Floating", column, new Vector2(150f, -100f), new Vector2(120f, 40f));
        var label = Label(host, "Label", Vector2.Zero, new Vector2(120f, 36f), 26);
        label.Color = new Color(1f, 0.4f, 0.3f, 1f);
        label.GameObject.SetActive(false);
        var texts = host.GameObject.AddComponent<AnimationText>();
        (texts.label, texts.maxTime, texts.useRandomX) = (label, 1.5f, true);
        host.GameObject.AddComponent<FloatingTicker>().Texts = texts;

        // a reward that stays: the same component with still curves, its coin picture left of the text
        var reward = Rect("Reward", column, new Vector2(10f, -100f), new Vector2(120f, 40f));
        var rewardLabel = Label(reward, "Label", Vector2.Zero, new Vector2(60f, 36f), 26);
        rewardLabel.GameObject.SetActive(false);
        // The curves and maxTime are set before the single create call at the end. Offsets held at
        // 0 keep the text in place, and alpha and scale held at 1 keep it opaque and at full size.
        var still = reward.GameObject.AddComponent<AnimationText>();
        (still.label, still.maxTime) = (rewardLabel, float.MaxValue);
        (still.offsetCurveX, still.offsetCurveY) = (AnimationText.Flat(0f, 0f, 1f, 0f), AnimationText.Flat(0f, 0f, 1f, 0f));
        (still.alphaCurve, still.scaleCurve) = (AnimationText.Flat(0f, 1f, 1f, 1f), AnimationText.Flat(0f, 1f, 1f, 1f));
        still.create("x5", Color.White, 1f, "CoinIcon");
    }

    /// <summary>A 4 × 2 grid of blinds over two pictures, playing its three reveals and the swap in turn every 3 s.</summary>
    private static void AddBlinds(RectTransform column)
    {
        var area = Rect("Blinds", column, new Vector2(10f, 60f), new Vector2(120f, 90f));
        var grid = area.GameObject.AddComponent<GridLayoutGroup>();
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        // The pattern cell is inactive and parked far outside the view. It hangs on the column
        // rather than on the grid, so it takes no grid place and the activation loop below does
        // not reach it.
        var cell = Rect("Cell", column, new Vector2(-3000f, 0f), Vector2.Zero).GameObject;
        cell.AddComponent<BYCItem>().raw = cell.AddComponent<RawImage>();
        cell.SetActive(false);
        var blinds = area.GameObject.AddComponent<BaiYeChuang>();
        (blinds.BSize, blinds.pre, blinds.speed) = (new Vector2Int(4, 2), cell, 1.5f);
        var pictures = new[] { Bands(new Color(0.2f, 0.5f, 0.9f, 1f), new Color(0.95f, 0.95f, 1f, 1f)), Bands(new Color(0.9f, 0.35f, 0.5f, 1f), new Color(1f, 0.9f, 0.6f, 1f)) };
        blinds.loadTex = pictures[0];
        blinds.SetIt();
        // Copies of an inactive object are inactive too, so the cells are switched on here. The
        // argument true matters: without it the search would skip exactly those cells.
        foreach (var c in area.GetComponentsInChildren<BYCItem>(true)) c.GameObject.SetActive(true);
        area.GameObject.AddComponent<BlindsTicker>().Init(blinds, pictures);
    }

    /// <summary>A picture of diagonal bands in two colours.</summary>
    private static Texture2D Bands(Color a, Color b)
    {
        var t = new Texture2D(120, 90);
        // Integer division makes bands 15 texels wide: x + y from 0 to 14 gives colour a, 15 to 29
        // gives b, 30 starts a again.
        for (int y = 0; y < 90; y++)
            for (int x = 0; x < 120; x++)
                t.SetPixel(x, y, (x + y) / 15 % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>
    /// A small spinning unit in the 3D scene, drawn over the lobby by a camera of its own, with damage numbers
    /// rising over it: the floating texts follow the unit through <see cref="Follow3DTarget"/> and drift to the
    /// side it stands on.
    /// </summary>
    private static void AddUnitTexts(RectTransform column)
    {
        // One layer ties the unit to its camera: the culling mask 1 << layer lets the camera draw
        // that layer alone, for example 256 for layer 8. With the fallback layer 0 the mask is 1
        // and covers the default layer.
        int layer = FreeLayer("Widget Unit");
        var stage = new GameObject("Widget Unit Stage") { Layer = layer };
        // Placed 400 units below the origin to keep the stage apart from objects around it.
        stage.Transform.Position = new Vector3(0f, -400f, 0f);
        var eye = new GameObject("Widget Unit Camera") { Layer = layer };
        eye.Transform.SetParent(stage.Transform, false);
        eye.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        // Clearing only depth keeps the picture already drawn, so the unit appears over it; a
        // depth of 3 makes this camera render after those with a lower one.
        var camera = eye.AddComponent<Camera>();
        (camera.FieldOfView, camera.Depth, camera.ClearFlags, camera.CullingMask) = (40f, 3f, CameraClearFlags.Depth, 1 << layer);
        var unit = GameObject.CreatePrimitive(PrimitiveType.Cube);
        (unit.Name, unit.Layer) = ("Widget Unit", layer);
        unit.Transform.SetParent(stage.Transform, false);
        // right of the centre, a little low: over the lobby panel right of the floating texts
        unit.Transform.LocalPosition = new Vector3(2.35f, -1.05f, 0f);
        unit.Transform.LocalScale = new Vector3(0.45f, 0.45f, 0.45f);
        // An unlit shader shows its colour without any light on the stage.
        unit.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = new Color(0.9f, 0.3f, 0.9f, 1f) };

        var host = Rect("UnitTexts", column, Vector2.Zero, new Vector2(120f, 40f));
        var label = Label(host, "Label", Vector2.Zero, new Vector2(120f, 36f), 24);
        label.Color = new Color(1f, 0.95f, 0.4f, 1f);
        label.GameObject.SetActive(false);
        var texts = host.GameObject.AddComponent<AnimationText>();
        (texts.label, texts.maxTime, texts.autoCurveX) = (label, 1.2f, true);
        // The host starts at the column's centre; its place comes from this component, which gets
        // the unit, the camera that sees it and a point 0.7 above the unit's centre.
        var follow = host.GameObject.AddComponent<Follow3DTarget>();
        (follow.target, follow.gameCamera, follow.offset) = (unit.Transform, camera, new Vector3(0f, 0.7f, 0f));
        // the stage shows while the lobby does: the ticker turns it on and off with itself
        stage.SetActive(false);
        host.GameObject.AddComponent<UnitTicker>().Init(texts, stage, unit.Transform);
    }

    /// <summary>Names the first unnamed layer from 8 up for a demo stage of its own (the default layer when none is free).</summary>
    internal static int FreeLayer(string name)
    {
        // NameToLayer gives -1 for an unknown name. A name already registered returns its layer,
        // so building the stage again does not use up another one.
        if (LayerMask.NameToLayer(name) is var known and >= 0) return known;
        for (int layer = 8; layer < 32; layer++)
        {
            if (LayerMask.LayerToName(layer).Length > 0) continue;
            // Naming the layer is what reserves it: the next caller with a different name finds it
            // taken and moves on, from 8 to 9 for example.
            LayerMask.SetLayerName(layer, name);
            return layer;
        }
        return 0;
    }

    private static void AddNotice(GameObject lobby)
    {
        var pop = Rect("Notice", lobby.Transform, new Vector2(0f, 125f), new Vector2(400f, 40f));
        var notice = pop.GameObject.AddComponent<NotablePop>();
        notice.canvas = pop.GameObject.AddComponent<Canvas>();
        // A nested canvas sorts with its parent unless this is set; with it, the notice is ordered
        // on its own.
        notice.canvas.OverrideSorting = true;
        notice.label = Label(pop, "Label", Vector2.Zero, new Vector2(400f, 40f), 26);
        notice.NotableShow(10, "欢迎来到大厅");
        QVLog.Log("WidgetDemo: 公告 欢迎来到大厅");
    }

    /// <summary>Logs how much of the scratch card has been rubbed off, in tenths, as it grows.</summary>
    private sealed class ScratchReport : Behaviour
    {
        public UIEraserTexture? Eraser;
        /// <summary>
        /// Highest percentage logged so far; it only rises.
        /// </summary>
        private int _shown;

        protected override void Update()
        {
            // Does nothing until the eraser has its mask texture, and looks only at every tenth
            // frame because each look reads back and walks all its pixels.
            if (Eraser?.texRender is not { } mask || Time.FrameCount % 10 != 0) return;
            int cleared = 0;
            // Only a fully clear pixel counts; one that is partly rubbed does not.
            foreach (var p in mask.GetPixels32()) if (p.A == 0) cleared++;
            // Whole percent, rounded down: on a 160 x 80 mask 1300 clear pixels give 130000 /
            // 12800 = 10. The next line is logged once the figure reaches 11 or more.
            int percent = cleared * 100 / (mask.Width * mask.Height);
            if (percent <= _shown) return;
            _shown = percent;
            QVLog.Log($"WidgetDemo: 刮开 {percent}%");
        }
    }

    /// <summary>Rubs the scratch picture under the held pointer (its rectangle's units from the bottom left) and logs how much is gone.</summary>
    private sealed class ScratchPicture : Behaviour
    {
        public HX_ErasePic? Erase;
        private int _shown;

        protected override void Update()
        {
            if (Erase is null || Erase.easeTexture is null || !Input.GetMouseButton(0) || Transform is not RectTransform rect) return;
            var canvas = GetComponentInParent<Canvas>(true);
            // Tests for null and for a destroyed object. A null camera is the right argument for a
            // canvas drawn straight to the screen.
            var camera = canvas is not null && canvas ? canvas.EventCamera : null;
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, Input.MousePosition, camera, out var local)) return;
            var r = rect.Rect;
            // The local point is measured from the pivot, and r.X and r.Y are the bottom left
            // corner seen from there. With a centred pivot that corner is (-60, -28), so the
            // middle of the picture becomes (60, 28).
            float x = local.X - r.X, y = local.Y - r.Y;
            if (x < 0f || y < 0f || x > r.Width || y > r.Height) return;
            Erase.pointErase((int)x, (int)y);
            // Despite its name, nowPencent is used as a count out of textureLength. Math.Max
            // avoids dividing by zero while the length is 0.
            int percent = Erase.nowPencent * 100 / Math.Max(1, Erase.textureLength);
            // Logs in steps of at least five points: after a report at 12, the next comes at 17 or
            // later.
            if (percent < _shown + 5) return;
            _shown = percent;
            QVLog.Log($"WidgetDemo: 刮图 {percent}%");
        }
    }

    /// <summary>Plays the blinds every 3 s: widen, raise, alternate, then swap to the other picture.</summary>
    private sealed class BlindsTicker : Behaviour
    {
        private BaiYeChuang _blinds = null!;
        private Texture2D[] _pictures = [];
        /// <summary>
        /// The first play comes after half a second, the later ones 3 s apart.
        /// </summary>
        private float _next = 0.5f;
        private int _turn;

        public void Init(BaiYeChuang blinds, Texture2D[] pictures) => (_blinds, _pictures) = (blinds, pictures);

        protected override void Update()
        {
            _next -= Time.DeltaTime;
            if (_next > 0f || _blinds is null || !_blinds) return;
            _next = 3f;
            switch (_turn++ % 4)
            {
                case 0: _blinds.Play(); QVLog.Log("WidgetDemo: 百叶窗 横向展开"); break;
                case 1: _blinds.PlayY(); QVLog.Log("WidgetDemo: 百叶窗 纵向展开"); break;
                case 2: _blinds.PlayX(); QVLog.Log("WidgetDemo: 百叶窗 交错展开"); break;
                default:
                    // _turn was already raised by the switch, so the fourth play has 4 / 4 % 2 = 1
                    // and shows the second picture, and the eighth has 8 / 4 % 2 = 0 and returns
                    // to the first. This fits the start, where loadTex is the first picture.
                    _blinds.PlayX(_pictures[_turn / 4 % _pictures.Length]);
                    QVLog.Log("WidgetDemo: 百叶窗 换图");
                    break;
            }
        }
    }

    /// <summary>Spins the unit, shows its stage with the lobby, and starts a damage number over it every second.</summary>
    private sealed class UnitTicker : Behaviour
    {
        private AnimationText _texts = null!;
        private GameObject _stage = null!;
        private Transform _unit = null!;
        private float _next;
        private int _hits;

        public void Init(AnimationText texts, GameObject stage, Transform unit)
        {
            (_texts, _stage, _unit) = (texts, stage, unit);
            // OnEnable has already run inside AddComponent, before the stage was known, so the
            // state it would have set is applied here.
            _stage.SetActive(IsActiveAndEnabled);
        }

        protected override void OnEnable()
        {
            // The stage is still null on the first call, which comes before Init, and may already
            // be destroyed on later ones.
            if (_stage is not null && _stage) _stage.SetActive(true);
        }

        protected override void OnDisable()
        {
            if (_stage is not null && _stage) _stage.SetActive(false);
        }

        protected override void OnDestroy()
        {
            // The stage is a root object of its own, so destroying the lobby does not take it
            // along.
            if (_stage is not null && _stage) Destroy(_stage);
        }

        protected override void Update()
        {
            if (_unit is null || !_unit) return;
            // Degrees per second, scaled by the frame time so that the speed does not depend on
            // the frame rate.
            _unit.Rotate(new Vector3(20f, 45f, 0f) * Time.DeltaTime);
            _next -= Time.DeltaTime;
            if (_next > 0f) return;
            _next = 1f;
            // The remainder applies to the product only, so damage stays from 10 to 49: 10, 17,
            // 24, 31, 38, 45, then 10 + 42 % 40 = 12.
            int damage = 10 + _hits++ * 7 % 40;
            _texts.create("-" + damage, new Color(1f, 0.95f, 0.4f, 1f), 1f, null);
            // _hits was raised above, so 1 means the first hit; later ones are not logged.
            if (_hits == 1) QVLog.Log("WidgetDemo: 伤害 -" + damage);
        }
    }

    /// <summary>Starts a floating text over the column every 1.2 s.</summary>
    private sealed class FloatingTicker : Behaviour
    {
        public AnimationText? Texts;
        private float _next;
        private int _count;

        protected override void Update()
        {
            // Starts at 0, so the first text, "+1", comes with the first update.
            _next -= Time.DeltaTime;
            if (_next > 0f || Texts is null) return;
            _next = 1.2f;
            Texts.create("+" + ++_count, new Color(1f, 0.4f, 0.3f, 1f), 1f, null);
        }
    }
}
