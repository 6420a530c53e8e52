using Engine;

namespace App.Demo;

/// <summary>Small meshes for the demo scene and the window tests.</summary>
public static class DemoMeshes
{
    /// <summary>A unit cube centred on the origin, each face its own colour.</summary>
    public static Mesh ColouredCube()
    {
        var faceColours = new[] { Color.Red, Color.Green, Color.Blue, Color.Yellow, Color.Cyan, Color.Magenta };
        // Each face: normal direction and the two axes spanning it.
        var faces = new (Vector3 N, Vector3 U, Vector3 V)[]
        {
            (Vector3.Back, Vector3.Right, Vector3.Up), (Vector3.Forward, Vector3.Left, Vector3.Up),
            (Vector3.Left, Vector3.Back, Vector3.Up), (Vector3.Right, Vector3.Forward, Vector3.Up),
            (Vector3.Up, Vector3.Right, Vector3.Forward), (Vector3.Down, Vector3.Right, Vector3.Back),
        };
        var vertices = new List<Vector3>();
        var colours = new List<Color>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        for (int f = 0; f < faces.Length; f++)
        {
            var (n, u, v) = faces[f];
            int start = vertices.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f) })
            {
                vertices.Add(n * 0.5f + u * (0.5f * a) + v * (0.5f * b));
                colours.Add(faceColours[f]);
                uvs.Add(new Vector2((a + 1f) / 2f, (b + 1f) / 2f));
            }
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        var mesh = new Mesh { Name = "Cube", Vertices = [.. vertices] };
        mesh.Colors = [.. colours];
        mesh.Uv = [.. uvs];
        mesh.Triangles = [.. triangles];
        return mesh;
    }

    /// <summary>A quad in the xy plane from (0, 0) to (width, height), in one colour.</summary>
    public static Mesh Quad(float width, float height, Color colour)
    {
        var mesh = new Mesh
        {
            Name = "Quad",
            Vertices = [new(0f, 0f, 0f), new(0f, height, 0f), new(width, height, 0f), new(width, 0f, 0f)],
        };
        mesh.Uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        mesh.Colors = [colour, colour, colour, colour];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    /// <summary>A checker texture of two colours, <paramref name="cells"/> squares a side.</summary>
    public static Texture2D Checker(int size, int cells, Color32 a, Color32 b)
    {
        var t = new Texture2D(size, size, TextureFormat.RGBA32, false) { Name = "Checker", FilterMode = FilterMode.Point };
        var pixels = new Color32[size * size];
        int cell = Math.Max(1, size / cells);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                pixels[y * size + x] = ((x / cell) + (y / cell)) % 2 == 0 ? a : b;
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }
}
