namespace Engine;

/// <summary>
/// Draws a mesh bent by bones: each vertex is moved by up to four bone transforms, weighted
/// (linear blend skinning), each bone's current placement times its bind pose. A mesh without bone
/// weights, or a renderer without bones, is drawn as it is. Main thread only.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private readonly Mesh _skinned = new() { Name = "Skinned" };

    [SerializeField] private Mesh? _sharedMesh;
    [SerializeField] private Transform?[] _bones = [];
    [SerializeField] private Transform? _rootBone;
    [SerializeField] private SkinQuality _quality = SkinQuality.Auto;
    [SerializeField] private bool _updateWhenOffscreen;

    public Mesh? SharedMesh { get => _sharedMesh ? _sharedMesh : null; set => _sharedMesh = value; }

    public Transform?[] Bones
    {
        get => (Transform?[])_bones.Clone();
        set => _bones = value is null ? [] : (Transform?[])value.Clone();
    }

    public Transform? RootBone { get => _rootBone ? _rootBone : null; set => _rootBone = value; }

    public SkinQuality Quality { get => _quality; set => _quality = value; }

    public bool UpdateWhenOffscreen { get => _updateWhenOffscreen; set => _updateWhenOffscreen = value; }

    /// <summary>Writes the mesh as the bones hold it now into <paramref name="mesh"/>, in this renderer's own space.</summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var source = SharedMesh;
        mesh.Clear();
        if (source is null) return;
        Skin(source, mesh);
    }

    internal override Mesh? GetMesh()
    {
        var source = SharedMesh;
        if (source is null) return null;
        if (source.BoneWeightData.Length == 0 || _bones.Length == 0) return source;
        Skin(source, _skinned);
        return _skinned;
    }

    private void Skin(Mesh source, Mesh into)
    {
        var positions = source.VertexData;
        var weights = source.BoneWeightData;
        var vertices = positions.ToArray();
        var normals = source.NormalData.ToArray();
        if (weights.Length > 0 && _bones.Length > 0)
        {
            // Bone space to this renderer's space, once per bone.
            var toLocal = Transform.WorldToLocalMatrix;
            var bindposes = source.BindposeData;
            var skin = new Matrix4x4?[_bones.Length];
            for (int b = 0; b < _bones.Length; b++)
                if (_bones[b] is { } bone && bone)
                    skin[b] = toLocal * bone.LocalToWorldMatrix * (b < bindposes.Length ? bindposes[b] : Matrix4x4.Identity);
            int influences = _quality == SkinQuality.Auto ? 4 : (int)_quality;
            for (int i = 0; i < vertices.Length && i < weights.Length; i++)
                vertices[i] = SkinVertex(positions[i], weights[i], skin, influences, false);
            for (int i = 0; i < normals.Length && i < weights.Length; i++)
                normals[i] = SkinVertex(normals[i], weights[i], skin, influences, true).Normalized;
        }
        into.Clear();
        into.Vertices = vertices;
        into.Uv = source.Uv;
        into.Uv2 = source.Uv2;
        into.Normals = normals;
        into.Colors = source.Colors;
        into.SubMeshCount = source.SubMeshCount;
        for (int s = 0; s < source.SubMeshCount; s++) into.SetTriangles(source.GetTriangles(s), s);
        into.RecalculateBounds();
    }

    private static Vector3 SkinVertex(Vector3 p, BoneWeight w, Matrix4x4?[] skin, int influences, bool direction)
    {
        Span<(int Bone, float Weight)> all = [(w.BoneIndex0, w.Weight0), (w.BoneIndex1, w.Weight1), (w.BoneIndex2, w.Weight2), (w.BoneIndex3, w.Weight3)];
        // The strongest influences count when the quality takes fewer; the rest is renormalised.
        if (influences < 4) all.Sort((a, b) => b.Weight.CompareTo(a.Weight));
        var sum = Vector3.Zero;
        float total = 0f;
        for (int k = 0; k < influences; k++)
        {
            var (bone, weight) = all[k];
            if (weight <= 0f || bone < 0 || bone >= skin.Length || skin[bone] is not { } m) continue;
            sum += (direction ? m.MultiplyVector(p) : m.MultiplyPoint3x4(p)) * weight;
            total += weight;
        }
        return total > 0f ? sum / total : p;
    }
}
