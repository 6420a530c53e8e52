/*
 * Tests the combining of several skinned meshes onto one renderer, through Lua calls to
 * RoleCombineHelper. The constructor builds a small skeleton, then two part meshes bound to it,
 * then the Lua holders body and head; the order matters because the bind poses are read from the
 * bones and the holders from the globals. Tests send chunks through Run and fetch the result with
 * Combined, which looks under ModelView/SkeletonSkin. Log messages are gathered in _logged, since
 * unusable input is reported there and not thrown.
 */
using Engine;
using Game;
using QVFramework;
using Scripting;

namespace Client.Tests.scene;

/// <summary>Avatar parts combined onto one skinned renderer, called from scripts on a real state as the game does.</summary>
public sealed class AvatarCombineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("avatar-").FullName;
    private readonly ScriptState _state = new();
    private readonly List<string> _logged = [];
    private readonly GameObject _avatar;
    /// <summary>
    /// A is used by both parts and so can be merged; B belongs to the body alone and C to the head.
    /// </summary>
    private readonly Material _a = Mat("A"), _b = Mat("B"), _c = Mat("C");

    // Parts bound to differing bone lists: the body to two bones, the head to four, one of them absent
    // from the skeleton (the root stands in for it).
    private static readonly string[] _bodyBones = ["hip", "spine"];
    /// <summary>
    /// The order is that of the bone indices in the head mesh: index 2 is the absent "tail".
    /// </summary>
    private static readonly string[] _headBones = ["head", "hip", "tail", "arm"];

    public AvatarCombineTests()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = false;
        Log.MessageReceived += (message, _, _) => _logged.Add(message);
        Application.Configure(_dir, _dir);
        DelegateFactory.Init();
        LuaBinder.Bind(_state);
        // avatar > ModelView; avatar > hip > spine > head; hip > arm > head (a second "head", later in hierarchy order)
        _avatar = new GameObject("avatar");
        var modelView = Child(_avatar.Transform, "ModelView", Vector3.Zero);
        // An offset that is not zero, so that a reset of ModelView can be seen.
        modelView.LocalPosition = new Vector3(1, 2, 3);
        var hip = Child(_avatar.Transform, "hip", new Vector3(0, 1, 0));
        var spine = Child(hip, "spine", new Vector3(0, 1, 0));
        Child(spine, "head", new Vector3(0, 1, 0));
        var arm = Child(hip, "arm", new Vector3(1, 0, 0));
        // Far from the first "head", so that binding to the wrong one would change both the parent
        // and the vertex positions.
        Child(arm, "head", new Vector3(5, 0, 0));
        _state.SetGlobal("avatar", _avatar);
        _state.SetGlobal("bodyMesh", PartMesh("body", _bodyBones, 0f));
        _state.SetGlobal("headMesh", PartMesh("head", _headBones, 10f));
        _state.SetGlobal("matA", _a);
        _state.SetGlobal("matB", _b);
        _state.SetGlobal("matC", _c);
        // Builds the holders as a script would, with materials in sub-mesh order and bone names in
        // the order of the mesh's bone indices.
        _state.DoString("""
            G = Game
            function Holder(mesh, mats, names)
              local h = G.AvatarMeshHolder.New()
              h.mesh, h.mats, h.boneNames = mesh, mats, names
              return h
            end
            body = Holder(bodyMesh, { matA, matB }, { 'hip', 'spine' })
            head = Holder(headMesh, { matA, matC }, { 'head', 'hip', 'tail', 'arm' })
            """);
    }

    public void Dispose()
    {
        ClientState.Reset();
        _state.Dispose();
        Log.CloseFile();
        Log.ConsoleEnabled = true;
        Directory.Delete(_dir, recursive: true);
    }

    private static Material Mat(string name) => new(Shader.Find("Unlit/Color")!) { Name = name };

    private static Transform Child(Transform parent, string name, Vector3 local)
    {
        var t = new GameObject(name).Transform;
        t.SetParent(parent, false);
        t.LocalPosition = local;
        return t;
    }

    /// <summary>
    /// States the lookup rule the tests expect: the first match in hierarchy order, inactive
    /// objects included, or else the avatar's root. Bone("head") is thus the one under spine, and
    /// Bone("tail") the root.
    /// </summary>
    private Transform Bone(string name) =>
        _avatar.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.Name == name) ?? _avatar.Transform;

    /// <summary>Two quads as two sub-meshes; vertex v leans on bone v mod n, every odd one shared half with the next bone.</summary>
    private Mesh PartMesh(string name, string[] bones, float x)
    {
        var vertices = new Vector3[8];
        var weights = new BoneWeight[8];
        for (int v = 0; v < 8; v++)
        {
            // The x offset keeps the parts apart: the body spans 0 to 7 and the head 10 to 17.
            vertices[v] = new Vector3(x + v, v % 3, v * 0.5f);
            int b = v % bones.Length;
            // Weights sum to 1 on each vertex. With the head's four bones, vertex 2 hangs wholly
            // on bone 2, and vertex 3 half on bone 3 and half on bone 0, where the index wraps
            // round.
            weights[v] = v % 2 == 0
                ? new BoneWeight { BoneIndex0 = b, Weight0 = 1f }
                : new BoneWeight { BoneIndex0 = b, Weight0 = 0.5f, BoneIndex1 = (b + 1) % bones.Length, Weight1 = 0.5f };
        }
        var mesh = new Mesh { Name = name, Vertices = vertices, BoneWeights = weights };
        // Bind poses record where the bones are now, so parts must be made before a test poses the
        // skeleton.
        mesh.Bindposes = [.. bones.Select(n => Bone(n).WorldToLocalMatrix)];
        // The sub-meshes use separate vertices, 0 to 3 and 4 to 7, with six indices each.
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        mesh.SetTriangles([4, 5, 6, 4, 6, 7], 1);
        return mesh;
    }

    /// <summary>
    /// Looked up anew on each call, because combining again destroys the earlier renderer.
    /// </summary>
    private SkinnedMeshRenderer Combined() =>
        _avatar.Transform.Find("ModelView/SkeletonSkin")!.GetComponent<SkinnedMeshRenderer>()!;

    private string Run(string chunk) => _state.DoString<string>(chunk) ?? "nil";

    [Fact]
    public void Parts_sharing_a_material_merge_into_one_sub_mesh_and_each_part_brings_its_bones_once_per_sub_mesh()
    {
        Run("G.RoleCombineHelper.CombineObjectByClass(avatar, { body, head }, false)");
        var renderer = Combined();
        var mesh = renderer.SharedMesh!;
        Assert.Equal("SkeletonSkin", mesh.Name);
        // Both parts have A on their first sub-mesh, so four sub-meshes become three, in the order
        // the materials first appear.
        Assert.Equal(["A", "B", "C"], renderer.SharedMaterials.Select(m => m!.Name));
        // The A sub-mesh holds six indices from the body and six from the head.
        Assert.Equal([12, 6, 6], Enumerable.Range(0, mesh.SubMeshCount).Select(s => mesh.GetTriangles(s).Length));
        // The body's block twice, then the head's twice; "tail" is not in the skeleton and the root keeps its place.
        string[] body = ["hip", "spine"], head = ["head", "hip", "avatar", "arm"];
        Assert.Equal([.. body, .. body, .. head, .. head], renderer.Bones.Select(b => b!.Name));
        // Index 4 is the first entry after the body's two blocks of two.
        Assert.Same(Bone("spine"), renderer.Bones[4]!.Parent); // the first "head" in hierarchy order
        Assert.Contains(_logged, l => l.Contains("no bone named tail"));
    }

    /// <summary>
    /// Compares the combined mesh with separate renderers for the same parts on the same bones.
    /// Wrong bone offsets, weights or bind poses in the combined mesh would pull corners away from
    /// where the parts put them.
    /// </summary>
    [Fact]
    public void A_posed_skeleton_moves_every_combined_vertex_as_it_moves_the_vertex_in_its_own_part()
    {
        var parts = new[] { ("body", _bodyBones, _a, _b), ("head", _headBones, _a, _c) }.Select(p =>
        {
            var r = new GameObject("part " + p.Item1).AddComponent<SkinnedMeshRenderer>();
            r.SharedMesh = (Mesh)_state.GetGlobal(p.Item1 + "Mesh")!;
            r.Bones = [.. p.Item2.Select(Bone)];
            return r;
        }).ToArray();
        Run("G.RoleCombineHelper.CombineObjectByClass(avatar, { body, head }, false)");
        // The pose is set after combining, since in the bind pose a vertex can look right even
        // when tied to the wrong bone.
        Bone("hip").LocalRotation = Quaternion.Euler(0, 40, 10);
        Bone("spine").LocalPosition = new Vector3(0.5f, 1.5f, 0);
        Bone("arm").LocalScale = new Vector3(2, 1, 1);
        Bone("head").LocalRotation = Quaternion.Euler(30, 0, 0);
        // The root moves too, because it stands in for "tail" and carries some of the head's
        // vertices.
        _avatar.Transform.Position = new Vector3(0, 0, 4);

        // Bakes the current pose and returns the world positions of one sub-mesh's triangle
        // corners. Going by corners makes the comparison independent of how the combined mesh
        // numbers its vertices.
        List<Vector3> Corners(SkinnedMeshRenderer r, int sub)
        {
            var baked = new Mesh();
            r.BakeMesh(baked);
            var v = baked.Vertices;
            return [.. baked.GetTriangles(sub).Select(i => r.Transform.TransformPoint(v[i]))];
        }
        var combined = Combined();
        // Sub-mesh 0 is the shared A, body first and then head; 1 is the body's B and 2 the head's
        // C.
        List<Vector3>[] expected = [[.. Corners(parts[0], 0), .. Corners(parts[1], 0)], Corners(parts[0], 1), Corners(parts[1], 1)];
        for (int s = 0; s < 3; s++)
        {
            var got = Corners(combined, s);
            Assert.Equal(expected[s].Count, got.Count);
            // The small tolerance allows for float rounding along different matrix paths.
            for (int i = 0; i < got.Count; i++)
                Assert.True((got[i] - expected[s][i]).Magnitude < 1e-4f, $"sub-mesh {s} corner {i}: {got[i]} for {expected[s][i]}");
        }
    }

    /// <summary>
    /// Three slots are numbered 1 to 3, so 2 replaces B, while 0 and 4 fall outside and change
    /// nothing. A texture is not a material, and slot 3 ends up empty.
    /// </summary>
    [Theory]
    [InlineData("2, matX", "A X C")]
    [InlineData("0, matX", "A B C")]
    [InlineData("4, matX", "A B C")]
    [InlineData("3, E.Texture2D.New(2, 2)", "A B -")]
    public void ChangeMatByIndex_counts_from_one_and_empties_a_slot_given_no_material(string args, string expected)
    {
        _state.SetGlobal("matX", Mat("X"));
        // E must be set first, because the arguments put into the chunk may use it. The materials
        // come back as a native array, read from 0.
        var got = Run($$"""
            E = Engine
            G.RoleCombineHelper.CombineObjectByClassOld(avatar, { body, Holder(headMesh, { matC }, { 'head' }) }, false)
            G.RoleCombineHelper.ChangeMatByIndex(avatar, {{args}})
            local r = avatar.Transform:Find('ModelView/SkeletonSkin'):GetComponent(typeof(E.SkinnedMeshRenderer))
            local names = {}
            local mats = r.SharedMaterials
            for i = 0, mats.Length - 1 do names[#names + 1] = mats[i] and mats[i].Name or '-' end
            return table.concat(names, ' ')
            """);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void The_skin_object_is_made_once_and_only_its_making_resets_ModelView()
    {
        var modelView = _avatar.Transform.Find("ModelView")!;
        Run("G.RoleCombineHelper.CombineObjectByClass(avatar, { body }, false)");
        // Making the skin object moved ModelView from (1, 2, 3) to zero.
        Assert.Equal(Vector3.Zero, modelView.LocalPosition);
        var first = Combined();
        modelView.LocalPosition = new Vector3(1, 2, 3);
        Run("G.RoleCombineHelper.CombineObjectByClass(avatar, { head }, false)");
        // The second combine found the skin object in place and left ModelView where it was.
        Assert.Equal(new Vector3(1, 2, 3), modelView.LocalPosition);
        Assert.Single(modelView.GetComponentsInChildren<Transform>(true), t => t.Name == "SkeletonSkin");
        // The old renderer is replaced, not reused, and the next check makes sure that just one is
        // left.
        Assert.True(first.IsDestroyed);
        Assert.Single(Combined().GameObject.GetComponents<SkinnedMeshRenderer>());
        Assert.Equal("head", Combined().Bones[0]!.Name);
    }

    /// <summary>
    /// A gap in the list drops just that entry, so body and head still give three sub-meshes. The
    /// head mesh has two sub-meshes, so with one material its second is left out and one remains.
    /// </summary>
    [Theory]
    [InlineData("{ body, nil, head }", "a part is missing", 3)]
    [InlineData("{ Holder(headMesh, { matC }, { 'head' }) }", "no material for sub-mesh 1", 1)]
    [InlineData("{ Holder(headMesh, { matC, nil }, { 'head' }) }", "no material for sub-mesh 1", 1)]
    public void Parts_the_combine_cannot_use_are_logged_and_left_out(string holders, string logged, int subMeshes)
    {
        Run($"G.RoleCombineHelper.CombineObjectByClass(avatar, {holders}, false)");
        Assert.Contains(_logged, l => l.Contains(logged));
        Assert.Equal(subMeshes, Combined().SharedMesh!.SubMeshCount);
    }

    [Fact]
    public void A_skeleton_without_ModelView_combines_nothing_and_says_so()
    {
        var bare = new GameObject("bare");
        _state.SetGlobal("bare", bare);
        // The call returns nil to the script, and the reason is in the log.
        Assert.Equal("nil", Run("return tostring(G.RoleCombineHelper.CombineObjectByClass(bare, { body }, false))"));
        Assert.Contains(_logged, l => l.Contains("bare has no ModelView"));
        Run("G.RoleCombineHelper.ChangeMatByIndex(bare, 1, matA)"); // nothing to change, no error
    }

    /// <summary>
    /// The same part is passed twice. Its first sub-mesh of six indices gives twelve in one
    /// sub-mesh, while its two materials and four bones are listed once per pass, making four and
    /// eight.
    /// </summary>
    [Fact]
    public void Combining_renderers_takes_their_first_sub_meshes_and_all_their_materials()
    {
        var r = new GameObject("part").AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = (Mesh)_state.GetGlobal("headMesh")!;
        r.Bones = [.. _headBones.Select(Bone)];
        r.SharedMaterials = [_a, _c];
        _state.SetGlobal("part", r);
        Run("G.RoleCombineHelper.CombineObject(avatar, { part, part }, true)");
        var combined = Combined();
        Assert.Equal(1, combined.SharedMesh!.SubMeshCount);
        Assert.Equal(12, combined.SharedMesh.GetTriangles(0).Length);
        Assert.Equal(["A", "C", "A", "C"], combined.SharedMaterials.Select(m => m!.Name));
        Assert.Equal(8, combined.Bones.Length);
        var copy = Run("""
            local m = G.RoleCombineHelper.CreatMeshWithMesh(headMesh)
            return m.Name .. ' ' .. m.VertexCount .. ' ' .. m.SubMeshCount .. ' ' .. m.Bindposes.Length .. ' ' .. tostring(G.RoleCombineHelper.CombineMat({ matA }))
            """);
        // The copy keeps the name, the eight vertices and the four bind poses, but one of the two
        // sub-meshes. CombineMat returns nil here.
        Assert.Equal("head 8 1 4 nil", copy);
    }
}
