using Engine.Rendering;

namespace Engine;

/// <summary>
/// Lines given in clip space (-1 to 1 across the target) drawn straight into a render target through
/// one pass of a material, outside any camera: <see cref="Begin"/> the target, <see cref="SetPass"/>,
/// then pairs of <see cref="Vertex(Vector3)"/> points, one segment per pair, and <see cref="End"/>. A segment
/// covers the pixels whose centres it passes through, ends included, one pixel wide, as a line of the
/// graphics layer does; each backend draws it as a thin quad, so both draw the same pixels. Lines
/// lie over whatever the target holds: they are put at the near plane, so no depth hides them, and
/// the target's depth elsewhere is kept (no clear of the whole target). Main thread only.
/// </summary>
public static class ImmediateLines
{
    private static readonly List<Vector3> _points = [];
    private static RenderTexture? _target;
    private static Material? _material;
    private static int _pass = -1;
    private static bool _open;
    private static Mesh? _mesh;

    // What the mesh was last built of, so the same lines (a border drawn every frame) keep their upload.
    private static readonly List<Vector3> _built = [];
    private static (int Width, int Height) _builtSize;

    static ImmediateLines() => EngineLoop.AddResetHandler(Abandon);

    /// <summary>Starts a batch of lines into the target (none: the screen).</summary>
    public static void Begin(RenderTexture? target)
    {
        _points.Clear();
        _target = target;
        _material = null;
        _pass = -1;
        _open = true;
    }

    /// <summary>Selects the material pass the lines draw with; false (and nothing selected) when the material has no such pass.</summary>
    public static bool SetPass(Material? material, int pass)
    {
        if (!material || pass < 0 || pass >= material!.PassCount)
        {
            Log.Warning($"ImmediateLines: material '{(material ? material!.Name : "none")}' has no pass {pass}");
            _material = null;
            return false;
        }
        _material = material;
        _pass = pass;
        return true;
    }

    public static void Vertex(Vector3 clip)
    {
        if (_open) _points.Add(clip);
    }

    public static void Vertex(float x, float y, float z) => Vertex(new Vector3(x, y, z));

    /// <summary>Draws the segments given since <see cref="Begin"/>; a point without a partner is left out.</summary>
    public static void End()
    {
        try
        {
            if (!_open) return;
            var backend = RenderPipeline.Backend;
            if (backend is null)
            {
                Log.Warning("ImmediateLines: no render backend is installed");
                return;
            }
            if (_material is null || _points.Count < 2) return;
            int w = _target?.Width ?? backend.ScreenWidth, h = _target?.Height ?? backend.ScreenHeight;
            if (!_mesh)
            {
                _mesh = new Mesh { Name = "ImmediateLines" };
                _built.Clear();
            }
            var mesh = _mesh!;
            if (_builtSize != (w, h) || !_built.SequenceEqual(_points))
            {
                Build(mesh, _points, w, h);
                _built.Clear();
                _built.AddRange(_points);
                _builtSize = (w, h);
            }
            backend.BeginCamera(new CameraPass(null, _target, 0, 0, w, h, CameraClearFlags.Nothing, Color.Clear, Matrix4x4.Identity));
            try
            {
                backend.DrawMesh(new MeshDraw(null, mesh, 0, _material, Matrix4x4.Identity, Matrix4x4.Identity, _pass));
            }
            finally
            {
                backend.EndCamera();
            }
        }
        finally
        {
            Abandon();
        }
    }

    private static void Abandon()
    {
        _points.Clear();
        _target = null;
        _material = null;
        _open = false;
    }

    /// <summary>
    /// Each segment as a quad half a pixel to either side of it and half a pixel past each end, in
    /// clip space, so that exactly the pixels whose centres lie on it are inside.
    /// </summary>
    private static void Build(Mesh mesh, List<Vector3> points, int width, int height)
    {
        int segments = points.Count / 2;
        var vertices = new Vector3[segments * 4];
        var triangles = new int[segments * 6];
        float px = 2f / Math.Max(1, width), py = 2f / Math.Max(1, height);
        for (int s = 0; s < segments; s++)
        {
            var a = points[s * 2] with { Z = -1f };
            var b = points[s * 2 + 1] with { Z = -1f };
            // along and across the segment in pixels, then back to clip units
            float dx = (b.X - a.X) / px, dy = (b.Y - a.Y) / py;
            float length = MathF.Sqrt(dx * dx + dy * dy);
            float ux = length > 1e-6f ? dx / length : 1f, uy = length > 1e-6f ? dy / length : 0f;
            var along = new Vector3(ux * 0.5f * px, uy * 0.5f * py, 0f);
            var across = new Vector3(-uy * 0.5f * px, ux * 0.5f * py, 0f);
            int v = s * 4;
            vertices[v] = a - along - across;
            vertices[v + 1] = a - along + across;
            vertices[v + 2] = b + along + across;
            vertices[v + 3] = b + along - across;
            int t = s * 6;
            (triangles[t], triangles[t + 1], triangles[t + 2]) = (v, v + 1, v + 2);
            (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (v, v + 2, v + 3);
        }
        mesh.Clear();
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
    }
}
