using Engine;
using Game;
using QVFramework;

namespace App.Demo;

/// <summary>
/// The demo's 3D ground, seen by its own camera in a window at the upper left: a green floor with its
/// boundary edges, a grey wall that stands in the way (a move-check obstacle with a box collider, so
/// it also carves the navigation mesh), an orange NPC with a trigger, and the blue player. A click on
/// the floor sends the player along the navigation path to the point; each step is checked against
/// the ground, and a step the ground or the wall refuses slides along the direction they give. The
/// navigation mesh is built at start by the local builder round the stage from the tagged floor. The
/// NPC's trigger calls the script table "GroundDemo" (game/Scripts/Game/GroundDemo.lua), which opens
/// a dialogue.
/// </summary>
public sealed class GroundDemo : Behaviour
{
    public const int GroundLayer = 8, BattleLayer = 9, SceneryLayer = 10;

    // Far from the start screen's view and from the other demos' stages.
    private static readonly Vector3 _stageOrigin = new(-200f, 0f, 0f);

    private const float Speed = 4f;
    private const float Half = 8f;

    private Camera _camera = null!;
    private Transform _player = null!;
    private readonly List<Vector3> _corners = [];
    private int _next;
    private int _triangle = -1;
    private LocalNavMeshBuilder _builder = null!;

    // the wall's carving obstacle is set up at its start, before this one's: the first build sees it
    protected override void Start() => _builder.UpdateNavMesh(false);

