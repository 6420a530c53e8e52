/*
 * Checks how a head bar places itself relative to the camera, which layout its head type selects,
 * and which parts receive name, health and title. The camera test steps the engine after each
 * move, since facing and scale follow in the frame; the layout test builds the child tree by hand
 * and reads results right after each call. Client state is static, so it is reset before and after
 * each test.
 */
using QVFramework;
using Engine;
using Engine.UI;
using QVFramework.FastUI;

namespace Client.Tests.ui;

/// <summary>The head bar's layouts and its facing and scaling at the frame's late update.</summary>
public sealed class HeadBarTests : IDisposable
{
    public HeadBarTests()
    {
        ClientState.Reset();
        EngineLoop.Initialize();
    }

    public void Dispose() => ClientState.Reset();

    /// <summary>
    /// Follows a slash-separated path below the parent and creates each missing step, so a later
    /// call with the same path returns the same object and serves as a lookup.
    /// </summary>
    private static GameObject Node(Transform parent, string path)
    {
        var t = parent;
        foreach (var name in path.Split('/'))
        {
            var next = t.Find(name);
            if (next is null)
            {
                var go = new GameObject(name, typeof(RectTransform));
                go.Transform.SetParent(t, false);
                next = go.Transform;
            }
            t = next;
        }
        return t.GameObject;
    }

    [Fact]
    public void The_bar_faces_the_camera_and_scales_with_distance()
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.Transform.Rotation = Quaternion.Euler(20f, 30f, 0f);
        var bar = new GameObject("Bar").AddComponent<HeadBar>();
        // The scales fit a line from 0.1 at 0.3 to 1 at 5.5, flat beyond both ends: 2.9 is
        // halfway, giving 0.1 + 0.9 * 0.5 = 0.55.
        foreach (var (distance, scale) in new[] { (0.2f, 0.1f), (0.3f, 0.1f), (2.9f, 0.55f), (5.5f, 1f), (10f, 1f) })
        {
            // The offset runs along world Z, not the turned camera's view direction, so the
            // expected scale goes by straight-line distance, not depth.
            bar.Transform.Position = camera.Transform.Position + new Vector3(0f, 0f, distance);
            EngineLoop.Step(1f / 60f);
            Assert.Equal(scale, bar.Transform.LocalScale.X, 3);
            Assert.Equal(scale, bar.Transform.LocalScale.Z, 3);
        }
        Assert.True(Quaternion.Angle(camera.Transform.Rotation, bar.Transform.Rotation) < 0.01f);
        // The loop left the bar 10 units off along Z; setting the height is expected to replace
        // all three local coordinates, not just Y.
        bar.SetHeight(2.5f);
        Assert.Equal(new Vector3(0f, 2.5f, 0f), bar.Transform.LocalPosition);
    }

    [Fact]
    public void Head_types_choose_a_layout_and_bind_its_parts()
    {
        var bar = new GameObject("Bar").AddComponent<HeadBar>();
        foreach (var layout in new[] { "monster", "teamer", "npc" })
            foreach (var name in new[] { "Name", "Name_bg1", "Name_bg2" })
            {
                var go = Node(bar.Transform, $"Root/{layout}/{name}");
                go.AddComponent<TextMesh>();
                // Starts on a different shader, so the later check for the 3D text shader shows
                // that the bar replaced it.
                go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")!);
            }
        Node(bar.Transform, "Root/monster/Hp/Fg").AddComponent<Image>();
        var light = Node(bar.Transform, "Root/monster/Hp/light");
        foreach (var name in new[] { "Name", "Name_bg1", "Name_bg2" }) Node(bar.Transform, "Root/npc/Icon/" + name).AddComponent<TextMesh>();
        var state = Node(bar.Transform, "Root/npc/Icon/State");
        state.AddComponent<Image>();
        var switcher = state.AddComponent<ImageSwitcher>();
        switcher.extraSprties = Enumerable.Range(0, 4).Select(_ => Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f))).ToArray();
        switcher.target = state.GetComponent<Image>();

        bar.SetHeadType(0);
        bar.SetName("关羽");
        // 1.5 is past a full bar; the fill is expected to stop at 1.
        bar.SetHp(1.5f);
        Assert.Equal(("关羽", "关羽", 1f), (bar.mName1!.Text, bar.mName2!.Text, bar.mHp!.FillAmount));
        Assert.False(light.ActiveSelf);
        Assert.Equal("GUI/3D Text Shader", bar.mName!.GetComponent<Renderer>()!.SharedMaterial!.Shader.Name);
        bar.SetNameActive(true);
        Assert.True(light.ActiveSelf);
        bar.SetNameActiveInPvp(true);
        Assert.False(light.ActiveSelf);

        bar.SetHeadType(2);
        Assert.Equal((false, true, false), (Node(bar.Transform, "Root/monster").ActiveSelf, Node(bar.Transform, "Root/npc").ActiveSelf, state.ActiveSelf));
        bar.SetTitleName("商人");
        Assert.All(bar.mTitleNameList!, t => Assert.Equal("商人", t.Text));
        // States count from 1: state 3 shows the sprite at index 2, and -1 hides the icon.
        bar.SetTitleState(3);
        Assert.True(state.ActiveSelf);
        Assert.Same(switcher.extraSprties[2], state.GetComponent<Image>()!.Sprite);
        bar.SetTitleState(-1);
        Assert.False(state.ActiveSelf);

        // Type 5 selects none of the three layouts, so all are expected hidden.
        bar.SetHeadType(5);
        Assert.All(new[] { "monster", "teamer", "npc" }, l => Assert.False(Node(bar.Transform, "Root/" + l).ActiveSelf));
    }
}
