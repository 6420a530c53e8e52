using Engine;
using QVFramework;

namespace Game;

/// <summary>One part of an avatar: its skinned mesh, one material per sub-mesh, and the skeleton bone names its bone indices refer to.</summary>
public class AvatarMeshHolder : ScriptableObject
{
    public Material?[]? mats;
    public Mesh? mesh;
    public string?[]? boneNames;

    public static AvatarMeshHolder New() => CreateInstance<AvatarMeshHolder>();
}

/// <summary>
/// Merges an avatar's part meshes into one skinned mesh on the renderer of "ModelView/SkeletonSkin"
/// under the skeleton, bound to the skeleton's bones by name. Holds no state; main thread only.
/// </summary>
public class RoleCombineHelper : Behaviour
{
    private const string SkinPath = "ModelView/SkeletonSkin";

    /// <summary>The sub-meshes that share one material while combining.</summary>
    public class SmartSubmeshData
    {
        public Mesh? mesh;
        public List<CombineInstance> combineInstances = new();

        /// <summary>A lone entry as it is; several merged into this group's mesh as one sub-mesh.</summary>
        public CombineInstance GetCombineData()
        {
            if (combineInstances.Count == 1) return combineInstances[0];
            if (mesh is null) mesh = new Mesh();
            else mesh.Clear();
            mesh.CombineMeshes([.. combineInstances], true, false);
            return new CombineInstance { Mesh = mesh, SubMeshIndex = 0 };
        }
    }

    /// <summary>Where a part's bone indices land in the combined bone list.</summary>
    private readonly record struct BoneBlock(Mesh Mesh, int Start, int Count);

    /// <summary>One sub-mesh per distinct material; the sub-meshes sharing a material are merged into one.</summary>
    public static SkinnedMeshRenderer? CombineObjectByClass(GameObject skeleton, AvatarMeshHolder?[] meshHolders, bool combine)
    {
        if (!skeleton || meshHolders is null) { QVLog.LogWarning("RoleCombineHelper: no skeleton or no parts to combine"); return null; }
        var bonesAll = SkeletonTransforms(skeleton);
        var groups = new List<(Material Material, SmartSubmeshData Data, List<AvatarMeshHolder> Sources)>();
        var bones = new List<Transform>();
        var starts = new Dictionary<AvatarMeshHolder, int>();
        foreach (var holder in meshHolders)
        {
            if (!Usable(holder)) continue;
            var mesh = holder!.mesh!;
            for (int i = 0; i < mesh.SubMeshCount; i++)
            {
                var mat = holder.mats is { } mats && i < mats.Length ? mats[i] : null;
                if (!mat)
                {
                    QVLog.LogWarning($"RoleCombineHelper: part {holder.Name} has no material for sub-mesh {i}; the sub-mesh is left out");
                    continue;
                }
                int g = groups.FindIndex(x => ReferenceEquals(x.Material, mat));
                if (g < 0) { groups.Add((mat!, new SmartSubmeshData(), [])); g = groups.Count - 1; }
                groups[g].Data.combineInstances.Add(new CombineInstance { Mesh = mesh, SubMeshIndex = i });
                groups[g].Sources.Add(holder);
            }
            int s = bones.Count;
            starts[holder] = s;
            AppendBones(bones, bonesAll, skeleton, holder.boneNames);
            int e = bones.Count;
            for (int k = 1; k < mesh.SubMeshCount; k++) bones.AddRange(bones.GetRange(s, e - s));
        }
        var entries = new List<CombineInstance>();
        var blocks = new List<BoneBlock>();
        foreach (var (_, data, sources) in groups)
        {
            entries.Add(data.GetCombineData());
            foreach (var h in sources) blocks.Add(new BoneBlock(h.mesh!, starts[h], BoneCount(h)));
        }
        return Install(skeleton, entries, false, blocks, bones, [.. groups.Select(g => g.Material)]);
    }