    public static GroundDemo Create()
    {
        LayerMask.SetLayerName(GroundLayer, "Ground");
        LayerMask.SetLayerName(BattleLayer, "Battle");
        LayerMask.SetLayerName(SceneryLayer, "Scenery");
        var root = new GameObject("Ground Demo");
        DontDestroyOnLoad(root);
        root.Transform.Position = _stageOrigin;

        var cameraObject = new GameObject("Ground Demo Camera");
        cameraObject.Transform.SetParent(root.Transform, false);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 15f, -11f);
        cameraObject.Transform.LookAt(_stageOrigin);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.Depth = 5f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.55f, 0.7f, 0.85f, 1f);
        camera.Rect = new Rect(0.01f, 0.42f, 0.26f, 0.36f);
        camera.CullingMask = (1 << GroundLayer) | (1 << BattleLayer) | (1 << SceneryLayer);

        var floor = Block(root.Transform, "Ground Floor", Vector3.Zero, Vector3.One, FloorMesh(), new Color(0.35f, 0.65f, 0.3f, 1f));
        floor.Layer = GroundLayer;
        floor.AddComponent<MeshCollider>().SharedMesh = floor.GetComponent<MeshFilter>()!.SharedMesh;
        floor.AddComponent<NavMeshSourceTag>();
        var ground = floor.AddComponent<QVGroundEdges>();
        AddOutline(ground);

        var wall = Block(root.Transform, "Ground Wall", new Vector3(2f, 0.5f, 0f), new Vector3(1f, 1f, 8f), null, new Color(0.5f, 0.5f, 0.55f, 1f));
        wall.Layer = SceneryLayer;
        var obstacle = wall.AddComponent<QVNavMeshObstacle>();
        obstacle.Init(1, 0.5f, 0.5f); // half-sizes in the wall's own space, stretched by its scale to 0.5 by 4

        var npc = Block(root.Transform, "Ground NPC", new Vector3(-5f, 0.5f, 5f), Vector3.One, null, new Color(0.95f, 0.55f, 0.15f, 1f));
        npc.Layer = SceneryLayer;
        var trigger = npc.AddComponent<NpcTrigger>();
        trigger.mNpcID = 1;
        trigger.mCheckRadius = 1.6f;

        var player = Block(root.Transform, PlayerProbeName, new Vector3(-5f, 0.4f, -5f), new Vector3(0.8f, 0.8f, 0.8f), null, new Color(0.2f, 0.35f, 0.95f, 1f));
        player.Layer = BattleLayer;

        var builder = root.AddComponent<LocalNavMeshBuilder>();
        builder.m_Size = new Vector3(24f, 6f, 24f);

        GroundLighting.Create(root.Transform, camera, GroundLayer, SceneryLayer, player, npc, wall);

        var demo = root.AddComponent<GroundDemo>();
        demo._builder = builder;
        demo._camera = camera;
        demo._player = player.Transform;
        return demo;
    }

    private const string PlayerProbeName = "MainRolePlayerObject";

    /// <summary>A coloured object: the given mesh, or a cube (with its box collider) when there is none.</summary>
    private static GameObject Block(Transform parent, string name, Vector3 at, Vector3 scale, Mesh? mesh, Color color)
    {
        GameObject go;
        if (mesh is null)
        {
            go = GameObject.CreatePrimitive(PrimitiveType.Cube);
            go.Name = name;
        }
        else
        {
            go = new GameObject(name);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>();
        }
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        go.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = color };
        return go;
    }

    // Two triangles: 0 where x <= z, 1 where x >= z (in the floor's own space, from (-8, 0, -8) to (8, 0, 8)).
    private static Mesh FloorMesh() => new()
    {
        Vertices = [new(-Half, 0, -Half), new(Half, 0, -Half), new(Half, 0, Half), new(-Half, 0, Half)],
        Triangles = [0, 3, 2, 0, 2, 1],
    };

    /// <summary>The floor's four sides in the world, each triangle's first side naming its other side as the neighbour.</summary>
    private static void AddOutline(QVGroundEdges ground)
    {
        var o = _stageOrigin;
        Vector3 a = o + new Vector3(-Half, 0, -Half), b = o + new Vector3(Half, 0, -Half), c = o + new Vector3(Half, 0, Half), d = o + new Vector3(-Half, 0, Half);
        ground.edges.Add(new QVGroundEdges.Edges(a, b, 1, 2, 1) { neighborIndex = [1] });
        ground.edges.Add(new QVGroundEdges.Edges(b, c, 2, 3, 1));
        ground.edges.Add(new QVGroundEdges.Edges(c, d, 3, 4, 0) { neighborIndex = [3] });
        ground.edges.Add(new QVGroundEdges.Edges(d, a, 4, 1, 0));
        // the edges came after the component's creation: link them now
        foreach (var e in ground.edges) e.neighbor = [.. e.neighborIndex.Select(i => ground.edges[i])];
    }

    protected override void Update()
    {
        if (InputHelper.CheckMouseDown(0) && _camera.PixelRect.Contains(Input.MousePosition)
            && InputHelper.CheckMouseHit(_camera, GroundLayer, out var hit))
        {
            _corners.Clear();
            _corners.AddRange(InputHelper.getNavMeshPathList(_player.Position, hit.Point));
            _next = 1;
            QVLog.Log($"GroundDemo: 走向 {hit.Point.X - _stageOrigin.X:F1} {hit.Point.Z - _stageOrigin.Z:F1}, {_corners.Count} 个拐点");
        }
        Walk(Time.DeltaTime * Speed);
    }

    /// <summary>Goes towards the next corner; a refused step slides along the edge or wall that refused it, or waits.</summary>
    private void Walk(float step)
    {
        if (_next <= 0 || _next >= _corners.Count) return;
        var from = _player.Position;
        var goal = _corners[_next];
        var flat = new Vector3(goal.X - from.X, 0f, goal.Z - from.Z);
        float left = flat.Magnitude;
        if (left <= step)
        {
            _next++;
            if (_next >= _corners.Count) QVLog.Log("GroundDemo: 到达");
            step = left;
        }
        if (left < 1e-5f) return;
        var to = from + flat / left * step;
        int triangle = QVGroundEdges.CanMoveTo(from, to, _triangle, out var slide, out _);
        if (triangle < 0)
        {
            if (slide.SqrMagnitude == 0f) return;
            to = from + slide * step;
            triangle = QVGroundEdges.CanMoveTo(from, to, _triangle, out _, out _);
            if (triangle < 0) return;
        }
        _triangle = triangle;
        _player.Position = new Vector3(to.X, from.Y, to.Z);
    }
}
