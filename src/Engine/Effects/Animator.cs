namespace Engine;

/// <summary>The clips an animator can play, by name.</summary>
public class RuntimeAnimatorController : EngineObject
{
    public RuntimeAnimatorController(IEnumerable<AnimationClip> clips, string? name = null) : base(name) =>
        AnimationClips = clips.ToArray();

    public virtual AnimationClip[] AnimationClips { get; }
}

/// <summary>The clip playing on a layer with its weight.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip Clip, float Weight);

/// <summary>
/// Plays states of its controller by name on layers; layer 0's state and normalised time are what
/// pooled objects reset. Applies the sampled clip's transform each frame. Main thread only.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<int, (string State, float Time)> _layers = [];

    public RuntimeAnimatorController? RuntimeAnimatorController { get; set; }

    /// <summary>True once the animator is awake on an active object.</summary>
    public bool IsInitialized => Awakened && !IsDestroyed;

    /// <summary>State name playing on a layer, or null.</summary>
    public string? GetCurrentStateName(int layer) => _layers.TryGetValue(layer, out var s) ? s.State : null;

    public float GetNormalizedTime(int layer) => _layers.TryGetValue(layer, out var s) ? s.Time : 0f;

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
        foreach (var layer in _layers.Keys.ToArray())
        {
            var (state, t) = _layers[layer];
            var clip = Clip(state);
            if (clip is null || clip.Length <= 0) continue;
            t += Time.DeltaTime / clip.Length;
            if (clip.IsLooping) t %= 1f;
            _layers[layer] = (state, Math.Min(t, clip.IsLooping ? t : 1f));
        }
    }

    private AnimationClip? Clip(string? state) =>
        state is null ? null : RuntimeAnimatorController?.AnimationClips.FirstOrDefault(c => c && c.Name == state);
}
