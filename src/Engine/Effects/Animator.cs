namespace Engine;

/// <summary>The clips an animator can play, by name.</summary>
public class RuntimeAnimatorController : EngineObject
{
    public RuntimeAnimatorController(IEnumerable<AnimationClip> clips, string? name = null) : base(name) =>
        AnimationClips = clips.ToArray();

    public virtual AnimationClip[] AnimationClips { get; }

    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);

    /// <summary>Marks a state with a tag, which its state information then answers to.</summary>
    public void SetStateTag(string state, string tag) => _tags[state ?? ""] = tag ?? "";

    /// <summary>The tag of a state, the empty text when it has none.</summary>
    public string GetStateTag(string state) => _tags.GetValueOrDefault(state ?? "", "");
}

/// <summary>The clip playing on a layer with its weight.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip Clip, float Weight);

/// <summary>
/// Plays states of its controller by name on layers, each state being the clip of that name; layer
/// 0's state and normalised time are what pooled objects reset. Time runs at <see cref="Speed"/>.
/// Main thread only.
/// </summary>
public sealed class Animator : Behaviour
{
    // Normalised time of each layer's state, counting whole loops (the state information reports it so).
    private readonly Dictionary<int, (string State, float Time)> _layers = [];
    private readonly List<int> _layerKeys = [];

    public float Speed { get; set; } = 1f;

    /// <summary>What the animator skips while its renderers are off screen (kept as given: the number is the setting).</summary>
    public AnimatorCullingMode CullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;

    /// <summary>The number the state information gives for a state or path name.</summary>
    public static int StringToHash(string name) =>
        (int)System.IO.Hashing.Crc32.HashToUInt32(System.Text.Encoding.UTF8.GetBytes(name ?? ""));

    /// <summary>The layer's name as state paths start with it.</summary>
    public static string LayerName(int layer) => layer == 0 ? "Base Layer" : "Layer " + layer;

    /// <summary>The state playing on a layer now; a layer that plays nothing reports an empty state.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (!_layers.TryGetValue(layer, out var s)) return new AnimatorStateInfo("", LayerName(layer), "", 0f, 0f, false, Speed);
        var clip = Clip(s.State);
        float length = clip is null ? 0f : clip.Length;
        return new AnimatorStateInfo(s.State, LayerName(layer), RuntimeAnimatorController?.GetStateTag(s.State) ?? "", s.Time,
            length, clip?.IsLooping ?? false, Speed);
    }

    public RuntimeAnimatorController? RuntimeAnimatorController { get; set; }

    /// <summary>True once the animator is awake on an active object.</summary>
    public bool IsInitialized => Awakened && !IsDestroyed;

    /// <summary>State name playing on a layer, or null.</summary>
    public string? GetCurrentStateName(int layer) => _layers.TryGetValue(layer, out var s) ? s.State : null;

    /// <summary>Where the layer's state is within its clip: 0 to 1 (a looping state's current round).</summary>
    public float GetNormalizedTime(int layer)
    {
        if (!_layers.TryGetValue(layer, out var s)) return 0f;
        bool looping = Clip(s.State)?.IsLooping ?? false;
        return looping ? s.Time - MathF.Floor(s.Time) : Math.Min(s.Time, 1f);
    }

    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layer)
    {
        var clip = Clip(GetCurrentStateName(layer)) ?? (layer == 0 ? RuntimeAnimatorController?.AnimationClips.FirstOrDefault() : null);
        return clip is null ? [] : [new AnimatorClipInfo(clip, 1f)];
    }

    public void Play(string stateName) => Play(stateName, -1, 0f);

    public void Play(string stateName, int layer) => Play(stateName, layer, 0f);

    /// <summary>Plays the state from <paramref name="normalizedTime"/> (0 = start); layer -1 means layer 0.</summary>
    public void Play(string stateName, int layer, float normalizedTime) =>
        _layers[Math.Max(0, layer)] = (stateName, float.IsNaN(normalizedTime) ? 0f : normalizedTime);

    protected override void Update()
    {
        // The layers' times are written back while walking them, so the keys are walked from a kept copy.
        _layerKeys.Clear();
        _layerKeys.AddRange(_layers.Keys);
        foreach (var layer in _layerKeys)
        {
            var (state, t) = _layers[layer];
            var clip = Clip(state);
            if (clip is null || clip.Length <= 0) continue;
            t = Math.Max(0f, t + Time.DeltaTime * Speed / clip.Length);
            _layers[layer] = (state, t);
        }
    }

    private AnimationClip? Clip(string? state)
    {
        if (state is null || RuntimeAnimatorController is not { } controller) return null;
        foreach (var c in controller.AnimationClips)
            if (c && c.Name == state) return c;
        return null;
    }
}
