using Engine;
using Engine.AI;

namespace Game;

/// <summary>
/// A navigation mesh built at run time in a box of <see cref="m_Size"/> around a tracked transform,
/// from the meshes and terrains tagged with <see cref="NavMeshSourceTag"/>. Nothing rebuilds on its
/// own: the scripts call <see cref="ResetNavMesh"/> when the sources or the tracked point moved.
/// Main thread only.
/// </summary>
public class LocalNavMeshBuilder : Behaviour
{
    public Transform? m_Tracked;
    public Vector3 m_Size = new(80f, 20f, 80f);
    private NavMeshData? m_NavMesh;
    private AsyncOperation? m_Operation;
    private NavMeshDataInstance m_Instance;
    private List<NavMeshBuildSource> m_Sources = [];
    public bool m_DoUpdate = true;

    protected override void OnEnable()
    {
        m_NavMesh = new NavMeshData();
        m_Instance = NavMesh.AddNavMeshData(m_NavMesh);
        if (!m_Tracked) m_Tracked = Transform;
    }

    protected override void OnDisable() => m_Instance.Remove();

    /// <summary>Rebuilds asynchronously: the new mesh is in place on a later frame.</summary>
    public void ResetNavMesh() => UpdateNavMesh(true);

    public void UpdateNavMesh(bool asyncUpdate)
    {
        Log.Info("!!!UpdateNavMesh");
        if (m_NavMesh is null) return; // never enabled: there is no data set to fill
        NavMeshSourceTag.Collect(ref m_Sources);
        var settings = NavMesh.GetSettingsByID(0);
        var bounds = QuantizedBounds();
        if (asyncUpdate) m_Operation = NavMeshBuilder.UpdateNavMeshDataAsync(m_NavMesh, settings, m_Sources, bounds);
        else NavMeshBuilder.UpdateNavMeshData(m_NavMesh, settings, m_Sources, bounds);
    }

    /// <summary>Each axis snapped down to a multiple of its step; an axis whose step is 0 is left as it is.</summary>
    public static Vector3 Quantize(Vector3 v, Vector3 quant) =>
        new(Snap(v.X, quant.X), Snap(v.Y, quant.Y), Snap(v.Z, quant.Z));

    private static float Snap(float v, float step) => step == 0f || !float.IsFinite(step) ? v : step * MathF.Floor(v / step);

    /// <summary>The build box: <see cref="m_Size"/> round the tracked position, snapped to a tenth of the size.</summary>
    public Bounds QuantizedBounds()
    {
        var center = m_Tracked ? m_Tracked!.Position : Transform.Position;
        return new Bounds(Quantize(center, m_Size * 0.1f), m_Size);
    }
}

/// <summary>Marks a mesh or terrain as a source of the local navigation mesh while enabled. Main thread only.</summary>
public class NavMeshSourceTag : Behaviour
{
    public static List<MeshFilter> m_Meshes { get; set; } = [];
    public static List<Terrain> m_Terrains { get; set; } = [];

    protected override void OnEnable()
    {
        var mesh = GetComponent<MeshFilter>();
        if (mesh) m_Meshes.Add(mesh!);
        var terrain = GetComponent<Terrain>();
        if (terrain) m_Terrains.Add(terrain!);
    }

    protected override void OnDisable()
    {
        var mesh = GetComponent<MeshFilter>();
        if (mesh) m_Meshes.Remove(mesh!);
        var terrain = GetComponent<Terrain>();
        if (terrain) m_Terrains.Remove(terrain!);
    }

    /// <summary>Refills <paramref name="sources"/> with the tagged meshes, then the tagged terrains; destroyed ones and filters without a mesh are left out.</summary>
    public static void Collect(ref List<NavMeshBuildSource> sources)
    {
        sources ??= [];
        sources.Clear();
        foreach (var filter in m_Meshes)
        {
            if (!filter) continue;
            var mesh = filter.SharedMesh;
            if (mesh is null) continue;
            sources.Add(new NavMeshBuildSource
            {
                Shape = NavMeshBuildSourceShape.Mesh,
                SourceObject = mesh,
                Transform = filter.Transform.LocalToWorldMatrix,
                Area = 0,
            });
        }
        foreach (var terrain in m_Terrains)
        {
            if (!terrain) continue;
            sources.Add(new NavMeshBuildSource
            {
                Shape = NavMeshBuildSourceShape.Terrain,
                SourceObject = terrain.TerrainData,
                Transform = Matrix4x4.TRS(terrain.Transform.Position, Quaternion.Identity, Vector3.One),
                Area = 0,
            });
        }
    }
}
