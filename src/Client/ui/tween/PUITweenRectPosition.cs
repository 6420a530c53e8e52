/*
 * Tweens the anchored position of a RectTransform, keeping separate end points for the 2D and the
 * 3D form. The component copies both pairs and the screenSpace flag into a
 * PUITweenRectPositionImpl; Start shifts them for a relative tween, and OnUpdate blends the pair
 * that screenSpace selects. Both classes leave everything unchanged when the target has no
 * RectTransform.
 */
using Engine;
using PelvarClient.Internal;

namespace PelvarClient
{
    /// <summary>Moves the anchored position: 2D with <see cref="screenSpace"/>, else 3D.</summary>
    public sealed class PUITweenRectPosition : PUITween
    {
        public bool relative;
        public Vector3 worldFrom;
        public Vector3 worldTo;
        public Vector2 screenFrom;
        public Vector2 screenTo;
        public bool screenSpace;

        public override PUITweenImpl CreateTweenImpl(Transform target) => new PUITweenRectPositionImpl(target, CreateTweenInfo())
        {
            relative = relative, worldFrom = worldFrom, worldTo = worldTo, screenFrom = screenFrom, screenTo = screenTo, screenSpace = screenSpace,
        };

        public override void SetStartToCurrentValue()
        {
            if (Transform is not RectTransform rt) return;
            // Only the pair that screenSpace selects is captured; the other keeps its old value,
            // so choose the mode before capturing.
            if (screenSpace) screenFrom = rt.AnchoredPosition; else worldFrom = rt.AnchoredPosition3D;
        }

        public override void SetEndToCurrentValue()
        {
            if (Transform is not RectTransform rt) return;
            if (screenSpace) screenTo = rt.AnchoredPosition; else worldTo = rt.AnchoredPosition3D;
        }

        public void SetCurrentValueToStart()
        {
            if (Transform is not RectTransform rt) return;
            if (screenSpace) rt.AnchoredPosition = screenFrom; else rt.AnchoredPosition3D = worldFrom;
        }

        public void SetCurrentValueToEnd()
        {
            if (Transform is not RectTransform rt) return;
            if (screenSpace) rt.AnchoredPosition = screenTo; else rt.AnchoredPosition3D = worldTo;
        }
    }
}

namespace PelvarClient.Internal
{
    public sealed class PUITweenRectPositionImpl : PUITweenImpl
    {
        public bool relative;
        public Vector3 worldFrom;
        public Vector3 worldTo;
        public Vector2 screenFrom;
        public Vector2 screenTo;
        public bool screenSpace;

        public PUITweenRectPositionImpl(Transform target, PUITweenInfo info) : base(target, info) { }

        public override void Start()
        {
            // Has to come before the additions below, since a repeated start would shift the end
            // points a second time.
            if (mStarted) return;
            base.Start();
            // The end points of a relative tween are offsets until this point. Both pairs are
            // rebased whatever screenSpace says, so either form is ready for OnUpdate: at an
            // anchored position of (100, 0), a screenTo of (50, 0) becomes (150, 0) and screenFrom
            // becomes (100, 0).
            if (!relative || mRectTrans is null) return;
            worldFrom = mRectTrans.AnchoredPosition3D;
            worldTo += worldFrom;
            screenFrom = mRectTrans.AnchoredPosition;
            screenTo += screenFrom;
        }

        protected override void OnUpdate(float factor, bool isFinished)
        {
            if (mRectTrans is null) return;
            // The weights add up to 1 but are not clamped, so a factor above 1 goes past the end
            // point: from 0 to 200, a factor of 1.1 gives 220.
            if (screenSpace) mRectTrans.AnchoredPosition = screenFrom * (1f - factor) + screenTo * factor;
            else mRectTrans.AnchoredPosition3D = worldFrom * (1f - factor) + worldTo * factor;
        }

        public override void SetStartToCurrentValue()
        {
            if (mRectTrans is null) return;
            if (screenSpace) screenFrom = mRectTrans.AnchoredPosition; else worldFrom = mRectTrans.AnchoredPosition3D;
        }

        public override void SetEndToCurrentValue()
        {
            if (mRectTrans is null) return;
            if (screenSpace) screenTo = mRectTrans.AnchoredPosition; else worldTo = mRectTrans.AnchoredPosition3D;
        }

        /// <summary>
        /// Factors 0 and 1 give one end point the full weight and the other none, so OnUpdate
        /// doubles as the setter and keeps the null check and the choice of mode in one place.
        /// </summary>
        public void SetCurrentValueToStart() => OnUpdate(0f, false);
        public void SetCurrentValueToEnd() => OnUpdate(1f, false);
    }
}
