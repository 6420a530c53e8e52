using Engine;
using Engine.UI;
using Game;
using QVFramework;

namespace App.Demo;

/// <summary>
/// A small battle seen by its own camera at the bottom, between the music panel and the start button: a row of units, each click on a
/// unit moving it to its next effect (stone, fade, invisible, colour change, outline, and round again),
/// logged as "BattleDemo: 石化 Stone unit 2". Below it a UI panel holds a glow larger than itself,
/// clipped to the panel through "_Area".
/// </summary>
public sealed class BattleDemo : Behaviour
{
    private static readonly (string Word, string Name)[] _effects =
        [("石化", "Stone"), ("渐隐", "Fade"), ("隐身", "Invisible"), ("变色", "ColorChange"), ("描边", "Outline")];
    private static readonly Color[] _colours =
        [new(0.9f, 0.2f, 0.2f, 1f), new(0.2f, 0.75f, 0.3f, 1f), new(0.25f, 0.45f, 0.95f, 1f), new(0.95f, 0.8f, 0.2f, 1f)];

    // Far from the other demos' stages; one unit of the stage is one pixel of the view.
    private static readonly Vector3 _stageOrigin = new(0f, -300f, 0f);
    private const float ViewWidth = 200f, ViewHeight = 62f, UnitSize = 26f;

    private Camera _camera = null!;
    private EffectClip _clip = null!;
    private int _frames;
    private readonly List<Unit> _units = [];

    private sealed class Unit(GameObject root, Renderer body)
    {
        public GameObject Root { get; } = root;
        public Renderer Body { get; } = body;
        public Material?[] Original { get; } = (Material?[])body.SharedMaterials.Clone();
        public Behaviour? Effect { get; set; }
        public int Next { get; set; }
    }

    /// <param name="viewport">The battle view's rectangle in the screen's fractions (from the bottom left).</param>
    /// <param name="clipPanel">The clip panel's rectangle in screen pixels from the bottom left.</param>
    public static BattleDemo Create(Rect viewport, Rect clipPanel)
    {
        int layer = WidgetDemo.FreeLayer("Battle Demo");
        var root = new GameObject("Battle Demo") { Layer = layer };
        DontDestroyOnLoad(root);
        root.Transform.Position = _stageOrigin;

        var cameraObject = new GameObject("Battle Demo Camera");
        cameraObject.Transform.SetParent(root.Transform, false);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -100f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = ViewHeight / 2f;
        camera.Depth = 11f; // over the pool demo's full-screen camera
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 1f);
        camera.Rect = viewport;
        camera.CullingMask = 1 << layer;

        var demo = root.AddComponent<BattleDemo>();
        demo._camera = camera;
        for (int i = 0; i < _colours.Length; i++)
            demo._units.Add(CreateUnit(root.Transform, layer, i, UnitX(i), _colours[i]));
        demo._clip = CreateClipPanel(clipPanel);
        return demo;
    }

    /// <summary>The unit's centre across the stage: the units spread evenly over the view.</summary>
    private static float UnitX(int index) => (index + 0.5f) * ViewWidth / _colours.Length - ViewWidth / 2f;

    private static Unit CreateUnit(Transform parent, int layer, int index, float x, Color colour)
    {
        var unit = new GameObject("Battle Unit " + (index + 1)) { Layer = layer };
        unit.Transform.SetParent(parent, false);
        unit.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var body = GameObject.CreatePrimitive(PrimitiveType.Cube);
        body.Name = "Body";
        body.Layer = layer;
        body.Transform.SetParent(unit.Transform, false);
        body.Transform.LocalScale = new Vector3(UnitSize, UnitSize, UnitSize);
        body.Transform.LocalRotation = Quaternion.Euler(20f, 30f, 0f);
        var texture = new Texture2D(1, 1) { Name = "Battle Unit Colour" };
        texture.SetPixel(0, 0, colour);
        texture.Apply();
        var renderer = body.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = texture, Name = "Body" };
        return new Unit(unit, renderer);
    }

    protected override void Update()
    {
        // the panel is placed by the first frame; the clip is taken at the fixed steps after
        if (_frames++ < 3) _clip.doSet = true;
        if (!Input.GetMouseButtonDown(0)) return;
        var pixels = _camera.PixelRect;
        var mouse = Input.MousePosition;
        if (!pixels.Contains(mouse)) return;
        float stageX = (mouse.X - pixels.X) / pixels.Width * ViewWidth - ViewWidth / 2f;
        for (int i = 0; i < _units.Count; i++)
            if (MathF.Abs(stageX - UnitX(i)) <= UnitSize / 2f) Cycle(i);
    }

    /// <summary>Ends the unit's effect, puts its own materials back and starts the next effect.</summary>
    private void Cycle(int index)
    {
        var unit = _units[index];
        if (unit.Effect) DestroyImmediate(unit.Effect);
        unit.Body.SharedMaterials = (Material?[])unit.Original.Clone();
        int effect = unit.Next;
        unit.Next = (effect + 1) % _effects.Length;
        var go = unit.Root;
        switch (effect)
        {
            case 0:
                var stone = go.AddComponent<StoneEffect>();
                stone.mTransientTime = 0.3f;
                stone.setEffect(null);
                unit.Effect = stone;
                break;
            case 1:
                var fade = go.AddComponent<FadeEffect>();
                fade.SetAlphaValue(0.35f);
                unit.Effect = fade;
                break;
            case 2:
                var invisible = go.AddComponent<InvisibilityEffect>();
                invisible.mTransientTime = 0.5f;
                invisible.setEffect();
                unit.Effect = invisible;
                break;
            case 3:
                var colour = go.AddComponent<ColorChange>();
                colour.SetColor(new Color(0.7f, 0.2f, 0.9f, 1f), 0.8f);
                unit.Effect = colour;
                break;
            default:
                var outline = go.AddComponent<OutLineEffect>();
                outline.setEffect();
                unit.Effect = outline;
                break;
        }
        QVLog.Log($"BattleDemo: {_effects[effect].Word} {_effects[effect].Name} unit {index + 1}");
    }

    /// <summary>A dark panel holding a glow three times its size; the clip keeps the glow inside the panel.</summary>
    private static EffectClip CreateClipPanel(Rect area)
    {
        var root = new GameObject("Battle Clip UI", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 3;
        var panel = (RectTransform)new GameObject("BattleClipPanel", typeof(RectTransform)).Transform;
        panel.SetParent(root.Transform, false);
        (panel.AnchorMin, panel.AnchorMax, panel.Pivot) = (Vector2.Zero, Vector2.Zero, Vector2.Zero);
        panel.SizeDelta = new Vector2(area.Width, area.Height);
        panel.AnchoredPosition = new Vector2(area.X, area.Y);
        var back = panel.GameObject.AddComponent<Image>();
        (back.Color, back.RaycastTarget) = (new Color(0.08f, 0.09f, 0.12f, 1f), false);

        var glow = (RectTransform)new GameObject("BattleClipGlow", typeof(RectTransform)).Transform;
        glow.SetParent(panel, false);
        glow.SizeDelta = new Vector2(area.Width * 3f, area.Height * 3f);
        var image = glow.GameObject.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Color = new Color(1f, 0.45f, 0.1f, 1f);
        if (Singleton<AssetManager>.Instance.LoadAssect("shader", "ClippedEffect") is Shader clipped)
            image.Material = new Material(clipped);
        var clip = panel.GameObject.AddComponent<EffectClip>();
        clip.SetCanvas((RectTransform)root.Transform);
        return clip;
    }
}
