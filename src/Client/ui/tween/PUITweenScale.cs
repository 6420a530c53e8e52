using Engine;
using PelvarClient.Internal;

namespace PelvarClient
{
    /// <summary>Scales the object; the finishing sample lands exactly on <see cref="to"/>.</summary>
    public sealed class PUITweenScale : PUITween
    {
        public Vector3 from;
        public Vector3 to;

        public override PUITweenImpl CreateTweenImpl(Transform target) => new PUITweenScaleImpl(target, CreateTweenInfo()) { from = from, to = to };

        public override void SetStartToCurrentValue() => from = Transform.LocalScale;
        public override void SetEndToCurrentValue() => to = Transform.LocalScale;
        public void SetCurrentValueToStart() => Transform.LocalScale = from;
        public void SetCurrentValueToEnd() => Transform.LocalScale = to;
    }
}

namespace PelvarClient.Internal
{
    public sealed class PUITweenScaleImpl : PUITweenImpl
    {
        public Vector3 from;
        public Vector3 to;

        public PUITweenScaleImpl(Transform target, PUITweenInfo info) : base(target, info) { }

        // The finishing sample lands exactly on the end it ran to (a reverse run ends at the start value).
        protected override void OnUpdate(float factor, bool isFinished) =>
            mTrans.LocalScale = !isFinished ? from * (1f - factor) + to * factor : direction == UITweenDirection.Reverse ? from : to;

        public override void SetStartToCurrentValue() => from = mTrans.LocalScale;
        public override void SetEndToCurrentValue() => to = mTrans.LocalScale;
        public void SetCurrentValueToStart() => mTrans.LocalScale = from;
        public void SetCurrentValueToEnd() => mTrans.LocalScale = to;
    }
}
