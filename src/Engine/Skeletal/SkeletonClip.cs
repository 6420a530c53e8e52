namespace Engine.Skeletal;

/// <summary>How a key moves on to the next one.</summary>
public enum CurveKind
{
    Linear,
    Stepped,
    Bezier,
}

/// <summary>A key's way to the next key; a Bezier curve runs from (0, 0) to (1, 1) through (Cx1, Cy1) and (Cx2, Cy2).</summary>
public readonly record struct Curve(CurveKind Kind, float Cx1 = 0f, float Cy1 = 0f, float Cx2 = 1f, float Cy2 = 1f)
{
    public static readonly Curve Linear = new(CurveKind.Linear);
    public static readonly Curve Stepped = new(CurveKind.Stepped);

    /// <summary>The share of the way from this key's value to the next one at <paramref name="t"/> (0..1) of the time between them.</summary>
    public float Apply(float t)
    {
        switch (Kind)
        {
            case CurveKind.Stepped: return 0f;
            case CurveKind.Linear: return t;
        }
        // Find the curve's parameter whose x is t (bisection; x rises with the parameter for control points in 0..1), then its y.
        float lo = 0f, hi = 1f, s = t;
        for (int i = 0; i < 24; i++)
        {
            s = (lo + hi) * 0.5f;
            if (Bezier(s, Cx1, Cx2) < t) lo = s; else hi = s;
        }
        return Bezier(s, Cy1, Cy2);
    }

    private static float Bezier(float s, float p1, float p2)
    {
        float u = 1f - s;
        return 3f * u * u * s * p1 + 3f * u * s * s * p2 + s * s * s;
    }
}

/// <summary>A key of a value timeline: its time, its values and the curve to the next key.</summary>
public readonly record struct Key(float Time, float[] Values, Curve Curve);

/// <summary>A timeline of a clip: it poses the skeleton at a time, blended in by alpha (0..1) over what is posed already.</summary>
public abstract class Timeline
{
    public abstract float Duration { get; }

    public abstract void Apply(Skeleton skeleton, float time, float alpha);

    // The values at the time: before the first key the first, after the last the last, between keys by the earlier key's curve.
    protected static void Sample(Key[] keys, float time, Span<float> into)
    {
        int n = into.Length;
        if (time <= keys[0].Time || keys.Length == 1) { keys[0].Values.AsSpan(0, n).CopyTo(into); return; }
        int i = 1;
        while (i < keys.Length && keys[i].Time <= time) i++;
        if (i == keys.Length) { keys[^1].Values.AsSpan(0, n).CopyTo(into); return; }
        var a = keys[i - 1];
        var b = keys[i];
        float share = a.Curve.Apply((time - a.Time) / (b.Time - a.Time));
        for (int k = 0; k < n; k++) into[k] = a.Values[k] + (b.Values[k] - a.Values[k]) * share;
    }

    // The last key at or before the time, or -1 before the first.
    protected static int KeyAt<T>(IReadOnlyList<(float Time, T Value)> keys, float time)
    {
        int found = -1;
        for (int i = 0; i < keys.Count && keys[i].Time <= time; i++) found = i;
        return found;
    }
}

public enum BoneChannel
{
    Rotate,
    Translate,
    Scale,
}

/// <summary>Turn (degrees added to the setup), move (added to the setup place) or scale (times the setup scale) of one bone.</summary>
public sealed class BoneTimeline(BoneChannel channel, int bone, Key[] keys) : Timeline
{
    public BoneChannel Channel { get; } = channel;
    public int Bone { get; } = bone;

    public override float Duration => keys[^1].Time;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var b = skeleton.Bones[Bone];
        var setup = b.Data;
        Span<float> v = stackalloc float[2];
        switch (Channel)
        {
            case BoneChannel.Rotate:
                Sample(keys, time, v[..1]);
                float target = setup.Rotation + v[0];
                float delta = (target - b.Rotation) % 360f;
                if (delta > 180f) delta -= 360f; else if (delta < -180f) delta += 360f;
                b.Rotation += delta * alpha;
                break;
            case BoneChannel.Translate:
                Sample(keys, time, v);
                b.X += (setup.X + v[0] - b.X) * alpha;
                b.Y += (setup.Y + v[1] - b.Y) * alpha;
                break;
            case BoneChannel.Scale:
                Sample(keys, time, v);
                b.ScaleX += (setup.ScaleX * v[0] - b.ScaleX) * alpha;
                b.ScaleY += (setup.ScaleY * v[1] - b.ScaleY) * alpha;
                break;
        }
    }
}

/// <summary>The colour of one part.</summary>
public sealed class ColorTimeline(int part, Key[] keys) : Timeline
{
    public override float Duration => keys[^1].Time;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        Span<float> v = stackalloc float[4];
        Sample(keys, time, v);
        var p = skeleton.Parts[part];
        p.Color = Color.LerpUnclamped(p.Color, new Color(v[0], v[1], v[2], v[3]), alpha);
    }
}

/// <summary>What one part shows (an attachment name, or none), switched at its keys.</summary>
public sealed class ShowTimeline(int part, (float Time, string? Name)[] keys) : Timeline
{
    public override float Duration => keys.Length == 0 ? 0f : keys[^1].Time;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (alpha < 0.5f) return; // a switch happens halfway through a crossfade
        int k = KeyAt(keys, time);
        if (k >= 0) skeleton.Parts[part].Show(keys[k].Name);
    }
}

/// <summary>The draw order of the parts, switched at its keys.</summary>
public sealed class OrderTimeline((float Time, int[] Order)[] keys) : Timeline
{
    public override float Duration => keys.Length == 0 ? 0f : keys[^1].Time;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (alpha < 0.5f) return;
        int k = KeyAt(keys, time);
        if (k >= 0) skeleton.SetDrawOrder(keys[k].Order);
    }
}

/// <summary>An animation of a skeleton: its timelines, lasting until the last key of any of them.</summary>
public sealed class SkeletonClip
{
    private readonly Timeline[] _timelines;

    public SkeletonClip(string name, IEnumerable<Timeline> timelines)
    {
        Name = name;
        _timelines = [.. timelines];
        Duration = _timelines.Length == 0 ? 0f : _timelines.Max(t => t.Duration);
    }

    public string Name { get; }

    public float Duration { get; }

    public IReadOnlyList<Timeline> Timelines => _timelines;

    /// <summary>Poses the skeleton at <paramref name="time"/> (wrapped when looping, else held at the end), blended in by alpha.</summary>
    public void Apply(Skeleton skeleton, float time, bool loop, float alpha)
    {
        if (loop && Duration > 0f) time %= Duration;
        else if (time > Duration) time = Duration;
        foreach (var t in _timelines) t.Apply(skeleton, time, alpha);
    }
}
