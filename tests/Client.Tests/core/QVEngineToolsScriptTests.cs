/*
 * Calls the QVEngineTools helpers the way game scripts do, from Lua chunks on a real script state
 * with the engine types bound. The constructor opens a sandbox and a state and defines the Lua
 * shortcuts T and V; a test then runs chunks and compares the text they return, or reads their
 * globals from C#. Objects that must outlive a chunk are Lua globals, the others are locals.
 * Destruction and scene loads often take effect at the end of a frame, so several tests look at
 * the state both before and after EngineLoop.Step.
 */
using Engine;
using QVFramework;
using Scripting;

namespace Client.Tests.core;

/// <summary>The engine-object helpers called from scripts on a real LuaJIT state with the registry bound.</summary>
public sealed class QVEngineToolsScriptTests : IDisposable
{
    private readonly ClientSandbox _sandbox = new("tools");
    private readonly ScriptState _state = new();

    public QVEngineToolsScriptTests()
    {
        LuaBinder.Bind(_state);
        // Globals of this state, so the chunks below can use T and V without declaring them.
        _state.DoString("T = QVFramework.QVEngineTools V = Engine.Vector3.New");
    }

    public void Dispose()
    {
        // A static switch that one test turns on, so it is cleared here for the tests that follow.
        QVConfig.isDebug = false;
        _state.Dispose();
        _sandbox.Dispose();
        Log.CloseFile();
    }

    /// <summary>
    /// Runs a chunk and returns its text. A null result becomes "nil", so a chunk that returns
    /// nothing fails with a readable difference.
    /// </summary>
    private string Run(string chunk) => _state.DoString<string>(chunk) ?? "nil";

