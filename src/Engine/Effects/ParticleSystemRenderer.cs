namespace Engine;

/// <summary>
/// Draws the particle system of its object as small quads on a ring that widens with the system's
/// time (faster with the system's start speed), as many as it shows particles (at most 64 drawn),
/// sized by the system's start size and coloured by its start colour times the material's.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private const int MaxDrawn = 64;
    private readonly Mesh _mesh = new();
    private (int Count, float Time, float Size, float Speed, Color Min, Color Max, Color Tint)? _drawn;

    [SerializeField] private float _size = 0.05f;
    [SerializeField] private float _speed = 1f;

    public float ParticleSize { get => _size; set => _size = Math.Max(0f, value); }

    public float Speed { get => _speed; set => _speed = value; }

    internal override Mesh? GetMesh()
    {
        var system = GetComponent<ParticleSystem>();
        if (system is null || system.ParticleCount == 0) return null;
        int n = Math.Min(MaxDrawn, system.ParticleCount);
        var main = system.Main;
        var start = main.StartColorGradient;
        var life = system.ColorOverLifetime;
        var tint = life.Enabled ? life.Color.Evaluate(0.5f) : Color.White;
        var key = (n, system.Time, _size * main.StartSize, _speed * main.StartSpeed, start.ColorMin, start.ColorMax, tint);
        if (_drawn == key) return _mesh;
        _drawn = key;
        float size = key.Item3;
        var vertices = new Vector3[n * 4];
        var triangles = new int[n * 6];
        float radius = 0.1f + system.Time * key.Item4 * 0.5f;
        for (int i = 0; i < n; i++)
        {
            float angle = i * (MathF.PI * 2f / n);
            var c = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0);
            vertices[i * 4] = c + new Vector3(-size, -size, 0);
            vertices[i * 4 + 1] = c + new Vector3(size, -size, 0);
            vertices[i * 4 + 2] = c + new Vector3(size, size, 0);
            vertices[i * 4 + 3] = c + new Vector3(-size, size, 0);
            int v = i * 4, t = i * 6;
            triangles[t] = v; triangles[t + 1] = v + 2; triangles[t + 2] = v + 1;
            triangles[t + 3] = v; triangles[t + 4] = v + 3; triangles[t + 5] = v + 2;
        }
        _mesh.Clear();
        _mesh.Vertices = vertices;
        var colours = new Color[vertices.Length];
        for (int i = 0; i < n; i++)
        {
            // Each particle keeps its own place in a start colour range, a fixed spread by its index.
            var c = start.Evaluate((i * 0.618034f) % 1f) * tint;
            colours[i * 4] = colours[i * 4 + 1] = colours[i * 4 + 2] = colours[i * 4 + 3] = c;
        }
        _mesh.Colors = colours;
        _mesh.Triangles = triangles;
        _mesh.RecalculateBounds();
        return _mesh;
    }
}
