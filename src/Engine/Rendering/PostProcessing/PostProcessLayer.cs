namespace Engine.Rendering.PostProcessing;

/// <summary>
/// On a camera: blends the volumes on the layers of <see cref="VolumeLayer"/> as seen from
/// <see cref="VolumeTrigger"/> (the camera when none) and applies the result to the camera's image
/// as one of its image effects: colour filter and exposure through the material's colour, the
/// vignette through the colours of a grid of vertices darkening towards the edges. Main thread only.
/// </summary>
public sealed class PostProcessLayer : Behaviour, IImageEffect
{
    private const int GridSide = 9;
    private Material? _material;
    private Mesh? _vignette;

    [SerializeField] private int _volumeLayer = ~0;
    [SerializeField] private Transform? _volumeTrigger;

    /// <summary>Mask of the object layers whose volumes this layer takes.</summary>
    public int VolumeLayer { get => _volumeLayer; set => _volumeLayer = value; }

    public Transform? VolumeTrigger { get => _volumeTrigger ? _volumeTrigger : null; set => _volumeTrigger = value; }

    /// <summary>The values the volumes give now, blended from the neutral ones by priority and weight.</summary>
    public PostProcessSettings GetBlendedSettings()
    {
        var at = (VolumeTrigger ?? Transform).Position;
        var settings = PostProcessSettings.Neutral;
        foreach (var volume in PostProcessVolume.Active())
        {
            if ((_volumeLayer & (1 << volume.GameObject.Layer)) == 0) continue;
            float w = volume.WeightAt(at);
            if (w > 0f) settings = settings.Lerp(volume.Settings, w);
        }
        return settings;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var s = GetBlendedSettings();
        if (s.IsNeutral)
        {
            Graphics.Blit(source, destination);
            return;
        }
        float exposure = MathF.Pow(2f, s.PostExposure);
        var material = _material ??= new Material(Shader.Find("Unlit/Vertex Color")!) { Name = "PostProcess" };
        material.Color = new Color(s.ColorFilter.R * exposure, s.ColorFilter.G * exposure, s.ColorFilter.B * exposure, 1f);
        Graphics.Blit(source, destination, material, VignetteMesh(s));
    }

    /// <summary>A grid over clip space, each vertex's colour going from white in the middle towards the vignette colour at the edges.</summary>
    private Mesh VignetteMesh(PostProcessSettings s)
    {
        var mesh = _vignette ??= BuildGrid();
        var clip = mesh.Vertices;
        var colours = new Color[clip.Length];
        for (int i = 0; i < colours.Length; i++)
        {
            // 0 at the centre, 1 at the middle of an edge, about 1.41 at a corner.
            float r = new Vector2(clip[i].X, clip[i].Y).Magnitude;
            float edge = Mathf.Clamp01((r - 0.4f) / 0.6f);
            colours[i] = Color.Lerp(Color.White, s.VignetteColor, s.VignetteIntensity * edge * edge * (3f - 2f * edge));
        }
        mesh.Colors = colours;
        return mesh;
    }

    private static Mesh BuildGrid()
    {
        var vertices = new Vector3[GridSide * GridSide];
        var uv = new Vector2[vertices.Length];
        for (int y = 0; y < GridSide; y++)
            for (int x = 0; x < GridSide; x++)
            {
                float u = x / (GridSide - 1f), v = y / (GridSide - 1f);
                vertices[y * GridSide + x] = new Vector3(u * 2f - 1f, v * 2f - 1f, 0f);
                uv[y * GridSide + x] = new Vector2(u, v);
            }
        var triangles = new List<int>();
        for (int y = 0; y + 1 < GridSide; y++)
            for (int x = 0; x + 1 < GridSide; x++)
            {
                int i = y * GridSide + x;
                triangles.AddRange([i, i + GridSide, i + GridSide + 1, i, i + GridSide + 1, i + 1]);
            }
        var mesh = new Mesh { Name = "Vignette", Vertices = vertices };
        mesh.Uv = uv;
        mesh.Triangles = [.. triangles];
        return mesh;
    }
}
