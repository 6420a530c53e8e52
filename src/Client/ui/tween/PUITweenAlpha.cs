/*
 * Pairs a component that holds a fade's settings with the implementation that writes the alpha.
 * CreateTweenImpl copies the range and the choice of target, so later edits of those fields do not
 * reach an implementation already made. The base class advances and eases the factor, then calls
 * OnUpdate, which writes through value.
 */
using Engine;
using Engine.UI;
using PelvarClient.Internal;

namespace PelvarClient
{
    /// <summary>Fades the object's graphic, or with <see cref="applyGroup"/> its canvas group.</summary>
    public sealed class PUITweenAlpha : PUITween
    {
        public float from = 1f;
        public float to = 1f;
        public bool applyGroup;

        // The value operations read and write the object through this component's settings; they never
        // make the running implementation, which AssureTweenImpl sets up with its completion.
        private PUITweenAlphaImpl Own => mTweenImpl as PUITweenAlphaImpl ?? (PUITweenAlphaImpl)CreateTweenImpl(Transform);

        public override PUITweenImpl CreateTweenImpl(Transform target) =>
            new PUITweenAlphaImpl(target, CreateTweenInfo()) { from = from, to = to, applyGroup = applyGroup };

        /// <summary>
        /// Changes this component's setting; an implementation already made keeps its own range.
        /// </summary>
        public override void SetStartToCurrentValue() => from = Own.value;
        public override void SetEndToCurrentValue() => to = Own.value;
        /// <summary>
        /// Writes to the object at once, without starting the tween.
        /// </summary>
        public void SetCurrentValueToStart() => Own.value = from;
        public void SetCurrentValueToEnd() => Own.value = to;
    }
}

namespace PelvarClient.Internal
{
    public sealed class PUITweenAlphaImpl : PUITweenImpl
    {
        public float from = 1f;
        public float to = 1f;
        public bool applyGroup;
        private bool mCached;
        private Graphic? mGraphic;
        private CanvasGroup? mCanvasGroup;

        public PUITweenAlphaImpl(Transform target, PUITweenInfo info) : base(target, info) { }

        /// <summary>
        /// The target is looked up on first use, not in the constructor, because applyGroup is
        /// assigned after the constructor has run. Changing applyGroup after that has no effect.
        /// </summary>
        private void Cache()
        {
            if (mCached) return;
            mCached = true;
            // Even reading value adds a canvas group when the object has none.
            if (applyGroup) mCanvasGroup = mTrans.GameObject.GetOrAddComponent<CanvasGroup>();
            else mGraphic = mTrans.GetComponent<Graphic>();
        }

        /// <summary>The animated alpha; 1 without a target.</summary>
        public float value
        {
            get
            {
                Cache();
                if (mCanvasGroup) return mCanvasGroup!.Alpha;
                if (mGraphic) return mGraphic!.Color.A;
                return 1f;
            }
            set
            {
                Cache();
                if (mCanvasGroup) mCanvasGroup!.Alpha = value;
                else if (mGraphic)
                {
                    // The color is changed as a copy and written back whole, which keeps red,
                    // green and blue.
                    var c = mGraphic!.Color;
                    c.A = value;
                    mGraphic.Color = c;
                }
            }
        }

        /// <summary>
        /// Fading from 1 to 0.2 at factor 0.5 gives 0.6. The clamp keeps an overshooting ease from
        /// leaving the range.
        /// </summary>
        protected override void OnUpdate(float factor, bool isFinished) => value = from + (to - from) * Mathf.Clamp01(factor);

        public override void SetStartToCurrentValue() => from = value;
        public override void SetEndToCurrentValue() => to = value;
    }
}