    /// <summary>
    /// Pairs of a chunk and the text it must return; several answers are joined with spaces so that
    /// one comparison covers them. In the renderer case b is inactive: getRenderers counts 2,
    /// getComponentsInChild finds 1 without the last flag and 2 with it, and findComponents finds
    /// 1. In the random case both bounds are equal, which leaves one possible result.
    /// </summary>
    public static TheoryData<string, string> SceneCases => new()
    {
        // a single child name is found again and only moved and activated
        { """
          local root = T.createGameObject('root', false)
          local a = T.tryAddComponent(root.Transform, 'kid', typeof(Engine.Camera), 1, 2, 3)
          a.GameObject:SetActive(false)
          a.Transform.LocalScale = V(2, 2, 2)
          local b = T.tryAddComponent(root.Transform, 'kid', typeof(Engine.Camera), 4, 5, 6)
          local p = b.Transform.LocalPosition
          return tostring(a == b) .. ' ' .. tostring(b.GameObject.ActiveSelf) .. ' ' .. p.X .. ',' .. p.Z .. ' ' .. b.Transform.LocalScale.X .. ' ' .. root.Transform.ChildCount
          """, "true true 4,6 2 1" },
        // a two-level path is never found again: each call makes another direct child named by the path
        { """
          local root = T.createGameObject('root', false)
          T.tryAddComponent(root.Transform, 'a/b', typeof(Engine.Camera), 0, 0, 0)
          T.tryAddComponent(root.Transform, 'a/b', typeof(Engine.Camera), 0, 0, 0)
          return root.Transform.ChildCount .. ' ' .. root.Transform:GetChild(0).GameObject.Name .. ' ' .. tostring(T.getTransform(root, 'a/b'))
          """, "2 a/b nil" },
        { """
          local src = T.createGameObject('src', false)
          local copy = T.instantiate(src, 'hero')
          return src.Name .. ' ' .. copy.Name .. ' ' .. tostring(T.instantiate(nil))
          """, "src hero(Clone) nil" },
        { """
          local root = T.createGameObject('root', false)
          local kid = T.createGameObject('kid', false)
          T.setTransformParent(kid.Transform, root.Transform)
          T.setTransformParent(T.createGameObject('deep', false).Transform, kid.Transform)
          T.setLayer(root, 5)
          return T.getObject(root, 'kid/deep').Layer .. ' ' .. T.getComponent(root.Transform, 'kid', 'Transform').GameObject.Name
            .. ' ' .. tostring(T.getComponent(root.Transform, 'missing', 'Transform'))
          """, "5 kid nil" },
        { """
          return T.random(3, 3) .. ' ' .. T.randomInt(7, 7) .. ' ' .. T.KBSIZE
            .. ' ' .. tostring(T.isVector3Zero(V(0, 0, 0))) .. ' ' .. tostring(T.isVector3Zero(V(0, 0.001, 0)))
          """, "3 7 1048576 true false" },
        // placement reset, unparenting and the global lookup by name or path
        { """
          local root = T.createGameObject('root', false)
          local kid = T.createGameObject('kid', false)
          T.setTransformParent(kid.Transform, root.Transform)
          kid.Transform.LocalPosition = V(1, 2, 3)
          kid.Transform.LocalScale = V(2, 2, 2)
          kid.Transform.LocalEulerAngles = V(0, 90, 0)
          T.toInitTransform(kid.Transform)
          local p, s, r = kid.Transform.LocalPosition, kid.Transform.LocalScale, kid.Transform.LocalRotation
          local found = T.findGameObject('root/kid') == kid and T.findGameObject('kid') == kid
          T.clearTransformParent(kid.Transform)
          return (p.X + p.Y + p.Z) .. ' ' .. s.X .. s.Y .. s.Z .. ' ' .. r.W .. ' ' .. tostring(found) .. ' ' .. tostring(kid.Transform.Parent)
            .. ' ' .. root.Transform.ChildCount .. ' ' .. tostring(T.findGameObject('nobody'))
          """, "0 111 1 true nil 0 nil" },
        // renderers and typed components below an object, inactive ones where asked for, and loaded objects by type
        { """
          local root = T.createGameObject('root', false)
          local a = T.createGameObject('a', false)
          T.setTransformParent(a.Transform, root.Transform)
          local b = T.createGameObject('b', false)
          T.setTransformParent(b.Transform, a.Transform)
          local line = T.addComponent(a, typeof(Engine.LineRenderer))
          T.addComponent(b, typeof(Engine.SpriteRenderer))
          b:SetActive(false)
          local R = typeof(Engine.Renderer)
          return #T.getRenderers(root) .. ' ' .. #T.getComponentsInChild(root, R, false) .. ' ' .. #T.getComponentsInChild(root.Transform, R, true)
            .. ' ' .. tostring(T.getComponentInChild(root, R) == line) .. ' ' .. tostring(T.getComponentInChild(b, typeof(Engine.Camera)))
            .. ' ' .. tostring(T.findComponent(typeof(Engine.LineRenderer)) == line) .. ' ' .. #T.findComponents(R)
            .. ' ' .. tostring(T.findComponent(typeof(Engine.Camera)))
          """, "2 1 2 true nil true 1 nil" },
        // numbers are stored as they are; the memory figures are whole byte counts; fog follows the switch
        { """
          T.setDataFloat('f', 2.5)
          local alloc, reserved, unused = T.getTotalAllocatedMemory(), T.getTotalReservedMemory(), T.getTotalUnusedReservedMemory()
          local whole = alloc > 0 and reserved >= alloc and unused >= 0 and math.floor(alloc) == alloc and math.floor(unused) == unused
          T.setFogEnabled(true)
          local on = Engine.RenderSettings.Fog
          T.setFogEnabled(false)
          return T.getDataFloat('f') .. ' ' .. Engine.Prefs.GetFloat('f') .. ' ' .. tostring(whole) .. ' ' .. tostring(on) .. ' ' .. tostring(Engine.RenderSettings.Fog)
          """, "2.5 2.5 true true false" },
    };

