using System.Text;
using Engine;
using QVFramework;

namespace App.Demo;

/// <summary>
/// The instance pools at work beside the start screen: pooled cubes appear one after another in a
/// column on the right and go back after a moment, particle bursts flare on the left and go back, so
/// the same few copies come round again and again. Seen by its own camera, drawn over the screen.
/// </summary>
public sealed class PoolDemo : Behaviour
{
    public const string CubeKey = "PoolCube";
    public const string BurstKey = "PoolBurst";

    // The stage's layout, seen straight on from ViewDistance: at that distance the view spans about
    // +-4.1 by +-2.3. The cubes stand at the right edge; the bursts stand in the free strip between the
    // start panel and the cubes, clear of the panels drawn over the left side.
    public const float ViewDistance = 4f;
    public const float FieldOfView = 60f;
    public const float CubeColumnX = 3.3f;
    public static IReadOnlyList<float> CubeRowsY { get; } = [1.5f, 0.5f, -0.5f, -1.5f];
    public const float BurstColumnX = 2.3f;
    public static IReadOnlyList<float> BurstRowsY { get; } = [0.85f, -0.85f];

    // Far from the start screen's view and from the pools' parking place.
    private static readonly Vector3 _stageOrigin = new(100f, 0f, 0f);

    // A long stall (start-up, a dragged window) must not fire a whole round of takes at once.
    private const float MaxStep = 0.1f;

    private readonly List<Lane> _lanes = [];

    /// <summary>Builds the stage (camera, slots) with its component; the pools fill the slots once it runs.</summary>
    public static PoolDemo Create()
    {
        var root = new GameObject("Pool Demo");
        DontDestroyOnLoad(root);
        root.Transform.Position = _stageOrigin;

        var cameraObject = new GameObject("Pool Demo Camera");
        cameraObject.Transform.SetParent(root.Transform, false);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -ViewDistance);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.Depth = 10f; // after the screen's own cameras, over what they drew
        camera.ClearFlags = CameraClearFlags.Depth;

        var demo = root.AddComponent<PoolDemo>();
        demo._lanes.Add(new Lane(CubeKey, period: 0.25f, hold: 0.75f,
            Slots(root.Transform, "Cube Slot", CubeColumnX, CubeRowsY, spin: true)));
        demo._lanes.Add(new Lane(BurstKey, period: 0.6f, hold: 0.9f,
            Slots(root.Transform, "Burst Slot", BurstColumnX, BurstRowsY, spin: false)));
        return demo;
    }

    private static Transform[] Slots(Transform parent, string name, float x, IReadOnlyList<float> ys, bool spin)
    {
        var slots = new Transform[ys.Count];
        for (int i = 0; i < ys.Count; i++)
        {
            var slot = new GameObject(name + " " + i);
            slot.Transform.SetParent(parent, false);
            slot.Transform.LocalPosition = new Vector3(x, ys[i], 0f);
            if (spin) slot.AddComponent<Spinner>();
            slots[i] = slot.Transform;
        }
        return slots;
    }

    protected override void Update()
    {
        float dt = Math.Min(Time.DeltaTime, MaxStep);
        foreach (var lane in _lanes)
        {
            if (lane.Failed) continue;
            lane.Step(dt);
            if (lane.Failed)
                Log.Warning("Pool demo: no copy of " + lane.Key + " from its pool; its slots stay empty");
        }
    }

    protected override void OnApplicationQuit()
    {
        foreach (var lane in _lanes) Log.Info(lane.Summary());
    }

    /// <summary>One pool's column of slots: a take every period into the next slot, each copy given back after its hold.</summary>
    private sealed class Lane(string key, float period, float hold, Transform[] slots)
    {
        private readonly QVResObject?[] _shown = new QVResObject?[slots.Length];
        private readonly float[] _age = new float[slots.Length];
        private readonly HashSet<QVResObject> _copies = new(ReferenceEqualityComparer.Instance);
        private float _timer = float.PositiveInfinity; // the first take comes in the first frame
        private int _next;
        private int _taken;
        private int _returned;

        public string Key => key;

        public bool Failed { get; private set; }

        public void Step(float dt)
        {
            for (int i = 0; i < slots.Length; i++)
            {
                if (_shown[i] is null) continue;
                _age[i] += dt;
                if (_age[i] >= hold) GiveBack(i);
            }
            _timer += dt;
            if (_timer < period) return;
            _timer = float.IsInfinity(_timer) ? 0f : _timer - period;
            int slot = _next;
            _next = (_next + 1) % slots.Length;
            if (_shown[slot] is not null) GiveBack(slot);
            var copy = QVResManager.Get(key, slots[slot]);
            if (copy is null)
            {
                Failed = true;
                return;
            }
            _shown[slot] = copy;
            _age[slot] = 0f;
            _taken++;
            _copies.Add(copy);
        }

        private void GiveBack(int slot)
        {
            var copy = _shown[slot]!;
            _shown[slot] = null;
            // A copy destroyed elsewhere has nothing to give back; its pool drops it on its own.
            if (!copy) return;
            copy.Release();
            _returned++;
        }

        /// <summary>"Pool demo PoolCube: taken 12, returned 9, copies 4, showing [0, 2, 3], particles [0, 0, 0, 0]".</summary>
        public string Summary()
        {
            var showing = new List<int>();
            var particles = new int[slots.Length];
            for (int i = 0; i < slots.Length; i++)
            {
                if (_shown[i] is not { } copy || !copy) continue;
                showing.Add(i);
                particles[i] = copy.GetComponent<ParticleSystem>()?.ParticleCount ?? 0;
            }
            var text = new StringBuilder("Pool demo ").Append(key)
                .Append(": taken ").Append(_taken).Append(", returned ").Append(_returned)
                .Append(", copies ").Append(_copies.Count)
                .Append(", showing [").AppendJoin(", ", showing).Append(']')
                .Append(", particles [").AppendJoin(", ", particles).Append(']');
            return text.ToString();
        }
    }
}
