/*
 * Tweens a local rotation given as two sets of Euler angles. The component passes the angles and
 * the choice of interpolation to a PUITweenRotationImpl, whose OnUpdate turns them into a
 * quaternion on each call. The component's own capture and apply methods act only on a
 * RectTransform.
 */
using Engine;
using PelvarClient.Internal;

namespace PelvarClient
{
    /// <summary>Turns the local rotation between two sets of Euler angles (or by spherical interpolation).</summary>
    public sealed class PUITweenRotation : PUITween
    {
        public Vector3 from;
        public Vector3 to;
        public bool quaternionLerp;

        public override PUITweenImpl CreateTweenImpl(Transform target) =>
            new PUITweenRotationImpl(target, CreateTweenInfo()) { from = from, to = to, quaternionLerp = quaternionLerp };

        public override void SetStartToCurrentValue() { if (Transform is RectTransform rt) from = rt.LocalEulerAngles; }
        public override void SetEndToCurrentValue() { if (Transform is RectTransform rt) to = rt.LocalEulerAngles; }
        public void SetCurrentValueToStart() { if (Transform is RectTransform rt) rt.LocalRotation = Quaternion.Euler(from); }
        public void SetCurrentValueToEnd() { if (Transform is RectTransform rt) rt.LocalRotation = Quaternion.Euler(to); }
    }
}

namespace PelvarClient.Internal
{
    public sealed class PUITweenRotationImpl : PUITweenImpl
    {
        public Vector3 from;
        public Vector3 to;
        public bool quaternionLerp;

        public PUITweenRotationImpl(Transform target, PUITweenInfo info) : base(target, info) { }

        protected override void OnUpdate(float factor, bool isFinished)
        {
            // Limits the turn to the range between the two ends, so an ease that overshoots stops
            // at the end angle here.
            float e = Mathf.Clamp01(factor);
            // The two branches can take different paths. Blending the angles keeps whole turns:
            // from 0 to 360 about one axis, e = 0.5 gives 180. Slerp sees only the two
            // orientations, which are the same in that case, so the turn is lost.
            mTrans.LocalRotation = quaternionLerp
                ? Quaternion.Slerp(Quaternion.Euler(from), Quaternion.Euler(to), e)
                : Quaternion.Euler(from + (to - from) * e);
        }

        public override void SetStartToCurrentValue() => from = mTrans.LocalEulerAngles;
        public override void SetEndToCurrentValue() => to = mTrans.LocalEulerAngles;
        public void SetCurrentValueToStart() => mTrans.LocalRotation = Quaternion.Euler(from);
        public void SetCurrentValueToEnd() => mTrans.LocalRotation = Quaternion.Euler(to);
    }
}
