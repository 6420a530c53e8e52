/*
 * Pairs a component that holds the settings of a position tween with the runtime object that plays
 * it. CreateTweenImpl copies the end points and flags into a new PUITweenPositionImpl, so
 * reassigning the component's fields later does not reach a tween already made. Start rebases a
 * relative tween, and OnUpdate then writes one blended position per call.
 */
using Engine;
using PelvarClient.Internal;

namespace PelvarClient
{
    /// <summary>Moves the object's local position, or with <see cref="worldSpace"/> its world position.</summary>
    public sealed class PUITweenPosition : PUITween
    {
        public bool relative;
        public Vector3 from;
        public Vector3 to;
        public bool worldSpace;

        public override PUITweenImpl CreateTweenImpl(Transform target) =>
            new PUITweenPositionImpl(target, CreateTweenInfo()) { relative = relative, from = from, to = to, worldSpace = worldSpace };

        /// <summary>
        /// Reads and writes both follow worldSpace, so the flag must be set before an end point is
        /// captured and must stay the same until it is applied.
        /// </summary>
        private Vector3 Current { get => worldSpace ? Transform.Position : Transform.LocalPosition; set { if (worldSpace) Transform.Position = value; else Transform.LocalPosition = value; } }

        public override void SetStartToCurrentValue() => from = Current;
        public override void SetEndToCurrentValue() => to = Current;
        public void SetCurrentValueToStart() => Current = from;
        public void SetCurrentValueToEnd() => Current = to;
    }
}

namespace PelvarClient.Internal
{
    public sealed class PUITweenPositionImpl : PUITweenImpl
    {
        public bool relative;
        public Vector3 from;
        public Vector3 to;
        public bool worldSpace;

        public PUITweenPositionImpl(Transform target, PUITweenInfo info) : base(target, info) { }

        public Vector3 value
        {
            get => worldSpace ? mTrans.Position : mTrans.LocalPosition;
            set { if (worldSpace) mTrans.Position = value; else mTrans.LocalPosition = value; }
        }

        public override void Start()
        {
            // Rebasing twice would add the position twice: at 5 with to = 3, to becomes 8, and a
            // second pass there would make it 13.
            if (mStarted) return;
            base.Start();
            if (relative)
            {
                // Relative tweens run from wherever the object is when they (re)start.
                from = value;
                to += value;
            }
        }

        /// <summary>
        /// The factor is not clamped, so an overshooting one passes the end: from 2 to 10, 0.25
        /// gives 4 and 1.1 gives 10.8.
        /// </summary>
        protected override void OnUpdate(float factor, bool isFinished) => value = from * (1f - factor) + to * factor;

        public override void SetStartToCurrentValue() => from = value;
        public override void SetEndToCurrentValue() => to = value;
        public void SetCurrentValueToStart() => value = from;
        public void SetCurrentValueToEnd() => value = to;
    }
}
