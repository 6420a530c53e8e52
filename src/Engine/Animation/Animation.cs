using System.Collections;

namespace Engine;

/// <summary>
/// Legacy animation: named states of clips, played, cross-faded and queued by name. Each frame the
/// playing states advance by their speed and the one with the most weight is sampled onto the object's
/// tree: curves of "localPosition.x", "localScale.y", "localEulerAngles.z" and the like set those
/// values on the transform at the curve's path. Main thread only.
/// </summary>
public sealed class Animation : Behaviour, IEnumerable
{
    private readonly List<AnimationState> _states = [];
    private readonly List<(string Name, QueueMode Mode)> _queue = [];
    private (AnimationState State, float Target, float Speed)? _fade;

    [SerializeField] private AnimationClip? _clip;
    [SerializeField] private bool _playAutomatically = true;
    [SerializeField] private AnimationClip?[] _clips = [];

    public AnimationClip? Clip { get => _clip ? _clip : null; set => _clip = value; }
    public bool PlayAutomatically { get => _playAutomatically; set => _playAutomatically = value; }
    public WrapMode WrapMode { get; set; }
    public AnimationCullingType CullingType { get; set; }

    public bool IsPlaying => _states.Any(s => s.Enabled);

    /// <summary>The state named <paramref name="name"/>, or none.</summary>
    public AnimationState? this[string name] => _states.FirstOrDefault(s => s.Name == name);

    public int GetClipCount() => _states.Count;

    public IEnumerator GetEnumerator() => _states.ToArray().GetEnumerator();

    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var old = this[newName];
        if (old is not null) RemoveState(old);
        var state = new AnimationState(clip, newName);
        if (WrapMode != WrapMode.Default) state.WrapMode = WrapMode;
        _states.Add(state);
    }

    public void RemoveClip(string clipName)
    {
        var state = this[clipName];
        if (state is not null) RemoveState(state);
    }

    public void RemoveClip(AnimationClip clip)
    {
        foreach (var s in _states.Where(s => ReferenceEquals(s.Clip, clip)).ToArray()) RemoveState(s);
    }

    private void RemoveState(AnimationState state)
    {
        _states.Remove(state);
        state.Dropped = true;
    }

    public AnimationClip? GetClip(string name) => this[name]?.Clip;

    public bool Play() => Clip is not null && Play(ClipStateName(Clip));

    public bool Play(string animation) => Play(animation, PlayMode.StopSameLayer);

    /// <summary>Plays the state from its start (a state already playing goes on); others of its layer stop.</summary>
    public bool Play(string animation, PlayMode mode)
    {
        var state = this[animation];
        if (state is null)
        {
            Log.Warning("The animation state " + animation + " could not be played because it couldn't be found (" + Name + ")");
            return false;
        }
        foreach (var s in _states)
        {
            if (!ReferenceEquals(s, state) && (mode == PlayMode.StopAll || s.Layer == state.Layer)) Stop(s);
        }
        if (!state.Enabled) state.Time = state.Speed >= 0f ? 0f : state.Length;
        state.Enabled = true;
        state.Weight = 1f;
        _fade = null;
        return true;
    }

    /// <summary>Fades the state in over <paramref name="fadeLength"/> seconds while the others of its layer fade out.</summary>
    public void CrossFade(string animation, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        var state = this[animation];
        if (state is null || fadeLength <= 0f)
        {
            Play(animation, mode);
            return;
        }
        if (!state.Enabled)
        {
            state.Time = 0f;
            state.Weight = 0f;
        }
        state.Enabled = true;
        _fade = (state, 1f, 1f / fadeLength);
    }

    public void Blend(string animation, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        var state = this[animation];
        if (state is null) return;
        state.Enabled = true;
        if (fadeLength <= 0f) state.Weight = targetWeight;
        else _fade = (state, targetWeight, 1f / fadeLength);
    }

    /// <summary>Plays the state after the others have finished (or now), as a copy of its own.</summary>
    public AnimationState? PlayQueued(string animation, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer)
    {
        var state = this[animation];
        if (state is null) return null;
        if (queue == QueueMode.PlayNow || !IsPlaying) Play(animation, mode);
        else _queue.Add((animation, queue));
        return state;
    }

    public void Stop()
    {
        foreach (var s in _states) Stop(s);
        _queue.Clear();
        _fade = null;
    }

    public void Stop(string name)
    {
        var state = this[name];
        if (state is not null) Stop(state);
    }

    private static void Stop(AnimationState s)
    {
        s.Enabled = false;
        s.Weight = 0f;
        s.Time = 0f;
    }

    public void Rewind()
    {
        foreach (var s in _states) s.Time = 0f;
    }

    public void Rewind(string name)
    {
        var state = this[name];
        if (state is not null) state.Time = 0f;
    }

    public bool IsPlayingState(string name) => this[name]?.Enabled ?? false;

    /// <summary>Applies the playing states at their current times now.</summary>
    public void Sample()
    {
        // The heaviest playing state; the earliest added among equals.
        AnimationState? top = null;
        foreach (var s in _states)
            if (s.Enabled && s.Weight > 0f && (top is null || s.Weight > top.Weight)) top = s;
        if (top is null) return;
        float t = top.SampleTime();
        foreach (var curve in top.Clip.Curves)
        {
            var target = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
            if (target is not null) Apply(target, curve.Property, curve.Evaluate(t));
        }
    }

    private static void Apply(Transform t, string property, float value)
    {
        int dot = property.LastIndexOf('.');
        if (dot < 0) return;
        // Spans, not substrings: this runs for every curve of every playing clip each frame.
        int axis = property.AsSpan(dot + 1) switch { "x" => 0, "y" => 1, "z" => 2, _ => -1 };
        if (axis < 0) return;
        switch (property.AsSpan(0, dot))
        {
            case "localPosition": { var v = t.LocalPosition; v[axis] = value; t.LocalPosition = v; break; }
            case "localScale": { var v = t.LocalScale; v[axis] = value; t.LocalScale = v; break; }
            case "localEulerAngles": { var v = t.LocalEulerAngles; v[axis] = value; t.LocalEulerAngles = v; break; }
        }
    }

    protected override void Awake()
    {
        if (Clip is not null && this[ClipStateName(Clip)] is null) AddClip(Clip, ClipStateName(Clip));
        foreach (var c in _clips)
        {
            if (c && this[ClipStateName(c!)] is null) AddClip(c!, ClipStateName(c!));
        }
    }

    protected override void Start()
    {
        if (_playAutomatically && Clip is not null) Play();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_fade is { } f)
        {
            foreach (var s in _states)
            {
                if (!s.Enabled) continue;
                bool fadingIn = ReferenceEquals(s, f.State);
                float goal = fadingIn ? f.Target : (s.Layer == f.State.Layer ? 0f : s.Weight);
                s.Weight = Mathf.MoveTowards(s.Weight, goal, f.Speed * dt);
                if (!fadingIn && s.Weight <= 0f && goal == 0f) Stop(s);
            }
            if (Math.Abs(f.State.Weight - f.Target) < 1e-4f) _fade = null;
        }
        // Plain loops: this runs every frame, and neither advancing nor stopping changes the list.
        foreach (var s in _states)
            if (s.Enabled) s.Time += dt * s.Speed;
        Sample();
        foreach (var s in _states)
            if (s.Enabled && s.Finished) Stop(s);
        if (!IsPlaying && _queue.Count > 0)
        {
            var (next, _) = _queue[0];
            _queue.RemoveAt(0);
            Play(next);
        }
    }

    private static string ClipStateName(AnimationClip clip) => clip.Name;
}
