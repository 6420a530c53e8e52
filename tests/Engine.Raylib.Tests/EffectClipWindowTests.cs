using Engine.UI;
using Game;

namespace Engine.Raylib.Tests;

/// <summary>An effect clipped to a UI panel through "_Area", drawn by the window backend and checked by pixels.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class EffectClipWindowTests(WindowFixture fixture)
{
    private const int W = WindowFixture.Width, H = WindowFixture.Height;

    // The effect shaders' clip: what falls outside "_Area" (world, which an overlay canvas puts at screen pixels) is not drawn.
    private static Shader ClippedEffect() => Shader.Register("Test/GLSL Clipped Effect", 3000, ShaderBlend.Alpha,
        [new ShaderPass("", null, """
            #version 330
            in vec4 color;
            in vec3 worldPos;
            uniform vec4 _Area;
            out vec4 fragColor;
            void main()
            {
                if (worldPos.x < _Area.x || worldPos.y < _Area.y || worldPos.x > _Area.z || worldPos.y > _Area.w) discard;
                fragColor = color;
            }
            """, new RenderState { Cull = (float)Engine.Rendering.CullMode.Off, ZTest = (float)Engine.Rendering.CompareFunction.Always, ZWrite = 0f })],
        null, ShaderProperty.Vector("_Area", new Vector4(-1e6f, -1e6f, 1e6f, 1e6f)));

    private static RectTransform Element(string name, Transform parent, Vector2 size, Vector2 position)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    [Fact]
    public void An_effect_larger_than_its_panel_is_drawn_only_inside_the_panel()
    {
        Color32[] shot = [];
        Vector4 area = default;
        SceneShots.InScene(fixture, window =>
        {
            Screen.SetSize(W, H);
            var camera = new GameObject("camera").AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Black;
            var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            var panel = Element("Panel", canvas.Transform, new Vector2(100f, 60f), new Vector2(-40f, 0f));
            panel.Pivot = new Vector2(1f, 1f); // the panel's corner at its position
            var effect = Element("Effect", panel, new Vector2(300f, 200f), Vector2.Zero).GameObject.AddComponent<Image>();
            effect.Material = new Material(ClippedEffect());
            effect.Color = Color.Red;
            var clip = panel.GameObject.AddComponent<EffectClip>();
            clip.SetCanvas((RectTransform)canvas.Transform);
            SceneShots.Frame(window); // placed
            clip.doSet = true;
            // the area is set at the next fixed step, which a few quick frames may not reach yet
            for (int i = 0; i < 120 && effect.Material.GetVector("_Area").X < -1e5f; i++) SceneShots.Frame(window);
            for (int i = 0; i < 2; i++) shot = SceneShots.Frame(window).GetPixels32();
            area = effect.Material.GetVector("_Area");
        });
        // the panel spans 100 x 60 to the lower left of its corner, 40 left of the screen's centre
        Assert.Equal(new Vector4(W / 2 - 140, H / 2 - 60, W / 2 - 40, H / 2), area);
        Color32 At(int x, int y) => shot[y * W + x];
        bool Red(Color32 p) => p.R > 200 && p.G < 50 && p.B < 50;
        int inside = 0, outside = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                if (!Red(At(x, y))) continue;
                if (x >= area.X - 1 && x <= area.Z + 1 && y >= area.Y - 1 && y <= area.W + 1) inside++;
                else outside++;
            }
        Assert.True(inside > 90 * 50 && outside == 0, $"{inside} red pixels inside the panel, {outside} outside");
    }
}