    /// <summary>Combines existing renderers' first sub-meshes, with all of their materials; <paramref name="combine"/> merges into one sub-mesh.</summary>
    public static SkinnedMeshRenderer? CombineObject(GameObject skeleton, SkinnedMeshRenderer?[] meshes, bool combine)
    {
        if (!skeleton || meshes is null || meshes.Length == 0) return null;
        var bonesAll = SkeletonTransforms(skeleton);
        var materials = new List<Material?>();
        var entries = new List<CombineInstance>();
        var blocks = new List<BoneBlock>();
        var bones = new List<Transform>();
        foreach (var source in meshes)
        {
            if (!source || source!.SharedMesh is not { } mesh)
            {
                QVLog.LogWarning("RoleCombineHelper: a part renderer is missing or has no mesh; it is left out");
                continue;
            }
            materials.AddRange(source.Materials);
            entries.Add(new CombineInstance { Mesh = mesh, SubMeshIndex = 0 });
            var names = source.Bones.Select(b => b ? b!.Name : null).ToArray();
            blocks.Add(new BoneBlock(mesh, bones.Count, names.Length));
            AppendBones(bones, bonesAll, skeleton, names);
        }
        return Install(skeleton, entries, combine, blocks, bones, [.. materials]);
    }

    /// <summary>One sub-mesh per part sub-mesh, every material in part order.</summary>
    public static SkinnedMeshRenderer? CombineObjectByClassOld(GameObject skeleton, AvatarMeshHolder?[] meshHolders, bool combine)
    {
        QVLog.Log("RoleCombineHelper CombineObjectByClassOld parts: " + (meshHolders?.Length ?? 0));
        if (!skeleton || meshHolders is null || meshHolders.Length == 0) return null;
        QVLog.Log("RoleCombineHelper CombineObjectByClassOld collecting");
        var bonesAll = SkeletonTransforms(skeleton);
        var materials = new List<Material?>();
        var entries = new List<CombineInstance>();
        var blocks = new List<BoneBlock>();
        var bones = new List<Transform>();
        foreach (var holder in meshHolders)
        {
            if (!Usable(holder)) continue;
            var mesh = holder!.mesh!;
            materials.AddRange(holder.mats ?? []);
            for (int i = 0; i < mesh.SubMeshCount; i++)
            {
                entries.Add(new CombineInstance { Mesh = mesh, SubMeshIndex = i });
                blocks.Add(new BoneBlock(mesh, bones.Count, BoneCount(holder)));
            }
            AppendBones(bones, bonesAll, skeleton, holder.boneNames);
        }
        QVLog.Log("RoleCombineHelper CombineObjectByClassOld adding the renderer");
        // A combined texture atlas is never built, so with combine the parts keep their own materials too.
        return Install(skeleton, entries, false, blocks, bones, [.. materials]);
    }

    /// <summary>The entries merged into a new mesh "SkeletonSkin" on a new renderer of the skin target, bound to the bone list.</summary>
    private static SkinnedMeshRenderer? Install(GameObject skeleton, List<CombineInstance> entries, bool oneSubMesh, List<BoneBlock> blocks,
        List<Transform> bones, Material?[] materials)
    {
        var renderer = SkinTarget(skeleton);
        if (renderer is null) return null;
        var combined = new Mesh { Name = "SkeletonSkin" };
        combined.CombineMeshes([.. entries], oneSubMesh, false);
        Rebind(combined, blocks, bones.Count);
        renderer.SharedMesh = combined;
        renderer.Bones = [.. bones];
        renderer.SharedMaterials = materials;
        return renderer;
    }

    /// <summary>Replaces material <paramref name="matIndex"/> (from 1) of the combined renderer; anything but a material empties the slot.</summary>
    public static void ChangeMatByIndex(GameObject skeleton, int matIndex, object? matObj)
    {
        if (!skeleton) return;
        var skin = skeleton.Transform.Find(SkinPath);
        if (skin is null || skin.GetComponent<SkinnedMeshRenderer>() is not { } renderer) return;
        var current = renderer.Materials;
        var next = new Material?[current.Length];
        for (int i = 0; i < current.Length; i++) next[i] = i == matIndex - 1 ? matObj as Material : current[i];
        renderer.SharedMaterials = next;
    }

