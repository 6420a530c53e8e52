using Engine;

namespace FootstepSound;

/// <summary>
/// Plays a footstep on the object's audio source (added when missing) each time the object has walked
/// <see cref="StepDistance"/> along the ground (height changes do not count), taking the clips of
/// <see cref="Clips"/> in turn. Main thread only.
/// </summary>
[RequireComponent(typeof(AudioSource))]
public class FootstepPlayer : Behaviour
{
    private Vector3 _last;
    private bool _placed;
    private float _walked;
    private int _next;

    public AudioClip?[] Clips = [];
    public float StepDistance = 1.2f;
    public float Volume = 1f;

    /// <summary>Footsteps played so far.</summary>
    public int Steps { get; private set; }

    public AudioSource Source => GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();

    protected override void OnEnable()
    {
        _placed = false;
        _walked = 0f;
    }

    protected override void Update()
    {
        var p = Transform.Position;
        if (_placed)
        {
            float dx = p.X - _last.X, dz = p.Z - _last.Z;
            _walked += MathF.Sqrt(dx * dx + dz * dz);
        }
        _last = p;
        _placed = true;
        if (StepDistance <= 0f) return;
        while (_walked >= StepDistance)
        {
            _walked -= StepDistance;
            PlayStep();
        }
    }

    /// <summary>Plays the next clip of the list at once (none when the list has no clips).</summary>
    public void PlayStep()
    {
        if (Clips.Length == 0) return;
        for (int tried = 0; tried < Clips.Length; tried++)
        {
            var clip = Clips[_next];
            _next = (_next + 1) % Clips.Length;
            if (clip is null || !clip) continue;
            Source.PlayOneShot(clip, Volume);
            Steps++;
            return;
        }
    }
}
