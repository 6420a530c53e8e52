using Engine;

namespace Plugins.Effects.Trails;

/// <summary>
/// A trail drawn by the object's trail renderer (added when missing): while <see cref="Emit"/> is set it
/// leaves the positions of the last <see cref="Lifetime"/> seconds behind, at the width the kind of trail
/// gives for the moment. Each frame the renderer takes the trail's settings. Main thread only.
/// </summary>
[RequireComponent(typeof(TrailRenderer))]
public abstract class TrailBase : Behaviour
{
    private Vector3 _last;
    private bool _placed;

    public bool Emit = true;
    public float Lifetime = 0.5f;
    public float Width = 0.1f;

    /// <summary>Seconds of game time since emitting last began.</summary>
    public float EmitTime { get; private set; }

    /// <summary>How fast the object moved in the last frame (world units a second).</summary>
    public float Speed { get; private set; }

    public TrailRenderer Renderer => GetComponent<TrailRenderer>() ?? GameObject.AddComponent<TrailRenderer>();

    /// <summary>Forgets the trail drawn so far.</summary>
    public void ClearTrail() => Renderer.Clear();

    /// <summary>Starts or stops emitting; starting again begins the trail's width from its start.</summary>
    public void SetEmit(bool emit)
    {
        if (emit && !Emit) EmitTime = 0f;
        Emit = emit;
        Apply();
    }

    protected override void OnEnable()
    {
        _placed = false;
        Apply();
    }

    protected override void Update()
    {
        var p = Transform.Position;
        float dt = Time.DeltaTime;
        Speed = _placed && dt > 0f ? Vector3.Distance(p, _last) / dt : 0f;
        _last = p;
        _placed = true;
        if (Emit) EmitTime += dt;
        Apply();
    }

    private void Apply()
    {
        var r = Renderer;
        r.Emitting = Emit;
        r.TrailTime = Lifetime;
        r.Width = Math.Max(0f, CurrentWidth());
    }

    /// <summary>The width the trail is drawn at now.</summary>
    public abstract float CurrentWidth();
}

/// <summary>A trail of one width.</summary>
public class LineTrail : TrailBase
{
    public override float CurrentWidth() => Width;
}

/// <summary>A trail whose width eases from <see cref="TrailBase.Width"/> to <see cref="EndWidth"/> over <see cref="Duration"/> seconds of emitting.</summary>
public class CurveTrail : TrailBase
{
    public float EndWidth;
    public float Duration = 1f;

    public override float CurrentWidth()
    {
        float t = Duration > 0f ? Math.Clamp(EmitTime / Duration, 0f, 1f) : 1f;
        float eased = t * t * (3f - 2f * t);
        return Width + (EndWidth - Width) * eased;
    }
}

/// <summary>A trail that puffs: its width swells to <see cref="PuffScale"/> times its own <see cref="PuffRate"/> times a second.</summary>
public class PuffTrail : TrailBase
{
    public float PuffScale = 2f;
    public float PuffRate = 4f;

    public override float CurrentWidth()
    {
        float phase = 0.5f - 0.5f * MathF.Cos(EmitTime * PuffRate * 2f * MathF.PI);
        return Width * (1f + (PuffScale - 1f) * phase);
    }
}

/// <summary>A plume: the faster its object moves, the wider it spreads (<see cref="Spread"/> of width for each unit a second), up to <see cref="MaxWidth"/>.</summary>
public class PlumeTrail : TrailBase
{
    public float Spread = 0.05f;
    public float MaxWidth = 1f;

    public override float CurrentWidth() => Math.Min(MaxWidth, Width + Speed * Spread);
}
