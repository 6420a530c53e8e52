/*
 * Keeps a mesh's vertex channels and its index lists per sub-mesh in private arrays; the array
 * setters store copies and the public getters hand copies out. Changes to this data raise Version,
 * which also raises the static AnyChangeStamp, and TriangleData compares Version to decide when to
 * rebuild its joined index list. Channels and indices are checked against the positions held at
 * that moment, so positions must be assigned first: a channel of another length is kept with a
 * warning, while a bad index list is refused. CombineMeshes gathers other meshes into local arrays
 * and swaps them in at the end. The internal spans expose the live arrays without copying.
 */
namespace Engine;

/// <summary>
/// Triangle geometry: positions, texture coordinates, colours, normals and one index list per
/// sub-mesh. Getters return copies, as callers expect to edit and assign back. Main thread only.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color[] _colors = [];
    /// <summary>
    /// Filled only by a non-empty Colors32 assignment, and otherwise empty; _colors holds the same
    /// colours as floats in either case.
    /// </summary>
    private Color32[] _colors32 = [];
    private Vector4[] _tangents = [];
    private Vector3[] _normals = [];
    private BoneWeight[] _boneWeights = [];
    private Matrix4x4[] _bindposes = [];
    /// <summary>
    /// The outer array always has at least one entry, so an empty mesh is one sub-mesh with no
    /// indices. TriangleData and SubMeshCount rely on this.
    /// </summary>
    private int[][] _subMeshes = [[]];
    private Bounds _bounds;

    public Mesh() : base("") { }

    /// <summary>Grows on every change, so backends know when cached copies are stale.</summary>
    internal int Version
    {
        get => _version;
        private set
        {
            // The stamp moves together with the version, so one comparison of AnyChangeStamp can
            // rule out changes in all meshes before any single mesh's Version is looked at.
            _version = value;
            AnyChangeStamp++;
        }
    }

    private int _version;

    /// <summary>Grows on every change of any mesh.</summary>
    internal static int AnyChangeStamp { get; private set; }

    /// <summary>All sub-meshes' indices one after another, kept until the mesh changes; engine code only reads it.</summary>
    internal int[] TriangleData
    {
        get
        {
            // The stored version starts at -1 and _version at 0, so the first read builds the
            // list.
            if (_triangleDataVersion != _version || _triangleData is null)
            {
                // A single sub-mesh is returned as the live array itself, without a copy, so
                // writing to the result would alter the mesh without raising Version. Several
                // sub-meshes are joined into a new array.
                _triangleData = _subMeshes.Length == 1 ? _subMeshes[0] : [.. _subMeshes.SelectMany(s => s)];
                _triangleDataVersion = _version;
            }
            return _triangleData;
        }
    }

    private int[]? _triangleData;
    private int _triangleDataVersion = -1;

    public int VertexCount => _vertices.Length;

    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            // Zero and negative counts become 1, which keeps the rule that one sub-mesh exists.
            if (value < 1) value = 1;
            var next = new int[value][];
            // Surviving sub-meshes keep their arrays and added ones start empty: going from 2 to 3
            // adds an empty third, going from 3 to 1 drops the last two with their indices.
            for (int i = 0; i < value; i++) next[i] = i < _subMeshes.Length ? _subMeshes[i] : [];
            _subMeshes = next;
            Version++;
        }
    }

    /// <summary>Setting the positions recalculates the bounds.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            // Null empties the positions. The other channels and the index lists stay as they are
            // and are not checked again, so a change in vertex count calls for assigning them
            // anew.
            _vertices = value is null ? [] : (Vector3[])value.Clone();
            RecalculateBounds();
            Version++;
        }
    }

    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set { _uv = CheckLength(value, "uv"); Version++; }
    }

    public Vector2[] Uv2
    {
        get => (Vector2[])_uv2.Clone();
        set { _uv2 = CheckLength(value, "uv2"); Version++; }
    }

    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        // The byte colours must be dropped here, or Colors32 would go on returning the earlier
        // list instead of converting the new one.
        set { _colors = CheckLength(value, "colors"); _colors32 = []; Version++; }
    }

    /// <summary>The colours as bytes; a list set here reads back exactly as it was given.</summary>
    public Color32[] Colors32
    {
        get => _colors32.Length > 0 ? (Color32[])_colors32.Clone() : [.. _colors.Select(c => (Color32)c)];
        set
        {
            _colors = value is null ? [] : CheckLength([.. value.Select(c => (Color)c)], "colors");
            // The given bytes are kept beside the floats so that reading back involves no
            // rounding. A non-empty _colors implies that value was not null, which is what the
            // null-forgiving operator relies on.
            _colors32 = _colors.Length == 0 ? [] : (Color32[])value!.Clone();
            Version++;
        }
    }

    /// <summary>Per vertex, the surface's tangent direction, w giving the bitangent's sign.</summary>
    public Vector4[] Tangents
    {
        get => (Vector4[])_tangents.Clone();
        set { _tangents = CheckLength(value, "tangents"); Version++; }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set { _normals = CheckLength(value, "normals"); Version++; }
    }

    /// <summary>All sub-meshes' indices, one after another; setting makes a single sub-mesh.</summary>
    public int[] Triangles
    {
        // Joins the lists afresh rather than returning TriangleData, which can be the mesh's live
        // array and must not reach callers who edit the result.
        get => [.. _subMeshes.SelectMany(s => s)];
        set
        {
            // A refused list leaves the present sub-meshes and the version untouched.
            if (!CheckIndices(value)) return;
            _subMeshes = [(int[])value.Clone()];
            Version++;
        }
    }

    public Bounds Bounds
    {
        get => _bounds;
        set
        {
            _bounds = value;
            // Only the shared stamp moves, not Version: the vertices and indices are unchanged, so
            // cached copies of them stay valid.
            AnyChangeStamp++;
        }
    }

    /// <summary>Up to four bone influences per vertex, for skinned drawing; empty for a rigid mesh.</summary>
    public BoneWeight[] BoneWeights
    {
        get => (BoneWeight[])_boneWeights.Clone();
        set { _boneWeights = CheckLength(value, "bone weights"); Version++; }
    }

    /// <summary>Per bone, the inverse of its mesh-space placement at binding time.</summary>
    public Matrix4x4[] Bindposes
    {
        get => (Matrix4x4[])_bindposes.Clone();
        set { _bindposes = value is null ? [] : (Matrix4x4[])value.Clone(); Version++; }
    }

    /// <summary>
    /// An index outside the sub-meshes gives an empty array instead of an exception.
    /// </summary>
    public int[] GetTriangles(int subMesh) =>
        subMesh >= 0 && subMesh < _subMeshes.Length ? (int[])_subMeshes[subMesh].Clone() : [];

    /// <summary>Sets one sub-mesh's indices, adding sub-meshes as needed.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (subMesh < 0) { Log.Error($"Mesh {Name}: sub-mesh index {subMesh} is negative"); return; }
        // Both checks come before the mesh grows, so a refused call adds no sub-meshes.
        if (!CheckIndices(triangles)) return;
        // Growing raises Version once and the assignment below raises it again; the second raise
        // is needed so that the new indices are noticed in either case.
        if (subMesh >= _subMeshes.Length) SubMeshCount = subMesh + 1;
        _subMeshes[subMesh] = (int[])triangles.Clone();
        Version++;
    }

    public void SetVertices(IList<Vector3> vertices) => Vertices = [.. vertices];
    public void SetUVs(int channel, IList<Vector2> uvs)
    {
        if (channel == 0) Uv = [.. uvs];
        else if (channel == 1) Uv2 = [.. uvs];
        else Log.Warning($"Mesh {Name}: texture coordinate channel {channel} is not kept");
    }
    public void SetColors(IList<Color> colors) => Colors = [.. colors];
    /// <summary>
    /// The spread builds an int[], for which the array overload is the better match, so this call
    /// does not return to itself.
    /// </summary>
    public void SetTriangles(IList<int> triangles, int subMesh) => SetTriangles([.. triangles], subMesh);

    public void Clear()
    {
        _vertices = [];
        _uv = [];
        _uv2 = [];
        _colors = [];
        _colors32 = [];
        _tangents = [];
        _normals = [];
        _boneWeights = [];
        _bindposes = [];
        _subMeshes = [[]];
        _bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        // Starts as a zero-sized box at the first vertex, so the origin is not drawn into the
        // bounds of a mesh that lies away from it.
        var b = new Bounds(_vertices[0], Vector3.Zero);
        for (int i = 1; i < _vertices.Length; i++) b.Encapsulate(_vertices[i]);
        _bounds = b;
        AnyChangeStamp++;
    }

    /// <summary>Face normals averaged per vertex, wound clockwise as seen from the front.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var sub in _subMeshes)
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
                Vector3 a = _vertices[sub[i]], b = _vertices[sub[i + 1]], c = _vertices[sub[i + 2]];
                // The cross product is left unnormalised: its length is twice the triangle's area,
                // so larger faces weigh more in the average. For a (0,0,0), b (0,1,0), c (1,0,0)
                // it is (0,0,-1), facing a viewer on the negative z side, who sees the corners run
                // clockwise.
                var face = Vector3.Cross(b - a, c - a);
                n[sub[i]] += face;
                n[sub[i + 1]] += face;
                n[sub[i + 2]] += face;
            }
        // Sums run over all sub-meshes before this step, so a vertex shared between two of them
        // gets one common normal. Separate vertices at the same position are not joined, which
        // keeps hard edges hard.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized;
        _normals = n;
        Version++;
    }

    /// <summary>
    /// Replaces this mesh with the given sub-meshes appended one after another: each entry brings its
    /// mesh's whole vertex list (placed by the entry's matrix when <paramref name="useMatrices"/>), its
    /// sub-mesh's indices offset to the appended vertices, and its bind poses, its bone indices offset
    /// by the bind poses before it. All entries become one sub-mesh, or one sub-mesh each. A channel
    /// that some entries lack is filled with defaults for them; entries without a mesh are skipped.
    /// </summary>
    public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        ArgumentNullException.ThrowIfNull(combine);
        var parts = combine.Where(c => c.Mesh is not null && c.Mesh).ToArray();
        if (parts.Length < combine.Length) Log.Warning($"Mesh {Name}: {combine.Length - parts.Length} combine entries have no mesh and are skipped");
        // Each entry counts its mesh's full vertex list, whichever sub-mesh it names: two entries
        // for the two sub-meshes of one 4-vertex mesh give 8 vertices.
        int total = parts.Sum(p => p.Mesh!._vertices.Length);
        var vertices = new Vector3[total];
        // A channel array is created only when at least one part has that channel. Null means that
        // none does, and the result then has the channel empty.
        Vector2[]? uv = parts.Any(p => p.Mesh!._uv.Length > 0) ? new Vector2[total] : null;
        Vector2[]? uv2 = parts.Any(p => p.Mesh!._uv2.Length > 0) ? new Vector2[total] : null;
        Vector3[]? normals = parts.Any(p => p.Mesh!._normals.Length > 0) ? new Vector3[total] : null;
        Vector4[]? tangents = parts.Any(p => p.Mesh!._tangents.Length > 0) ? new Vector4[total] : null;
        Color[]? colors = parts.Any(p => p.Mesh!._colors.Length > 0) ? new Color[total] : null;
        BoneWeight[]? weights = parts.Any(p => p.Mesh!._boneWeights.Length > 0) ? new BoneWeight[total] : null;
        var bindposes = new List<Matrix4x4>();
        var subMeshes = new List<int[]>();
        // Also serves as the mode switch below: null means that each entry gets a sub-mesh of its
        // own.
        int[]? merged = null;
        if (mergeSubMeshes)
        {
            int indexCount = 0;
            foreach (var part in parts) indexCount += IndicesOf(part).Length;
            merged = new int[indexCount];
        }
        // at counts the vertices already placed, mergedAt the indices already written to the
        // merged list.
        int at = 0, mergedAt = 0;
        foreach (var part in parts)
        {
            var m = part.Mesh!;
            // bones is read before this part's bind poses are added, so it is the number that
            // belongs to the earlier parts.
            int n = m._vertices.Length, bones = bindposes.Count;
            var place = part.Transform;
            // An all-zero matrix counts as no placement, since applying it would collapse the
            // part's vertices onto the origin.
            bool moved = useMatrices && place != Matrix4x4.Identity && place != default;
            if (moved)
                for (int i = 0; i < n; i++) vertices[at + i] = place.MultiplyPoint3x4(m._vertices[i]);
            else m._vertices.CopyTo(vertices, at);
            Fill(uv, m._uv, at, n, Vector2.Zero);
            Fill(uv2, m._uv2, at, n, Vector2.Zero);
            Fill(colors, m._colors, at, n, Color.White);
            Fill(tangents, m._tangents, at, n, default);
            if (normals is not null)
            {
                if (moved)
                    for (int i = 0; i < n; i++)
                        normals[at + i] = i >= m._normals.Length ? Vector3.Zero : place.MultiplyVector(m._normals[i]).Normalized;
                else Fill(normals, m._normals, at, n, Vector3.Zero);
            }
            if (weights is not null)
            {
                var from = m._boneWeights;
                var into = weights.AsSpan(at, n);
                int have = Math.Min(n, from.Length);
                from.AsSpan(0, have).CopyTo(into);
                // Bone indices point into the joined bind pose list: after a part with 3 bind
                // poses, the next part's bone 1 becomes 4. The shift acts on the copy in the
                // result, so the source mesh keeps its own indices.
                if (bones != 0)
                    for (int i = 0; i < have; i++)
                    {
                        ref var w = ref into[i];
                        w.BoneIndex0 += bones;
                        w.BoneIndex1 += bones;
                        w.BoneIndex2 += bones;
                        w.BoneIndex3 += bones;
                    }
                // Vertices without weights follow the first bone position of their own part with
                // full weight, so they still move rigidly in a skinned result.
                for (int i = have; i < n; i++) into[i] = new BoneWeight { BoneIndex0 = bones, Weight0 = 1f };
            }
            bindposes.AddRange(m._bindposes);
            var indices = IndicesOf(part);
            // Such an entry still brings its vertices and bind poses, and when sub-meshes are kept
            // apart it leaves an empty one, so later sub-meshes keep their positions in the order.
            if (part.SubMeshIndex < 0 || part.SubMeshIndex >= m._subMeshes.Length) Log.Warning($"Mesh {Name}: {m.Name} has no sub-mesh {part.SubMeshIndex}");
            var shifted = merged ?? new int[indices.Length];
            int offset = merged is null ? 0 : mergedAt;
            // Indices move by the vertices placed before this part: with at = 4, the triangle 0,
            // 1, 2 becomes 4, 5, 6. The source list is only read.
            for (int i = 0; i < indices.Length; i++) shifted[offset + i] = indices[i] + at;
            if (merged is null) subMeshes.Add(shifted);
            else mergedAt += indices.Length;
            at += n;
        }
        // Nothing of this mesh is changed before this point, so it may itself be among the
        // combined entries. Clearing also drops the old byte colours, which would otherwise hide
        // the new ones.
        Clear();
        _vertices = vertices;
        _uv = uv ?? [];
        _uv2 = uv2 ?? [];
        _normals = normals ?? [];
        _tangents = tangents ?? [];
        _colors = colors ?? [];
        _boneWeights = weights ?? [];
        _bindposes = [.. bindposes];
        // With separate sub-meshes and no usable entries, a single empty sub-mesh is stored to
        // keep the minimum of one.
        _subMeshes = merged is not null ? [merged] : subMeshes.Count == 0 ? [[]] : [.. subMeshes];
        RecalculateBounds();
        Version++;
    }

    /// <summary>
    /// Returns the mesh's live array, not a copy, so callers must only read it. A sub-mesh index
    /// out of range gives an empty list.
    /// </summary>
    private static int[] IndicesOf(in CombineInstance part)
    {
        var subMeshes = part.Mesh!._subMeshes;
        return part.SubMeshIndex >= 0 && part.SubMeshIndex < subMeshes.Length ? subMeshes[part.SubMeshIndex] : [];
    }

    /// <summary>
    /// Copies one part's channel into its n slots starting at the given position. Since channels
    /// may differ in length from the vertices, extra entries are cut and absent ones get the
    /// default: for n = 4 and 3 entries, one slot is filled. A null target means that no part has
    /// the channel.
    /// </summary>
    private static void Fill<T>(T[]? into, T[] from, int at, int n, T missing)
    {
        if (into is null) return;
        int have = Math.Min(n, from.Length);
        from.AsSpan(0, have).CopyTo(into.AsSpan(at, have));
        if (have < n) into.AsSpan(at + have, n - have).Fill(missing);
    }

    public void MarkDynamic() { }

    public void UploadMeshData(bool markNoLongerReadable) { }

    // Read-only views for the backends, without copies.
    internal ReadOnlySpan<Vector3> VertexData => _vertices;
    /// <summary>
    /// This and the other channel views can be shorter or longer than VertexData, because
    /// mismatched lengths are stored as given; readers must limit themselves to both lengths.
    /// </summary>
    internal ReadOnlySpan<Vector2> UvData => _uv;
    internal ReadOnlySpan<Color> ColorData => _colors;
    internal ReadOnlySpan<Vector2> Uv2Data => _uv2;
    internal ReadOnlySpan<Vector3> NormalData => _normals;
    internal ReadOnlySpan<BoneWeight> BoneWeightData => _boneWeights;
    internal ReadOnlySpan<Matrix4x4> BindposeData => _bindposes;
    /// <summary>
    /// Unlike GetTriangles, this does not check the index, and one out of range throws.
    /// </summary>
    internal ReadOnlySpan<int> SubMeshData(int subMesh) => _subMeshes[subMesh];

    /// <summary>
    /// Null and empty both clear the channel. A wrong length is reported but the whole list is
    /// still stored, uncut and unpadded, so code that walks a channel by vertex has to check its
    /// length.
    /// </summary>
    private T[] CheckLength<T>(T[]? value, string what)
    {
        if (value is null || value.Length == 0) return [];
        if (value.Length != _vertices.Length)
            Log.Warning($"Mesh {Name}: {value.Length} {what} for {_vertices.Length} vertices; extra or missing entries are ignored");
        return (T[])value.Clone();
    }

    /// <summary>
    /// Callers must change nothing when this returns false. An empty list passes, which is how a
    /// sub-mesh is emptied.
    /// </summary>
    private bool CheckIndices(int[]? triangles)
    {
        if (triangles is null) { Log.Error($"Mesh {Name}: triangle list is null"); return false; }
        if (triangles.Length % 3 != 0)
        {
            Log.Error($"Mesh {Name}: triangle list length {triangles.Length} is not a multiple of 3");
            return false;
        }
        foreach (var i in triangles)
            if (i < 0 || i >= _vertices.Length)
            {
                Log.Error($"Mesh {Name}: triangle index {i} is out of bounds ({_vertices.Length} vertices)");
                return false;
            }
        return true;
    }

    protected override EngineObject CopyAsset()
    {
        // Fields are written directly instead of through the setters, so mismatched channels carry
        // over without new warnings and the set bounds are kept rather than recalculated. The copy
        // shares no arrays with this mesh, and its version and joined index list start fresh.
        var copy = new Mesh();
        copy._vertices = (Vector3[])_vertices.Clone();
        copy._uv = (Vector2[])_uv.Clone();
        copy._uv2 = (Vector2[])_uv2.Clone();
        copy._colors = (Color[])_colors.Clone();
        copy._colors32 = (Color32[])_colors32.Clone();
        copy._tangents = (Vector4[])_tangents.Clone();
        copy._normals = (Vector3[])_normals.Clone();
        copy._boneWeights = (BoneWeight[])_boneWeights.Clone();
        copy._bindposes = (Matrix4x4[])_bindposes.Clone();
        copy._subMeshes = [.. _subMeshes.Select(s => (int[])s.Clone())];
        copy._bounds = _bounds;
        return copy;
    }
}