    /// <summary>
    /// xUnit makes a new instance for each row, so each chunk starts on a fresh state and may reuse
    /// names such as 'root'.
    /// </summary>
    [Theory]
    [MemberData(nameof(SceneCases))]
    public void Scene_helpers_answer_scripts(string chunk, string expected) => Assert.Equal(expected, Run(chunk));

    [Fact]
    public void The_only_component_replaces_the_old_one_at_the_end_of_the_frame()
    {
        // addOnlyComponent adds the new component at once but leaves the old one in place until
        // the frame ends, so "before" counts 2.
        _state.DoString("""
            go = T.createGameObject('g', false)
            first = T.addComponent(go, typeof(Engine.LineRenderer))
            second = T.addOnlyComponent(go, typeof(Engine.LineRenderer))
            before = #T.getComponentsInChild(go, typeof(Engine.LineRenderer), true)
            """);
        Assert.NotNull(_state.GetGlobal("first"));
        EngineLoop.Step(0.016f);
        Assert.Equal("2 1", Run("return before .. ' ' .. #T.getComponentsInChild(go, typeof(Engine.LineRenderer), true)"));
        // A global that refers to a destroyed engine object reads as null from C#, which is how
        // the tests here recognise destruction.
        Assert.Null(_state.GetGlobal("first"));
        Assert.NotNull(_state.GetGlobal("second"));
    }

    [Fact]
    public void Render_queues_go_to_own_material_instances_and_shaders_are_taken_anew_only_in_the_editor()
    {
        var old = Shader.Register("Test/Unit", 2000, ShaderBlend.Opaque);
        var shared = new Material(old) { Name = "shared" };
        _state.SetGlobal("shared", shared);
        // The renderer sits on an inactive child and the root's own renderer has an empty material
        // list; setRenderQueue has to reach the first and get past the second. The nil object is
        // ignored.
        _state.DoString("""
            root = T.createGameObject('root', false)
            local kid = T.createGameObject('kid', false)
            T.setTransformParent(kid.Transform, root.Transform)
            kid:SetActive(false)
            r = T.addComponent(kid, typeof(Engine.LineRenderer))
            r.SharedMaterial = shared
            T.addComponent(root, typeof(Engine.SpriteRenderer)).SharedMaterials = {}
            T.setRenderQueue(root, 3100)
            T.setRenderQueue(nil, 1)
            """);
        // The renderer now has a material of its own with queue 3100, while the shared one keeps
        // its shader's 2000, so other users of it are not affected.
        Assert.Equal("3100 2000", Run("return r.SharedMaterial.RenderQueue .. ' ' .. shared.RenderQueue"));

        // A second shader under the same name. The material keeps pointing to the old object until
        // reimportShader looks the name up again.
        var renewed = Shader.Register("Test/Unit", 2450, ShaderBlend.Opaque);
        _state.DoString("T.reimportShader()");
        // Outside editor mode reimportShader changes nothing.
        Assert.Same(old, shared.Shader);
        QVPlatform.isEditorMode = true;
        try
        {
            // setRenderQueue left the renderer with its own material, so the shared one is put
            // back first; the assertion below is about the shared material.
            _state.DoString("r.SharedMaterial = shared T.reimportShader()");
        }
        finally
        {
            // The mode is static, so it is restored even when the chunk throws.
            QVPlatform.isEditorMode = false;
        }
        Assert.Same(renewed, shared.Shader);
    }

