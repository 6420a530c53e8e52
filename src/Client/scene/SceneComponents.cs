using System.Collections;
using Engine;

namespace QVFramework;

/// <summary>After <see cref="stopTime"/> seconds of scaled time, freezes every particle system, animator and legacy animation under its object, inactive ones included.</summary>
public class QVFrozen : Behaviour
{
    public float stopTime;

    protected override void Start() => StartRoutine(FreezeLater());

    private IEnumerator FreezeLater()
    {
        yield return new WaitForSeconds(stopTime);
        foreach (var p in GetComponentsInChildren<ParticleSystem>(true)) p.Pause(false);
        foreach (var a in GetComponentsInChildren<Animator>(true)) a.Speed = 0f;
        foreach (var a in GetComponentsInChildren<Animation>(true)) a.Stop();
    }
}

/// <summary>Plays <see cref="destAniName"/> when something enters its trigger, and goes back to <see cref="srcAniName"/> after <see cref="mRefreshTime"/> seconds; entries meanwhile are ignored.</summary>
public class QVTriggerAnimation : Behaviour
{
    public float mRefreshTime = 10f;
    public Animator? animator;
    public Animation? ani;
    public string srcAniName = string.Empty;
    public string destAniName = string.Empty;
    public bool mPlayed;

    protected override void Start() => reset();

    public void play(string name)
    {
        if (animator) animator!.Play(name);
        if (ani) ani!.Play(name);
    }

    public void reset()
    {
        play(srcAniName);
        mPlayed = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (mPlayed) return;
        play(destAniName);
        mPlayed = true;
        StartRoutine(BackLater());
    }

    private IEnumerator BackLater()
    {
        yield return new WaitForSeconds(mRefreshTime);
        reset();
    }
}

/// <summary>Posts ("QVTriggerScript", <see cref="script"/>) to the scripts when something enters its trigger.</summary>
public class QVTriggerScript : Behaviour
{
    public string script = string.Empty;

    protected override void OnTriggerEnter(Collider other)
    {
        if (QVObject.sGetObject(QVConfig_Module.MODULE_SCTIPT) is IQVScripts scripts) scripts.postMessage(["QVTriggerScript", script]);
    }
}

/// <summary>
/// A camera that follows <see cref="target"/> at an eased distance, height and yaw (x, y and z of
/// <see cref="height_distance_angle"/>), behind the target or from the world's forward axis, or that
/// watches <see cref="watchTarget"/>. Placed after every update.
/// </summary>
public class QVSmoothLook : Behaviour
{
    public Transform? target;
    public Vector3 height_distance_angle;
    public Vector3 offset;
    public bool isFollowBehind = true;
    public Vector3 curValus;
    public Vector3 curCenter;
    public bool smoothTarget;
    public float transformSpeed = 4.5f;
    public Transform? watchTarget;
    public bool isWatch;

    protected override void LateUpdate()
    {
        if (!target) return;
        float k = Math.Clamp(transformSpeed * Time.DeltaTime, 0f, 1f);
        var goal = target!.Position + offset;
        curCenter = smoothTarget ? Vector3.Lerp(curCenter, goal, k) : goal;
        curValus = Vector3.Lerp(curValus, height_distance_angle, k);
        if (!isFollowBehind && isWatch && watchTarget)
        {
            var d = (watchTarget!.Position - curCenter).Normalized;
            Transform.Position = curCenter - d * curValus.X + new Vector3(0f, curValus.Y, 0f);
            Transform.LookAt(watchTarget.Position);
            return;
        }
        Place();
    }

    public void resetRotation() => curValus = new Vector3(curValus.X, curValus.Y, height_distance_angle.Z);

    public void updateImmediate()
    {
        if (!target) return;
        curValus = height_distance_angle;
        curCenter = target!.Position + offset;
        Place();
    }

    private void Place()
    {
        var forward = isFollowBehind ? target!.Forward : Vector3.Forward;
        var d = Quaternion.AngleAxis(curValus.Z, Vector3.Up) * forward;
        Transform.Position = curCenter - d * curValus.X + new Vector3(0f, curValus.Y, 0f);
        Transform.LookAt(curCenter);
    }
}

/// <summary>A cubic Bezier curve whose handles are relative to their end points; its coefficients are kept until a point moves.</summary>
public class QVBezier
{
    public Vector3 p0, p1, p2, p3;
    public Vector3 b0, b1, b2, b3;
    public float Ax, Ay, Az, Bx, By, Bz, Cx, Cy, Cz;

    public QVBezier(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3)
    {
        p0 = v0;
        p1 = v1;
        p2 = v2;
        p3 = v3;
    }

    public Vector3 GetPointAtTime(float t)
    {
        CheckConstant();
        float t2 = t * t, t3 = t2 * t;
        return new Vector3(p0.X + Ax * t3 + Bx * t2 + Cx * t, p0.Y + Ay * t3 + By * t2 + Cy * t, p0.Z + Az * t3 + Bz * t2 + Cz * t);
    }

    public static Vector3 GetPointAtTime(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3) => new QVBezier(p0, p1, p2, p3).GetPointAtTime(t);

    public void SetConstant()
    {
        var c = (p0 + p1 - p0) * 3f;
        var b = (p3 + p2 - (p0 + p1)) * 3f - c;
        var a = p3 - p0 - c - b;
        (Ax, Ay, Az) = (a.X, a.Y, a.Z);
        (Bx, By, Bz) = (b.X, b.Y, b.Z);
        (Cx, Cy, Cz) = (c.X, c.Y, c.Z);
    }

    public void CheckConstant()
    {
        // all four at (0, 0, 0), as the cache starts, give zero coefficients either way
        if (p0 == b0 && p1 == b1 && p2 == b2 && p3 == b3) return;
        SetConstant();
        (b0, b1, b2, b3) = (p0, p1, p2, p3);
    }
}

/// <summary>Moves an object to the point under a second camera that matches its screen point under a first camera.</summary>
public static class QVCameraTransformer
{
    public static void tranformCamera(Camera? src, Camera? dest, Transform srcObj, Vector3 offsetPos)
    {
        if (!src || !dest) return;
        var s = src!.WorldToScreenPoint(srcObj.Position + offsetPos);
        float depth = dest!.Orthographic ? 0f : -dest.Transform.Position.Z;
        srcObj.Position = dest.ScreenToWorldPoint(new Vector3(s.X, s.Y, depth));
    }
}

/// <summary>An empty marker for objects whose ambient light is scaled.</summary>
public class QVAmbientScale : Behaviour
{
}