    /// <summary>A new mesh holding a copy of every channel of <paramref name="mesh"/>, its triangles as one list.</summary>
    public static Mesh CreatMeshWithMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var copy = new Mesh
        {
            Vertices = mesh.Vertices,
            Name = mesh.Name,
            Uv = mesh.Uv,
            Uv2 = mesh.Uv2,
            Bindposes = mesh.Bindposes,
            BoneWeights = mesh.BoneWeights,
            Bounds = mesh.Bounds,
            Colors = mesh.Colors,
            Colors32 = mesh.Colors32,
            Normals = mesh.Normals,
            SubMeshCount = mesh.SubMeshCount,
            Tangents = mesh.Tangents,
        };
        copy.Triangles = mesh.Triangles;
        return copy;
    }

    public static Material? CombineMat(Material?[]? mats) => null;

    private static bool Usable(AvatarMeshHolder? holder)
    {
        if (holder is null || !holder) { QVLog.LogWarning("RoleCombineHelper: a part is missing; it is left out"); return false; }
        if (holder.mesh is null || !holder.mesh) { QVLog.LogWarning($"RoleCombineHelper: part {holder.Name} has no mesh; it is left out"); return false; }
        return true;
    }

    private static int BoneCount(AvatarMeshHolder holder) => holder.boneNames?.Length ?? 0;

    /// <summary>The skeleton and everything under it, inactive included, in hierarchy order.</summary>
    private static List<Transform> SkeletonTransforms(GameObject skeleton)
    {
        var all = new List<Transform>();
        var stack = new Stack<Transform>();
        stack.Push(skeleton.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            all.Add(t);
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
        return all;
    }

    /// <summary>
    /// Appends, per name, the first skeleton transform of that name. A name without a match keeps its
    /// place with the skeleton's root standing in, so the bones after it stay where the part's indices
    /// expect them.
    /// </summary>
    private static void AppendBones(List<Transform> bones, List<Transform> all, GameObject skeleton, string?[]? names)
    {
        foreach (var name in names ?? [])
        {
            var bone = all.Find(t => string.Equals(t.Name, name, StringComparison.Ordinal));
            if (bone is null) QVLog.LogWarning($"RoleCombineHelper: no bone named {name} under {skeleton.Name}; the root stands in");
            bones.Add(bone ?? skeleton.Transform);
        }
    }

    /// <summary>
    /// The merge gives each part's bind poses a block of their own, one after another; this points every
    /// vertex at its part's place in the combined bone list instead and writes the bind poses there.
    /// </summary>
    private static void Rebind(Mesh combined, List<BoneBlock> blocks, int boneCount)
    {
        var weights = combined.BoneWeights;
        var bindposes = new Matrix4x4[boneCount];
        Array.Fill(bindposes, Matrix4x4.Identity);
        var map = new List<int>();
        foreach (var block in blocks)
        {
            var source = block.Mesh.Bindposes;
            for (int j = 0; j < source.Length; j++)
            {
                int to = block.Count == 0 ? 0 : block.Start + Math.Min(j, block.Count - 1);
                map.Add(to);
                if (j < block.Count && to < boneCount) bindposes[to] = source[j];
            }
        }
        var table = map.ToArray();
        for (int v = 0; v < weights.Length; v++)
        {
            ref var w = ref weights[v];
            w.BoneIndex0 = Map(table, w.BoneIndex0);
            w.BoneIndex1 = Map(table, w.BoneIndex1);
            w.BoneIndex2 = Map(table, w.BoneIndex2);
            w.BoneIndex3 = Map(table, w.BoneIndex3);
        }
        if (weights.Length > 0) combined.BoneWeights = weights;
        combined.Bindposes = bindposes;
    }

    private static int Map(int[] table, int i) => (uint)i < (uint)table.Length ? table[i] : 0;

    /// <summary>The renderer on "ModelView/SkeletonSkin", made anew; none (logged) when the skeleton has no "ModelView".</summary>
    private static SkinnedMeshRenderer? SkinTarget(GameObject skeleton)
    {
        var target = skeleton.Transform.Find(SkinPath);
        if (target is not null)
        {
            if (target.GetComponent<SkinnedMeshRenderer>() is { } old) DestroyImmediate(old);
        }
        else
        {
            var modelView = skeleton.Transform.Find("ModelView");
            if (modelView is null)
            {
                QVLog.LogWarning($"RoleCombineHelper: {skeleton.Name} has no ModelView; nothing is combined");
                return null;
            }
            target = new GameObject("SkeletonSkin").Transform;
            target.SetParent(modelView, true);
            modelView.LocalPosition = Vector3.Zero;
            modelView.LocalRotation = Quaternion.Identity;
            modelView.LocalScale = Vector3.One;
        }
        return target.GameObject.AddComponent<SkinnedMeshRenderer>();
    }
}