    [Fact]
    public void Animation_speeds_and_clips_are_reached_by_name()
    {
        static AnimationClip Clip(string name) => new(1f, false, [], name);
        var controller = new RuntimeAnimatorController([Clip("idle")], "base");
        var overrides = new AnimatorOverrideController(controller);
        // Asked for 'idle', the animator with this controller answers with idle_hero, the
        // replacement.
        overrides["idle"] = Clip("idle_hero");
        _state.SetGlobal("run", Clip("run"));
        _state.SetGlobal("walk", Clip("walk"));
        _state.SetGlobal("overrides", overrides);
        _state.SetGlobal("plain", controller);
        // scaleAnimation sets the speed for both clips, and an unknown clip name gives nil. The
        // last answer is nil as well: with the plain controller no replacement exists, even though
        // the controller itself contains a clip named idle.
        Assert.Equal("0.5 0.5 run nil idle_hero nil", Run("""
            local Animation = require 'Engine.Animation'
            require 'Engine.AnimationState'
            local go = T.createGameObject('unit', false)
            local anim = T.addComponent(go, typeof(Animation))
            anim:AddClip(run, 'run')
            anim:AddClip(walk, 'walk')
            T.scaleAnimation(anim, 0.5)
            local animator = T.addComponent(go, typeof(Engine.Animator))
            animator.RuntimeAnimatorController = overrides
            local clip = T.getAnimationClip(animator, 'idle')
            animator.RuntimeAnimatorController = plain
            return anim:get_Item('run').Speed .. ' ' .. anim:get_Item('walk').Speed .. ' ' .. T.getAnimationClip(anim, 'run').Name
              .. ' ' .. tostring(T.getAnimationClip(anim, 'jump')) .. ' ' .. clip.Name .. ' ' .. tostring(T.getAnimationClip(animator, 'idle'))
            """));
    }

    [Fact]
    public void Objects_marked_by_a_script_survive_a_scene_load()
    {
        Engine.SceneManagement.SceneManager.Register(0, "next", () => { });
        // dontDestroyOnLoad is given an object and then a component; for the light it has to
        // protect the holder, since a component cannot outlive its object.
        _state.DoString("""
            kept = T.createGameObject('kept', false)
            local holder = T.createGameObject('holder', false)
            light = T.addComponent(holder, typeof(Engine.Light))
            gone = T.createGameObject('gone', false)
            T.dontDestroyOnLoad(kept)
            T.dontDestroyOnLoad(light)
            """);
        Engine.SceneManagement.SceneManager.LoadScene(0);
        // The load is carried out in this frame step, so the globals are checked after it.
        EngineLoop.Step(0.016f);
        Assert.NotNull(_state.GetGlobal("kept"));
        Assert.NotNull(_state.GetGlobal("light"));
        // The unmarked object shows that the load really cleared the scene.
        Assert.Null(_state.GetGlobal("gone"));
    }

