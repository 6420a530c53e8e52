namespace Engine;

/// <summary>
/// The built-in shapes, unit sized around the origin: a cube of side 1, a sphere of diameter 1, a
/// capsule and a cylinder 2 high and 1 across (along y), a plane of 10 by 10 facing up, a quad of 1 by 1
/// facing -z. Triangles wind so that their normals (as the mesh computes them) point outwards.
/// </summary>
internal static class Primitives
{
    private const int Segments = 24;
    private const int Rings = 12;
    private static Material? _default;

    internal static GameObject Create(PrimitiveType type)
    {
        var go = new GameObject(type.ToString());
        var mesh = Build(type);
        mesh.Name = type.ToString();
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = _default ? _default : _default = new Material(Shader.Find("Standard")!) { Name = "Default-Material" };
        switch (type)
        {
            case PrimitiveType.Cube: go.AddComponent<BoxCollider>(); break;
            case PrimitiveType.Sphere: go.AddComponent<SphereCollider>(); break;
            case PrimitiveType.Capsule or PrimitiveType.Cylinder: go.AddComponent<CapsuleCollider>(); break;
            default: go.AddComponent<MeshCollider>().SharedMesh = mesh; break;
        }
        return go;
    }

    internal static Mesh Build(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Lathe(Rings, i => MathF.PI * i / Rings, a => new Vector2(0.5f * MathF.Sin(a), -0.5f * MathF.Cos(a))),
        PrimitiveType.Capsule => Capsule(),
        PrimitiveType.Cylinder => Cylinder(),
        PrimitiveType.Plane => Grid(10f, 10),
        _ => Quad(),
    };

    private static Mesh Finish(List<Vector3> v, List<Vector2> uv, List<int> t)
    {
        var mesh = new Mesh { Vertices = [.. v] };
        mesh.Uv = [.. uv];
        mesh.Triangles = [.. t];
        mesh.RecalculateNormals();
        return mesh;
    }

    private static Mesh Cube()
    {
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        // each face: its outward normal and the two directions along its edges
        (Vector3 N, Vector3 A, Vector3 B)[] faces =
        [
            (Vector3.Up, Vector3.Right, Vector3.Forward), (Vector3.Down, Vector3.Forward, Vector3.Right),
            (Vector3.Right, Vector3.Forward, Vector3.Up), (Vector3.Left, Vector3.Up, Vector3.Forward),
            (Vector3.Forward, Vector3.Up, Vector3.Right), (Vector3.Back, Vector3.Right, Vector3.Up),
        ];
        foreach (var (n, a, b) in faces)
        {
            int start = v.Count;
            var c = n * 0.5f;
            v.Add(c - a * 0.5f - b * 0.5f);
            v.Add(c + a * 0.5f - b * 0.5f);
            v.Add(c + a * 0.5f + b * 0.5f);
            v.Add(c - a * 0.5f + b * 0.5f);
            uv.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            Wind(t, n, v, start);
        }
        return Finish(v, uv, t);
    }

    /// <summary>Adds the quad start..start+3 as two triangles whose normals point along <paramref name="outward"/>.</summary>
    private static void Wind(List<int> t, Vector3 outward, List<Vector3> v, int start)
    {
        var face = Vector3.Cross(v[start + 1] - v[start], v[start + 2] - v[start]);
        if (Vector3.Dot(face, outward) > 0f) t.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        else t.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
    }

    /// <summary>A surface of revolution about y: <paramref name="profile"/> gives (radius, height) for each of rings + 1 rows.</summary>
    private static Mesh Lathe(int rows, Func<int, float> parameter, Func<float, Vector2> profile)
    {
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        for (int r = 0; r <= rows; r++)
        {
            var p = profile(parameter(r));
            for (int s = 0; s <= Segments; s++)
            {
                float a = 2f * MathF.PI * s / Segments;
                v.Add(new Vector3(p.X * MathF.Cos(a), p.Y, p.X * MathF.Sin(a)));
                uv.Add(new Vector2((float)s / Segments, (float)r / rows));
            }
        }
        // rows go up and angles turn from +x towards +z, so the grid's order gives outward normals
        GridTriangles(t, rows, Segments);
        return Finish(v, uv, t);
    }

    private static Mesh Capsule()
    {
        // half-balls of radius 0.5 on a 1-long cylinder: rows 0..Rings/2 the bottom cap, the rest the top
        int half = Rings / 2;
        return Lathe(Rings + 1, i => i, i =>
        {
            float a = i <= half ? MathF.PI * i / Rings : MathF.PI * (i - 1) / Rings;
            float y = -0.5f * MathF.Cos(a) + (i <= half ? -0.5f : 0.5f);
            return new Vector2(0.5f * MathF.Sin(a), y);
        });
    }

    private static Mesh Cylinder()
    {
        var side = Lathe(1, i => i, i => new Vector2(0.5f, i == 0 ? -1f : 1f));
        var v = new List<Vector3>(side.Vertices);
        var uv = new List<Vector2>(side.Uv);
        var t = new List<int>(side.Triangles);
        foreach (float y in new[] { -1f, 1f })
        {
            int centre = v.Count;
            v.Add(new Vector3(0f, y, 0f));
            uv.Add(new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= Segments; s++)
            {
                float a = 2f * MathF.PI * s / Segments;
                v.Add(new Vector3(0.5f * MathF.Cos(a), y, 0.5f * MathF.Sin(a)));
                uv.Add(new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (int s = 0; s < Segments; s++)
            {
                int a = centre + 1 + s, b = a + 1;
                if (y > 0f) t.AddRange([centre, b, a]);
                else t.AddRange([centre, a, b]);
            }
        }
        return Finish(v, uv, t);
    }

    private static Mesh Grid(float size, int cells)
    {
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                v.Add(new Vector3(size * ((float)x / cells - 0.5f), 0f, size * ((float)z / cells - 0.5f)));
                uv.Add(new Vector2((float)x / cells, (float)z / cells));
            }
        GridTriangles(t, cells, cells);
        return Finish(v, uv, t);
    }

    /// <summary>
    /// Two triangles per cell of a grid of (rows + 1) x (columns + 1) vertices laid out row by row; the
    /// normals point along (next row) x (next column).
    /// </summary>
    private static void GridTriangles(List<int> t, int rows, int columns)
    {
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                int i0 = r * (columns + 1) + c, i1 = i0 + 1, i2 = i0 + columns + 1, i3 = i2 + 1;
                t.AddRange([i0, i2, i1, i1, i2, i3]);
            }
    }

    private static Mesh Quad()
    {
        List<Vector3> v = [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)];
        List<Vector2> uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        var t = new List<int>();
        Wind(t, Vector3.Back, v, 0);
        return Finish(v, uv, t);
    }
}
