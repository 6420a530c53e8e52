using Engine;
using QVFramework;

namespace App.Demo;

/// <summary>
/// A hexagonal board under its fog of war, seen by its own camera in a small window: a marker walks
/// from cell to cell, and the fog opens over each cell it reaches and stays open. Once every cell is
/// open the fog closes again and the walk goes on. Each step is logged ("BoardDemo: ...").
/// </summary>
public sealed class BoardDemo : Behaviour
{
    private static int _layer;
    private const int Columns = 5, Rows = 10, Side = 12;
    private const float StepSeconds = 0.6f;

    // Far from the other demos' stages; one fog pixel is one hundredth of a unit.
    private static readonly Vector3 _stageOrigin = new(-200f, 0f, 0f);
    private const float PixelSize = 0.01f;

    private HX_6Frog _fog = null!;
    private Material _fogMaterial = null!;
    private Transform _marker = null!;
    private readonly List<(int Col, int Row)> _route = [];
    private int _step;
    private float _clock;

    public static BoardDemo Create(Rect viewport)
    {
        _layer = WidgetDemo.FreeLayer("Board Demo");
        var root = new GameObject("Board Demo") { Layer = _layer };
        DontDestroyOnLoad(root);
        root.Transform.Position = _stageOrigin;

        var fogObject = new GameObject("Board Fog") { Layer = _layer };
        fogObject.Transform.SetParent(root.Transform, false);
        // the fog refreshes itself every half second from its creation; its map follows at once
        var fog = fogObject.AddComponent<HX_6Frog>();
        (fog.wCell, fog.hCell, fog.length) = (Columns, Rows, Side);
        fog.initDataMap();
        var map = fog.map!;
        float width = map.w * PixelSize, height = map.h * PixelSize;

        Quad(root.Transform, "Board", width, height, 0.1f, new Material(Shader.Find("Unlit/Texture")!) { MainTexture = BoardTexture(map) });
        var fogMaterial = new Material(Shader.Find("Unlit/Transparent")!) { MainTexture = fog.getFrogTextrue() };
        Quad(root.Transform, "Fog Over Board", width, height, 0f, fogMaterial);
        var marker = GameObject.CreatePrimitive(PrimitiveType.Quad);
        marker.Name = "Board Walker";
        marker.Layer = _layer;
        marker.Transform.SetParent(root.Transform, false);
        marker.Transform.LocalScale = new Vector3(Side * PixelSize, Side * PixelSize, 1f);
        marker.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = new Color(0.95f, 0.85f, 0.2f, 1f) };

        var cameraObject = new GameObject("Board Demo Camera");
        cameraObject.Transform.SetParent(root.Transform, false);
        cameraObject.Transform.LocalPosition = new Vector3(width / 2f, height / 2f, -5f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = height / 2f * 1.05f;
        camera.Depth = 6f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.08f, 0.08f, 0.1f, 1f);
        camera.Rect = viewport;
        camera.CullingMask = 1 << _layer;

        var demo = root.AddComponent<BoardDemo>();
        (demo._fog, demo._fogMaterial, demo._marker) = (fog, fogMaterial, marker.Transform);
        // up one column and down the next, cell to neighbouring cell where the rows allow
        for (int c = 0; c < Columns; c++)
            for (int k = 0; k < Rows; k++)
                demo._route.Add((c, c % 2 == 0 ? k : Rows - 1 - k));
        demo.MoveTo(0);
        return demo;
    }

    protected override void Update()
    {
        _clock += Time.DeltaTime;
        if (_clock < StepSeconds) return;
        _clock -= StepSeconds;
        if (++_step == _route.Count)
        {
            _step = 0;
            _fog.initDataMap();
            _fogMaterial.MainTexture = _fog.getFrogTextrue();
            QVLog.Log("BoardDemo: 迷雾重新合上");
        }
        MoveTo(_step);
    }

    private void MoveTo(int step)
    {
        var (col, row) = _route[step];
        _fog.map!.getCellPosition(col, row, out float x, out float y);
        _marker.LocalPosition = new Vector3(x * PixelSize, y * PixelSize, -0.1f);
        (_fog.nowPosX, _fog.nowPosY) = (col, row);
        QVLog.Log($"BoardDemo: 走到 ({col}, {row})");
    }

    private static void Quad(Transform root, string name, float width, float height, float z, Material material)
    {
        var go = new GameObject(name) { Layer = _layer };
        go.Transform.SetParent(root, false);
        go.Transform.LocalPosition = new Vector3(0f, 0f, z);
        go.AddComponent<MeshFilter>().SharedMesh = new Mesh
        {
            Name = name,
            Vertices = [new(0f, 0f, 0f), new(0f, height, 0f), new(width, height, 0f), new(width, 0f, 0f)],
            Uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>The board's cells painted in the fog's own pixels: each hexagon in one of three greens, the gaps dark.</summary>
    private static Texture2D BoardTexture(FOW6Map map)
    {
        var pixels = new Color32[map.w * map.h];
        Array.Fill(pixels, new Color32(30, 30, 36, 255));
        Color32[] greens = [new(70, 150, 70, 255), new(95, 175, 80, 255), new(60, 125, 95, 255)];
        for (int row = 0; row < map.hCell; row++)
            for (int col = 0; col < map.wCell; col++)
            {
                map.getCellPosition(col, row, out float cx, out float cy);
                var green = greens[(col + 2 * row) % 3];
                // one pixel inside the fog's hexagon, so that the cells show apart
                float l = map.length - 1f, ph = map.perH - 1f;
                for (int j = Math.Max(0, (int)(cy - ph)); j < Math.Min(map.h, (int)(cy + ph)); j++)
                    for (int i = Math.Max(0, (int)(cx - l)); i < Math.Min(map.w, (int)(cx + l)); i++)
                        if (MathF.Abs(j - cy) <= (l - MathF.Abs(i - cx)) * 1.73f) pixels[j * map.w + i] = green;
            }
        var texture = new Texture2D(map.w, map.h, TextureFormat.RGBA32, false) { Name = "Board Cells", WrapMode = TextureWrapMode.Clamp };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