    [Fact]
    public void The_system_time_is_the_local_tick_count()
    {
        long before = DateTime.Now.Ticks;
        // The count travels as text because a Lua number is a double, exact only up to 2^53, about
        // 9.0e15, and present-day tick counts are far larger. Readings before and after the call
        // bound the answer.
        long ticks = long.Parse(Run("return T.getSystemTimeString()"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(ticks, before, DateTime.Now.Ticks);
    }

    [Fact]
    public void A_missing_node_is_reported_only_in_debug_mode_and_only_for_the_transform_form()
    {
        var logged = new List<(string Text, LogKind Kind)>();
        Log.MessageReceived += (m, _, k) => logged.Add((m, k));
        _state.DoString("root = T.createGameObject('root', false)");
        Assert.Equal("nil", Run("return tostring(T.getComponent(root.Transform, 'a/b', 'Transform'))"));
        // With debug mode off the missing path gives nil and leaves no log line.
        Assert.Empty(logged);
        QVConfig.isDebug = true;
        Assert.Equal("nil nil", Run("return tostring(T.getComponent(root.Transform, 'a/b', 'Transform')) .. ' ' .. tostring(T.getComponent(root, 'a/b', 'Transform'))"));
        // Both lookups failed, yet there is a single error, the one for the call that passed a
        // transform. It names the root object and the path.
        Assert.Equal([("在 root 中无法找到节点:a/b", LogKind.Error)], logged);
    }

    [Fact]
    public void Combining_lists_meshes_with_their_placement_in_order_of_addition()
    {
        // Ending an empty batch gives an empty array, and endCombineMesh also clears the batch, so
        // the second call after the additions returns nothing. The object moves between the two
        // additions to show that the placement is taken when the mesh is added.
        _state.DoString("""
            T.beginCombineMesh()
            empty = T.endCombineMesh()
            local go = T.createGameObject('m', false)
            go.Transform.LocalPosition = V(0, 2, 0)
            mesh = Engine.Mesh.New()
            T.addCombineMesh(mesh, go.Transform)
            go.Transform.LocalPosition = V(0, 3, 0)
            T.addCombineMesh(mesh, go.Transform)
            list = T.endCombineMesh()
            after = T.endCombineMesh()
            """);
        var list = (CombineInstance[])_state.GetGlobal("list")!;
        Assert.Empty((CombineInstance[])_state.GetGlobal("empty")!);
        Assert.Empty((CombineInstance[])_state.GetGlobal("after")!);
        // Transforming the origin yields the stored position, so Y is 2 for the first entry and 3
        // for the second.
        Assert.Equal([2f, 3f], list.Select(c => c.Transform.MultiplyPoint3x4(Vector3.Zero).Y));
        Assert.All(list, c => Assert.Same(_state.GetGlobal("mesh"), c.Mesh));
    }

    [Fact]
    public void An_image_helper_call_makes_the_image_once_and_loads_only_a_sprite_it_does_not_show()
    {
        var logged = new List<string>();
        Log.MessageReceived += (m, _, _) => logged.Add(m);
        // The second call finds the image made by the first: same component, one child, placed at
        // 3,4. Removing ".0" makes the comparison independent of whether a number prints as 3 or
        // 3.0.
        Assert.Equal("true true 3,4 1", Run("""
            local root = T.createGameObject('root', false)
            local a = T.tryAddImage(root.Transform, 'icon', '', true, 3, 4)
            local b = T.tryAddImage(root.Transform, 'icon', '', false, 3, 4)
            local p = b.Transform.LocalPosition
            return tostring(a == b) .. ' ' .. tostring(a.Sprite == nil) .. ' ' .. p.X .. ',' .. p.Y .. ' ' .. root.Transform.ChildCount
            """).Replace(".0", ""));
        Assert.Empty(logged);
        // A sprite that cannot be found still leaves a usable image, just without a sprite.
        Assert.Equal("true", Run("""
            local img = T.tryAddImage(T.createGameObject('r2', false).Transform, 'icon', 'NoSuchSprite', true, 0, 0)
            return tostring(img.Sprite == nil)
            """));
    }

    [Fact]
    public void Random_numbers_stay_in_their_ranges()
    {
        // The integer form excludes its upper bound, so random(0, 2) gives 0 or 1, while the float
        // form may return either end. On a miss the chunk returns the offending number, which then
        // shows in the failure.
        Assert.Equal("ok", Run("""
            for i = 1, 2000 do
              local r = T.random(0, 2)
              if r < 0 or r > 1 then return 'int ' .. r end
              local f = T.randomFloat(0.5, 1.0)
              if f < 0.5 or f > 1.0 then return 'float ' .. f end
            end
            return 'ok'
            """));
    }

    /// <summary>
    /// The stored form is URL-style: a space becomes a plus, other characters are written as their
    /// UTF-8 bytes in lower-case hex, and the marks in the last row stay as they are. A plus in the
    /// text becomes %2b, so it is not mistaken for a space when read back.
    /// </summary>
    [Theory]
    [InlineData("a b&c", "a+b%26c")]
    [InlineData("key=v;x|y,z:w", "key%3dv%3bx%7cy%2cz%3aw")]
    [InlineData("say \"hi\" it's", "say+%22hi%22+it%27s")]
    [InlineData("line1\nline2\ttab\r", "line1%0aline2%09tab%0d")]
    [InlineData("100% +1 /\\ #{}[]^`$!@<>?", "100%25+%2b1+%2f%5c+%23%7b%7d%5b%5d%5e%60%24%21%40%3c%3e%3f")]
    [InlineData("玩家😀", "%e7%8e%a9%e5%ae%b6%f0%9f%98%80")]
    [InlineData("keep-_.~*()", "keep-_.~*()")]
    public void Stored_texts_are_kept_escaped_and_read_back_equal_after_a_save(string text, string raw)
    {
        // Handed over as a global instead of being pasted into the chunk, where quotes,
        // backslashes and line breaks would need Lua escaping.
        _state.SetGlobal("text", text);
        _state.DoString("T.setDataStr('k', text) T.setDataInt('n', 42) T.saveData()");
        // Read past the helper to see the raw stored form; the script call below checks the
        // decoded one.
        Assert.Equal(raw, Prefs.GetString("k"));
        Application.Configure(_sandbox.Data, _sandbox.Assets); // read back from the file
        Assert.Equal(text, Run("return T.getDataStr('k')"));
        Assert.Equal("42 true", Run("return T.getDataInt('n') .. ' ' .. tostring(T.hasData('k'))"));
    }

    [Fact]
    public void Missing_and_hand_written_stored_texts_read_as_what_they_are()
    {
        Prefs.SetString("odd", "50%+off%zz%4");
        // Keys that were not stored read as empty text or 0. In the odd text the plus becomes a
        // space, while a percent sign without two hex digits after it stays, so "50%+off%zz%4"
        // reads "50% off%zz%4".
        Assert.Equal("|0|0|50% off%zz%4", Run("return T.getDataStr('none') .. '|' .. T.getDataInt('none') .. '|' .. T.getDataFloat('none') .. '|' .. T.getDataStr('odd')"));
    }

    [Fact]
    public void Immediate_deletion_waits_for_the_end_of_the_frame_on_ios()
    {
        _state.DoString("a = T.createGameObject('a', false) T.deleteObjImmediate(a)");
        // Before the platform is changed the object is gone as soon as the call returns, without a
        // frame step.
        Assert.Null(_state.GetGlobal("a"));
        QVPlatform.targetPlatform = QVPlatform.PlatformName.Ios;
        // On iOS the deletion is put off even when the second argument is true. deleteChildObjects
        // waits too, so p still has two children until the step. A nil object is accepted.
        _state.DoString("""
            b = T.createGameObject('b', false) T.deleteObjImmediate(b, true) T.deleteObjImmediate(nil)
            p = T.createGameObject('p', false)
            T.setTransformParent(T.createGameObject('c1', false).Transform, p.Transform)
            T.setTransformParent(T.createGameObject('c2', false).Transform, p.Transform)
            T.deleteChildObjects(p)
            """);
        Assert.NotNull(_state.GetGlobal("b"));
        Assert.Equal("2", Run("return tostring(p.Transform.ChildCount)"));
        EngineLoop.Step(0.016f);
        Assert.Null(_state.GetGlobal("b"));
        Assert.Equal("0", Run("return tostring(p.Transform.ChildCount)"));
    }

    /// <summary>
    /// Writes a package with a 2 by 2 texture and a text asset into the sandbox and opens it from
    /// that file.
    /// </summary>
    private AssetPackage OpenImagePackage()
    {
        var image = new Texture2D(2, 2);
        // One pixel has a known colour, so a test can tell that the texture's content is still
        // there after an unload.
        image.SetPixel(1, 0, new Color32(200, 40, 10, 255));
        string path = Path.Combine(_sandbox.Dir, "pkg");
        File.WriteAllBytes(path, Engine.Assets.Format.PackageWriter.Write("pkg", [], [
            new("Tex", Engine.Assets.Format.AssetKind.Texture, image.EncodeToPNG()),
            new("Note", Engine.Assets.Format.AssetKind.Text, "note"u8.ToArray())]));
        return AssetPackage.LoadFromFile(path)!;
    }

    [Fact]
    public void Unloading_keeps_a_held_texture_usable_and_leaves_scene_objects_and_packages_alone()
    {
        var logged = new List<string>();
        Log.MessageReceived += (m, _, _) => logged.Add(m);
        _state.SetGlobal("pkg", OpenImagePackage());
        // The object, its transform, nil and the package itself must come through unloadAsset
        // unharmed. The texture held by the material stays the same object, also when loaded
        // again, and its red value, scaled by 255 and rounded, is still 200. The note keeps its
        // text in the script's hands, but loading it again gives a different object.
        Assert.Equal("true true kept true 200 note true", Run("""
            local tex = pkg:LoadAsset('Tex')
            local note = pkg:LoadAsset('Note')
            mat = Engine.Material.New(Engine.Shader.Find('Unlit/Texture'))
            mat.MainTexture = tex
            go = T.createGameObject('kept', false)
            T.unloadAsset(go) T.unloadAsset(go.Transform) T.unloadAsset(nil) T.unloadAsset(pkg)
            T.unloadAsset(tex) T.unloadAsset(note)
            local c = mat.MainTexture:GetPixel(1, 0)
            return tostring(mat.MainTexture == tex) .. ' ' .. tostring(pkg:LoadAsset('Tex') == tex) .. ' '
              .. go.Transform.GameObject.Name .. ' ' .. tostring(pkg ~= nil) .. ' ' .. math.floor(c.R * 255 + 0.5) .. ' '
              .. note.Text .. ' ' .. tostring(pkg:LoadAsset('Note') ~= note)
            """));
        Assert.DoesNotContain(logged, l => l.Contains("UnloadAsset"));
    }

    [Fact]
    public void Immediate_deletion_destroys_a_loaded_asset_only_when_allowed()
    {
        _state.SetGlobal("pkg", OpenImagePackage());
        // Leaving the second argument out has the same effect as false: the loaded asset survives.
        _state.DoString("tex = pkg:LoadAsset('Tex') T.deleteObjImmediate(tex) T.deleteObjImmediate(tex, false)");
        Assert.NotNull(_state.GetGlobal("tex"));
        // With true the asset is destroyed at once, and the script's reference reads as null.
        _state.DoString("T.deleteObjImmediate(tex, true)");
        Assert.Null(_state.GetGlobal("tex"));
    }

    [Fact]
    public void Script_queries_reach_the_colliders_and_the_navigation_mesh()
    {
        // One triangle on the ground with its corners at the origin, 4 along X and 4 along Z.
        Engine.AI.NavMesh.AddNavMeshData(new Engine.AI.NavMeshData([new(0, 0, 0), new(4, 0, 0), new(0, 0, 4)], [0, 1, 2]));
        // The box at Z 5 has its near face at 4.5, so a ray of 4.6 hits and one of 4.4 does not.
        // The point (1, 3, 2) lies above the triangle and is moved down onto it, keeping X 1 and Z
        // 2. From (9, 0, 9) the mesh is farther than the allowed distance of 1, and the point
        // comes back unchanged, hence the 0.
        Assert.Equal("true navMesh 1 2 0", Run("""
            local Box = require 'Engine.BoxCollider'
            local wall = T.createGameObject('wall', false)
            wall.Transform.LocalPosition = V(0, 0, 5)
            T.addComponent(wall, typeof(Box))
            local collider = T.navMeshToMeshCollider()
            local p = T.sampleNavMeshPosition(V(1, 3, 2), 10, -1)
            local far = T.sampleNavMeshPosition(V(9, 0, 9), 1, -1)
            return tostring(Engine.Physics.Raycast(V(0, 0, 0), V(0, 0, 1), 4.6, -1) and not Engine.Physics.Raycast(V(0, 0, 0), V(0, 0, 1), 4.4, -1)) .. ' ' .. collider.GameObject.Name .. ' ' .. p.X .. ' ' .. p.Z .. ' ' .. (far.X - 9)
            """).Replace(".0", ""));
    }
}
