/*
 * Holds the settings of a mesh fade and the implementation that applies it through per-renderer
 * property blocks, leaving the materials themselves unchanged. The component copies its range into
 * each implementation it makes. The base class supplies the eased factor, and OnUpdate turns it
 * into one alpha that the value setter writes to each cached renderer.
 */
using Engine;
using PelvarClient.Internal;

namespace PelvarClient
{
    /// <summary>Fades the "_Alpha" value of every active mesh renderer in the object and below it.</summary>
    public sealed class PUITweenMaterialAlpha : PUITween
    {
        public float from = 1f;
        public float to = 1f;
        public bool applyGroup;

        // The value operations read and write the object through this component's settings; they never
        // make the running implementation, which AssureTweenImpl sets up with its completion.
        private PUITweenMaterialAlphaImpl Own => mTweenImpl as PUITweenMaterialAlphaImpl ?? (PUITweenMaterialAlphaImpl)CreateTweenImpl(Transform);

        public override PUITweenImpl CreateTweenImpl(Transform target) =>
            new PUITweenMaterialAlphaImpl(target, CreateTweenInfo()) { from = from, to = to, applyGroup = applyGroup };

        public override void SetStartToCurrentValue() => from = Own.value;
        public override void SetEndToCurrentValue() => to = Own.value;
        /// <summary>
        /// Applies the component's from to the renderers at once, without playing.
        /// </summary>
        public void SetCurrentValueToStart() => Own.value = from;
        public void SetCurrentValueToEnd() => Own.value = to;
    }
}

namespace PelvarClient.Internal
{
    public sealed class PUITweenMaterialAlphaImpl : PUITweenImpl
    {
        public const string PROP_ALPHA = "_Alpha";
        public float from = 1f;
        public float to = 1f;
        public bool applyGroup;
        private bool mCached;
        private MeshRenderer[] mRenders = [];
        /// <summary>
        /// One block serves all renderers in turn, so it must be filled from a renderer before each
        /// use.
        /// </summary>
        private readonly MaterialPropertyBlock _block = new();

        public PUITweenMaterialAlphaImpl(Transform target, PUITweenInfo info) : base(target, info) { }

        private void Cache()
        {
            // The renderer list is taken once, on first use; meshes added or activated later are
            // not faded by this implementation.
            if (mCached) return;
            mCached = true;
            mRenders = mTrans.GameObject.GetComponentsInChildren<MeshRenderer>();
        }

        /// <summary>The first renderer's "_Alpha"; 1 without renderers.</summary>
        public float value
        {
            get
            {
                Cache();
                if (mRenders.Length == 0) return 1f;
                // Reads the first renderer's override block, not its material, and takes it to
                // stand for the others, which may differ until the first write.
                mRenders[0].GetPropertyBlock(_block);
                return _block.GetFloat(PROP_ALPHA);
            }
            set
            {
                Cache();
                foreach (var r in mRenders)
                {
                    // Loading the renderer's current block first keeps its other overrides, since
                    // setting a block replaces the whole set.
                    r.GetPropertyBlock(_block);
                    _block.SetFloat(PROP_ALPHA, value);
                    r.SetPropertyBlock(_block);
                }
            }
        }

        /// <summary>
        /// From 1 to 0 at factor 0.25 gives 0.75; a factor of 1.1 from an overshooting ease counts
        /// as 1.
        /// </summary>
        protected override void OnUpdate(float factor, bool isFinished) => value = from + (to - from) * Mathf.Clamp01(factor);

        /// <summary>
        /// Changes this implementation's range and leaves the component's settings alone.
        /// </summary>
        public override void SetStartToCurrentValue() => from = value;
        public override void SetEndToCurrentValue() => to = value;
    }
}
