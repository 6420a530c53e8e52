/*
 * Measures merging six skinned meshes into one renderer against the bare cost of moving the same
 * data. Setup builds one bone hierarchy and six parts, and hands each part's arrays to both sides:
 * in a mesh inside a holder for the combiner, and in the parallel array fields for the copy. Both
 * benchmarks only read what Setup filled, so it has to run before either, and both return a number
 * taken from their output.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// Combining a six-part avatar of 30,000 vertices onto one skinned renderer (four parts share one
/// material, two another), beside plain array copies of the same vertex, coordinate, normal, weight
/// and index data into one set of arrays.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 8)]
public class AvatarBenchmarks
{
    private const int Parts = 6, VerticesPerPart = 5_000;

    private GameObject _skeleton = null!;
    private AvatarMeshHolder[] _holders = null!;
    private Vector3[][] _vertices = null!;
    private Vector2[][] _uvs = null!;
    private Vector3[][] _normals = null!;
    private BoneWeight[][] _weights = null!;
    private int[][] _triangles = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize();
        Log.ConsoleEnabled = false;
        _skeleton = new GameObject("avatar");
        new GameObject("ModelView").Transform.SetParent(_skeleton.Transform, false);
        var bones = new List<Transform>();
        var parent = _skeleton.Transform;
        for (int b = 0; b < 30; b++)
        {
            var t = new GameObject("bone" + b).Transform;
            // Every fifth bone starts a new chain at the root and the others hang below the bone
            // before them: bone7 is under bone6, which is under bone5, which is under the
            // skeleton.
            t.SetParent(b % 5 == 0 ? _skeleton.Transform : parent, false);
            t.LocalPosition = new Vector3(0, 0.1f, 0);
            bones.Add(t);
            parent = t;
        }
        var shader = Shader.Find("Unlit/Color")!;
        Material skin = new(shader) { Name = "skin" }, cloth = new(shader) { Name = "cloth" };
        // The fixed seed gives the same geometry on each run.
        var random = new Random(5);
        _holders = new AvatarMeshHolder[Parts];
        _vertices = new Vector3[Parts][];
        _uvs = new Vector2[Parts][];
        _normals = new Vector3[Parts][];
        _weights = new BoneWeight[Parts][];
        _triangles = new int[Parts][];
        for (int p = 0; p < Parts; p++)
        {
            // Part p uses ten bones from p * 5 on, wrapping at 30, so neighbouring parts share
            // five: part 5 takes bone25 to bone29 and then bone0 to bone4.
            var names = Enumerable.Range(p * 5, 10).Select(b => "bone" + (b % 30)).ToArray();
            var v = new Vector3[VerticesPerPart];
            var uv = new Vector2[VerticesPerPart];
            var n = new Vector3[VerticesPerPart];
            var w = new BoneWeight[VerticesPerPart];
            for (int i = 0; i < VerticesPerPart; i++)
            {
                v[i] = new Vector3((float)random.NextDouble(), (float)random.NextDouble() * 2, (float)random.NextDouble());
                uv[i] = new Vector2((float)random.NextDouble(), (float)random.NextDouble());
                n[i] = Vector3.Up;
                // Bone indices count within the part's own ten names, not the skeleton's thirty,
                // and the two weights add up to 1. Vertex 8 uses entries 8 and 1.
                w[i] = new BoneWeight { BoneIndex0 = i % 10, Weight0 = 0.75f, BoneIndex1 = (i + 3) % 10, Weight1 = 0.25f };
            }
            var tris = new int[(VerticesPerPart - 2) * 3];
            // Each triangle starts one vertex after the last, so 5,000 vertices give 4,998
            // triangles and 14,994 indices, the last being vertex 4,999.
            for (int t = 0; t < VerticesPerPart - 2; t++) (tris[t * 3], tris[t * 3 + 1], tris[t * 3 + 2]) = (t, t + 1, t + 2);
            var mesh = new Mesh { Name = "part" + p, Vertices = v, Uv = uv, Normals = n, BoneWeights = w, Triangles = tris };
            // The bind poses must stand in the order of the names, because a vertex's bone index
            // selects from both.
            mesh.Bindposes = [.. names.Select(name => bones.First(b => b.Name == name).WorldToLocalMatrix)];
            var holder = AvatarMeshHolder.New();
            holder.mesh = mesh;
            holder.mats = [p < 4 ? skin : cloth];
            holder.boneNames = names;
            _holders[p] = holder;
            (_vertices[p], _uvs[p], _normals[p], _weights[p], _triangles[p]) = (v, uv, n, w, tris);
        }
    }

    [Benchmark]
    public int Combine_six_parts() => RoleCombineHelper.CombineObjectByClass(_skeleton, _holders, false)!.SharedMesh!.VertexCount;

    [Benchmark(Baseline = true)]
    public int Copy_the_same_arrays()
    {
        int total = _vertices.Sum(v => v.Length), indices = _triangles.Sum(t => t.Length);
        var v = new Vector3[total];
        var uv = new Vector2[total];
        var n = new Vector3[total];
        var w = new BoneWeight[total];
        var tris = new int[indices];
        int at = 0, ti = 0;
        for (int p = 0; p < Parts; p++)
        {
            _vertices[p].CopyTo(v, at);
            _uvs[p].CopyTo(uv, at);
            _normals[p].CopyTo(n, at);
            _weights[p].CopyTo(w, at);
            // A part's indices start at 0, so they are moved up by the vertices already written:
            // index 0 of part 2 becomes 10,000. The offset may only advance after this loop.
            foreach (var i in _triangles[p]) tris[ti++] = i + at;
            at += _vertices[p].Length;
        }
        return v.Length + uv.Length + n.Length + w.Length + tris.Length;
    }
}
