/*
 * Tests the shadow manager, a component that picks casters near it and draws them into a texture
 * for a projector, together with the caster component. Manager and Caster build the usual objects,
 * and Frame steps the loop. A caster joins the manager during a frame and not when it is created,
 * so most tests step once before they look at types or lists, and again for the selection by
 * distance. The quality table and the current manager are static, so client state is reset around
 * each test. Draws are checked through the command buffer's material names, or through pixels
 * where the result itself matters.
 */
using Engine;
using Engine.Rendering.Headless;
using QVFramework;
using Scripting;

namespace Client.Tests.scene;

/// <summary>The projected-shadow manager's quality table, caster selection and texture, and the casters' own records.</summary>
public sealed class ShadowTests : IDisposable
{
    /// <summary>
    /// Collects log messages, because an unknown quality key and a wrongly returned texture show up
    /// there and not as exceptions.
    /// </summary>
    private readonly List<string> _logged = [];

    public ShadowTests()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = false;
        Log.MessageReceived += (message, _, _) => _logged.Add(message);
        LayerMask.SetLayerName(8, "Unit");
        LayerMask.SetLayerName(9, "Ground");
    }

    public void Dispose()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = true;
    }

    /// <summary>
    /// Used both as the manager's shadow material and as the casters' own; the name is what the
    /// command buffer checks look for.
    /// </summary>
    private static readonly Material _receive = new(Shader.Find("Unlit/Color")!) { Name = "receive" };

    /// <summary>
    /// The projector is added first because the manager does its setup as soon as it is added:
    /// tests read its log output, current and mProjector without a frame in between.
    /// </summary>
    private static QVShadow Manager()
    {
        var go = new GameObject("shadow");
        go.AddComponent<Projector>().Material = new Material(Shader.Find("Unlit/Texture")!) { Name = "projector" };
        var m = go.AddComponent<QVShadow>();
        m.mShadowShader = _receive;
        return m;
    }

    /// <summary>
    /// The parent is set before the position, so the given point is in world space even under a
    /// parent. The caster component comes last, when the renderer it collects is already there.
    /// </summary>
    private static QVShadowObject Caster(string name, Vector3 at, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = CubeMesh();
        go.AddComponent<MeshRenderer>().SharedMaterial = _receive;
        return go.AddComponent<QVShadowObject>();
    }

    /// <summary>
    /// A template for the simple shadow, with a material name of its own so that its draws differ
    /// from those of the caster's renderers.
    /// </summary>
    private static GameObject Blob()
    {
        var go = new GameObject("blob");
        go.AddComponent<MeshFilter>().SharedMesh = CubeMesh();
        go.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find("Unlit/Color")!) { Name = "blob" }];
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// Borrows the mesh of a primitive and destroys the primitive at once, so no extra renderer
    /// stays in the scene.
    /// </summary>
    private static Mesh CubeMesh()
    {
        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var mesh = cube.GetComponent<MeshFilter>()!.SharedMesh!;
        EngineObject.DestroyImmediate(cube);
        return mesh;
    }

    private static void Frame(float dt = 0.02f) => EngineLoop.Step(dt);

    [Fact]
    public void A_key_added_twice_keeps_one_row_where_it_was_first_added()
    {
        QVShadow.AddQuality(1, true, 1, 0, 512, 10f, 2);
        QVShadow.AddQuality(3, true, 2, 2, 1024, 20f, 4);
        // The third add replaces the values of key 1 but leaves its place ahead of key 3. The
        // numbers map to types as 0 for _None, 1 for _Lite and 2 for _Full, first for the followed
        // target and then for the others.
        QVShadow.AddQuality(1, false, 2, 1, 256, 5f, 8);
        Assert.Equal([1, 3], QVShadow.sQualityData.Select(r => r.key));
        var row = QVShadow.sQualityData[0];
        Assert.Equal((false, QVShadowObject.ShadowType._Full, QVShadowObject.ShadowType._Lite, 256, 5f, QVShadow.TextureMultiSample.x8),
            (row.enabled, row.targetShowType, row.otherShowType, row.textureWidth, row.viewDistance, row.multiSampling));
        Assert.Equal(0, QVShadow.quality); // the default record, outside the table
        Assert.DoesNotContain(QVShadow.currentQuality, QVShadow.sQualityData);
    }

    [Fact]
    public void An_empty_table_leaves_a_new_manager_its_own_defaults()
    {
        var m = Manager();
        // The message says that no quality with key 0 was found; the manager then keeps the values
        // it was created with.
        Assert.Contains("无法找到品质为:0", _logged);
        Assert.Equal((1024, QVShadow.TextureMultiSample.x4, 30f), (m.textureWidth, m.multiSampling, m.viewDistance));
        Assert.Same(m, QVShadow.current);
        // The setter stores four times what it is given, so 5 reads back as 20. The default of 30
        // above did not pass through it.
        m.viewDistance = 5f;
        Assert.Equal(20f, m.viewDistance);
    }

    [Fact]
    public void A_disabled_row_switches_the_manager_off_and_applies_nothing_else()
    {
        // Created while the table is empty, so it holds its defaults of 1024, 30 and x4, which the
        // disabled row must leave untouched.
        var m = Manager();
        var unit = Caster("unit", Vector3.Zero);
        Frame();
        QVShadow.AddQuality(1, false, 2, 2, 256, 3f, 2);
        QVShadow.AddQuality(3, true, 2, 2, 512, 10f, 2);
        QVShadow.quality = 1;
        Assert.Equal(1, QVShadow.quality);
        // The condition is false just when the manager, the projector and the camera are all off.
        Assert.False(m.Enabled || m.mProjector!.Enabled || m.mCamera!.Enabled);
        Assert.Equal((1024, 30f, QVShadow.TextureMultiSample.x4, QVShadowObject.ShadowType._None),
            (m.textureWidth, m.viewDistance, m.multiSampling, unit.shadowType));
        QVShadow.quality = 3;
        Assert.True(m.Enabled && m.mProjector!.Enabled && m.mCamera!.Enabled);
        // Row 3 gives a view distance of 10, stored as 40, and type 2 for casters that are not
        // followed, so the unit becomes _Full.
        Assert.Equal((512, 40f, QVShadow.TextureMultiSample.x2, QVShadowObject.ShadowType._Full),
            (m.textureWidth, m.viewDistance, m.multiSampling, unit.shadowType));
        // An unknown key is logged and the quality in force stays 3.
        QVShadow.quality = 7;
        Assert.Contains("无法找到品质为:7", _logged);
        Assert.Equal(3, QVShadow.quality);
    }

    [Fact]
    public void Without_a_manager_a_key_still_becomes_the_quality_in_force()
    {
        // The key is looked up in the static table, so choosing a quality needs no manager.
        QVShadow.AddQuality(3, true, 2, 2, 512, 10f, 2);
        QVShadow.quality = 3;
        Assert.Same(QVShadow.sQualityData[0], QVShadow.currentQuality);
    }

    // The cull radius is 2 × mViewDistance; mViewDistance 5 gives 10.
    [Theory]
    [InlineData(10f, true, "drawn")] // exactly at R: in range
    [InlineData(10.01f, true, "candidate")]
    [InlineData(3f, false, "candidate")] // an inactive candidate stays a candidate
    public void Casters_within_the_radius_are_drawn(float x, bool active, string expected)
    {
        var m = Manager();
        // Sets the field directly, which avoids the factor of four in the viewDistance setter.
        m.mViewDistance = 5f;
        var unit = Caster("unit", new Vector3(x, 0, 0));
        // The caster registers in this frame; the selection by distance is read after the next
        // one.
        Frame();
        if (!active)
        {
            // Deactivating takes the caster off the manager, so it is added again by hand to have
            // an inactive candidate at a distance of 3, well within the radius.
            unit.GameObject.SetActive(false); // leaves the manager; registered again while inactive
            m.addShadowedObject(unit);
        }
        Frame();
        Assert.Equal(expected, m.mRenderTargetsList.Contains(unit) ? "drawn" : m.mShadowTargetsList.Contains(unit) ? "candidate" : "none");
    }

    [Fact]
    public void A_drawn_caster_that_moves_away_or_is_hidden_goes_back_to_the_candidates()
    {
        var m = Manager();
        m.mViewDistance = 5f;
        var near = Caster("near", new Vector3(1, 0, 0));
        var far = Caster("far", new Vector3(2, 0, 0));
        Frame();
        Frame();
        Assert.Equal([near, far], m.mRenderTargetsList);
        // With a radius of 10, a distance of 11 puts the caster out of range, so it must return to
        // the candidates and not drop out.
        far.Transform.Position = new Vector3(11, 0, 0);
        var gone = Caster("gone", Vector3.Zero);
        Frame();
        Frame();
        // Destroyed after two frames in range, so the manager has to remove it; the checks below
        // find it in neither list.
        EngineObject.DestroyImmediate(gone.GameObject);
        Frame();
        Assert.Equal([near], m.mRenderTargetsList);
        Assert.Equal([far], m.mShadowTargetsList);
    }

    [Fact]
    public void The_followed_target_gets_the_target_type_and_a_target_without_a_caster_keeps_the_previous_one()
    {
        var m = Manager();
        // Target type 2 and other type 0: the followed caster gets _Full and the rest get _None.
        QVShadow.AddQuality(1, true, 2, 0, 1024, 10f, 1);
        QVShadow.quality = 1;
        var hero = Caster("hero", Vector3.Zero);
        var other = Caster("other", Vector3.One);
        Frame();
        m.followTarget(hero.Transform);
        Assert.Same(hero, m.mFollowTargetObject);
        Assert.Equal((QVShadowObject.ShadowType._Full, QVShadowObject.ShadowType._None), (hero.shadowType, other.shadowType));
        var empty = new GameObject("empty").Transform;
        // The new target has no caster, so the followed transform changes while the followed
        // caster stays the hero.
        m.followTarget(empty, new Vector3(0, 7, 0));
        Assert.Same(hero, m.mFollowTargetObject);
        Assert.Same(empty, m.mFollowTarget);
        // The offset's y of 7 acts as the distance: with the manager facing +z, it ends at z = 5 -
        // 7 = -2.
        empty.Position = new Vector3(0, 0, 5);
        Frame();
        Assert.Equal(new Vector3(0, 0, -2), m.Transform.Position); // seven back along the manager's forward
        // This caster registers after the target was set. Being a child of the followed transform
        // is enough for it to get the target's type.
        var child = Caster("weapon", Vector3.Zero, empty);
        Frame();
        Assert.Equal(QVShadowObject.ShadowType._Full, child.shadowType); // below the followed target
    }

    /// <summary>
    /// The result is the complement of the named layers: no name leaves every bit set (-1),
    /// "Ground" clears bit 9 (-513), and the unknown name "Nope" adds nothing to the other two
    /// (-769).
    /// </summary>
    [Theory]
    [InlineData("", -1)]
    [InlineData("Ground", ~(1 << 9))]
    [InlineData("Ground,Unit,Nope", ~((1 << 9) | (1 << 8)))]
    public void The_projector_ignores_every_layer_not_named(string names, int ignored)
    {
        var m = Manager();
        m.SetReceiveLayerMask(names);
        Assert.Equal(ignored, m.mProjector!.IgnoreLayers);
    }

    [Fact]
    public void Casters_collect_their_renderers_on_the_caster_layers_leaving_out_effects_and_particles()
    {
        var m = Manager();
        var unit = Caster("unit", Vector3.Zero);
        // Builds an object with the given name and depth further objects nested below it, and
        // returns the deepest, so depth is the number of levels between the renderer and the named
        // object.
        Transform Chain(string top, int depth, Transform parent)
        {
            var t = new GameObject(top).Transform;
            t.SetParent(parent, false);
            for (int i = 0; i < depth; i++)
            {
                var c = new GameObject($"{top}-{i}").Transform;
                c.SetParent(t, false);
                t = c;
            }
            return t;
        }
        // Three levels below "lveffect" the mesh renderer is left out, and four levels below it is
        // kept, so the search upwards ends after three parents. The kept one sits under parents
        // named "lveffect-2" and so on, which shows that the whole name has to match.
        var three = Chain("lveffect", 3, unit.Transform);
        three.GameObject.AddComponent<MeshFilter>();
        three.GameObject.AddComponent<MeshRenderer>();
        var four = Chain("lveffect", 4, unit.Transform);
        four.GameObject.AddComponent<MeshFilter>();
        var kept = four.GameObject.AddComponent<MeshRenderer>();
        // A skinned renderer is kept even directly below an effect object, so the name rule
        // applies to mesh renderers and not to this kind.
        var skinned = Chain("lveffect", 1, unit.Transform).GameObject.AddComponent<SkinnedMeshRenderer>();
        Chain("fx", 0, unit.Transform).GameObject.AddComponent<ParticleSystemRenderer>();
        var ground = Chain("ground", 0, unit.Transform);
        ground.GameObject.Layer = 9;
        ground.GameObject.AddComponent<MeshRenderer>();
        Frame();
        // Changing the mask makes the casters collect their renderers again. Layer 9, "Ground", is
        // not named, so the renderer there is left out.
        m.SetLayerMask("Default,Unit");
        Assert.Equal([unit.GetComponent<MeshRenderer>()!, kept, skinned], unit.mRenderer!.Select(r => (Renderer)r.renderer!));
    }

    [Fact]
    public void A_blob_is_made_once_hidden_from_the_game_cameras_and_drawn_with_its_own_material()
    {
        var m = Manager();
        // Large enough to keep the caster in range, so what is drawn depends on its type alone.
        m.mViewDistance = 50f;
        var unit = Caster("unit", Vector3.Zero);
        unit.shaderPrefab = Blob();
        unit.shaderScale = new Vector3(2, 1, 2);
        unit.shaderOffset = new Vector3(0, 0.1f, 0);
        Frame(); // registering gives the quality's other type, none here
        // Set twice on purpose: the second assignment must reuse the blob that the first one made.
        unit.shadowType = QVShadowObject.ShadowType._Lite;
        unit.shadowType = QVShadowObject.ShadowType._Lite;
        Assert.Single(unit.GetComponentsInChildren<Transform>(true), t => t.Name.StartsWith("blob"));
        var blob = unit.mRendererLite![0].renderer!;
        // The renderer stays disabled, so ordinary cameras skip it, while the command buffer draws
        // it explicitly.
        Assert.False(blob.Enabled);
        Assert.Equal((new Vector3(2, 1, 2), new Vector3(0, 0.1f, 0)), (blob.Transform.LocalScale, blob.Transform.LocalPosition));

        Frame();
        m.updateCommandBuffer();
        Assert.Equal(["blob"], m.mCommandBuffer!.Commands.Select(c => c.Material!.Name));

        // Without the blob, the own renderers draw with the shadow material, once they are seen.
        RenderPipeline.Install(new HeadlessRenderBackend());
        // The caster's own renderers are drawn once a camera has seen them, so this part needs an
        // eye and a backend to render with.
        var eye = new GameObject("eye").AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0, 0, -10);
        // Turning the blob off must mark the shadow for an update, or the command buffer would
        // keep drawing the old blob.
        unit.litShadowEnabled = false;
        Assert.True(m._needUpdateShadow);
        Frame();
        m.updateCommandBuffer();
        Assert.Equal(["receive"], m.mCommandBuffer.Commands.Select(c => c.Material!.Name));
        RenderPipeline.Uninstall();
    }

    /// <summary>
    /// The first two cases leave the texture unmade and the changed flag set, so the next frame
    /// tries again. A projector without a material does not stop the texture: it goes to the camera
    /// and the flag is cleared.
    /// </summary>
    [Theory]
    [InlineData("no width")]
    [InlineData("no projector")]
    [InlineData("no projector material")]
    public void Without_a_width_or_a_projector_no_texture_is_made_and_it_is_tried_again_each_frame(string lacking)
    {
        var m = Manager();
        if (lacking == "no width") m.textureWidth = 0;
        if (lacking == "no projector") EngineObject.DestroyImmediate(m.mProjector!);
        if (lacking == "no projector material") m.mProjector!.Material = null;
        Frame();
        Frame();
        if (lacking == "no projector material")
        {
            // made and given to the camera, handed to no material
            Assert.Same(m.shadowTexture, m.mCamera!.TargetTexture);
            Assert.False(m.mIsTexturePropertyChanged);
            return;
        }
        Assert.Null(m.shadowTexture);
        Assert.True(m.mIsTexturePropertyChanged);
        // Supplies whatever was lacking; the flag is still set, so one frame is enough to make the
        // texture.
        if (lacking == "no width") m.textureWidth = 64;
        else m.mProjector = m.GameObject.AddComponent<Projector>();
        Frame();
        Assert.NotNull(m.shadowTexture);
    }

    [Fact]
    public void A_blob_caster_without_a_template_draws_nothing_until_it_draws_its_own_renderers()
    {
        var m = Manager();
        m.mViewDistance = 50f;
        var unit = Caster("unit", Vector3.Zero);
        Frame();
        // The caster has no shaderPrefab, so the simple type has nothing to make a blob from and
        // offers no renderer, and the command buffer stays empty though the caster is in range.
        unit.shadowType = QVShadowObject.ShadowType._Lite;
        Assert.Null(unit.mRendererLite);
        Assert.Null(unit.GetShadowRenderer());
        Frame();
        m.updateCommandBuffer();
        Assert.Equal(0, m.mCommandBuffer!.Count);
        // With the blob switched off, the caster falls back to its own renderers even though its
        // type is still _Lite.
        unit.litShadowEnabled = false;
        Assert.Same(unit.mRenderer, unit.GetShadowRenderer());
    }

    [Fact]
    public void A_reset_caster_leaves_its_manager_at_once_and_joins_the_new_one_about_a_fifth_of_a_second_later()
    {
        var old = Manager();
        var unit = Caster("unit", Vector3.Zero);
        Frame();
        var next = Manager();
        unit.ResetObject(next);
        Assert.DoesNotContain(unit, old.mShadowTargetsList.Concat(old.mRenderTargetsList));
        // The two frames add up to 0.15 s, short of the fifth of a second; the next brings the sum
        // to 0.25 s, and one more lets the caster register.
        Frame(0.1f);
        Frame(0.05f);
        Assert.DoesNotContain(unit, next.mShadowTargetsList.Concat(next.mRenderTargetsList));
        Frame(0.1f);
        Frame(0.02f);
        Assert.Contains(unit, next.mShadowTargetsList.Concat(next.mRenderTargetsList));
    }

    [Fact]
    public void The_shadow_texture_is_lent_once_and_given_back_once_across_disable_enable_and_destroy()
    {
        // The counters are static and keep running between tests, so differences are compared and
        // not totals.
        long lent = RenderTexture.TemporariesLent, returned = RenderTexture.TemporariesReturned;
        var m = Manager();
        Frame();
        var texture = m.shadowTexture!;
        Assert.Equal((1024, 1024, 4), (texture.Width, texture.Height, texture.AntiAliasing));
        Assert.Same(texture, m.mCamera!.TargetTexture);
        Assert.Same(texture, m.mProjector!.Material!.GetTexture("_ShadowTex"));
        // Disabling gives the texture back and takes it off the camera, so the camera never holds
        // one that has been returned.
        m.Enabled = false;
        Assert.Null(m.mCamera.TargetTexture);
        m.Enabled = true;
        Frame();
        m.Enabled = false;
        m.Enabled = true;
        Frame();
        EngineObject.DestroyImmediate(m.GameObject);
        // One texture for the first frame and one after each of the two times it was enabled
        // again; two go back on disabling and the last on destruction.
        Assert.Equal(3, RenderTexture.TemporariesLent - lent);
        Assert.Equal(3, RenderTexture.TemporariesReturned - returned);
        // This message would mean that a texture was given back twice.
        Assert.DoesNotContain(_logged, l => l.Contains("no lent temporary"));
        Assert.Null(QVShadow.current);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)] // no erase material: nothing is drawn
    public void The_erase_material_clears_the_outermost_pixels_of_the_shadow_texture(bool erase, bool material, bool cleared)
    {
        var backend = new HeadlessRenderBackend();
        RenderPipeline.Install(backend);
        try
        {
            var eye = new GameObject("eye").AddComponent<Camera>();
            eye.Transform.Position = new Vector3(0f, 0f, -10f);
            var m = Manager();
            m.Transform.Position = new Vector3(0f, 0f, -5f);
            m.mCamera!.Orthographic = true;
            // The view is 4 units high and the caster is a cube scaled to 20, so it covers the
            // whole 16 by 16 texture. Without erasing, the border would be as black as the middle.
            m.orthographicSize = 2f;
            m.textureWidth = 16;
            m.mShadowShader = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Black };
            // White with zero alpha differs from the black shadow in each channel, so an erased
            // pixel cannot be mistaken for a shadow pixel.
            m.mEraseShadowShader = material ? new Material(Shader.Find("Unlit/Color")!) { Color = new Color(1f, 1f, 1f, 0f) } : null;
            m.needEraseBoder = erase;
            var wide = Caster("wide", Vector3.Zero);
            wide.Transform.LocalScale = new Vector3(20f, 20f, 1f);
            Frame();
            // The quality in force gives new casters no shadow, so the type is set by hand after
            // the frame that registers it.
            wide.shadowType = QVShadowObject.ShadowType._Full;
            for (int i = 0; i < 8; i++) Frame(0.05f);
            var px = backend.ReadPixels(m.shadowTexture, 0, 0, 16, 16);
            // A pixel's index is row × 16 + column: three corners (0, 15, 255) and a point on each
            // edge (8, 247, 112, 127).
            var border = new[] { px[0], px[15], px[8], px[15 * 16 + 7], px[7 * 16], px[7 * 16 + 15], px[255] };
            Color32 white = new(255, 255, 255, 0), black = new(0, 0, 0, 255);
            Assert.All(border, p => Assert.Equal(cleared ? white : black, p));
            // Row 1, column 1 is the first pixel inside the border; it stays black, so the erased
            // frame is exactly one pixel wide there.
            Assert.Equal(black, px[16 + 1]);
            Assert.Equal(black, px[8 * 16 + 8]);
        }
        finally
        {
            RenderPipeline.Uninstall();
        }
    }

    [Fact]
    public void Scripts_fill_the_table_choose_a_quality_and_reach_the_managers_members()
    {
        using var state = new ScriptState();
        DelegateFactory.Init();
        LuaBinder.Bind(state);
        var m = Manager();
        var hero = Caster("hero", Vector3.Zero);
        state.SetGlobal("hero", hero.GameObject);
        // The second AddQuality replaces the first, so the width is 256 and the followed hero gets
        // type 1, _Lite. pcall turns the refused write to shadowTexture into false. Reading
        // orthographicSize gives nil and no error, as a failed pcall would return a message in
        // that place.
        var got = state.DoString<string>("""
            QVShadow.AddQuality(1, true, 2, 0, 512, 10, 2)
            QVShadow.AddQuality(1, true, 1, 0, 256, 10, 2)
            QVShadow.quality = 1
            local m = QVShadow.current
            m:followTarget(hero.Transform)
            m.orthographicSize = 6
            m.cameraEnable = false
            local caster = hero:GetComponent(typeof(QVShadowObject))
            local readOnly = pcall(function() m.shadowTexture = nil end)
            local _, writeOnly = pcall(function() return m.orthographicSize end)
            local lite = caster.shadowType == QVShadowObject.ShadowType._Lite
            caster.shadowType = QVShadowObject.ShadowType._Full
            return table.concat({ QVShadow.quality, m.textureWidth, m.viewDistance,
              tostring(readOnly), tostring(writeOnly), tostring(lite), tostring(caster.shadowType == QVShadowObject.ShadowType._Full) }, ' ')
            """);
        // The 40 is the row's view distance of 10 after the factor of four.
        Assert.Equal("1 256 40 false nil true true", got);
        Assert.Single(QVShadow.sQualityData);
        Assert.Same(hero.Transform, m.mFollowTarget);
        Assert.False(m.mCamera!.Enabled);
        // The far plane follows the size at twice its value, 2 × 6 = 12.
        Assert.Equal((6f, 12f), (m.mProjector!.OrthographicSize, m.mProjector.FarClipPlane));
    }
}
