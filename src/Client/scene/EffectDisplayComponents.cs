using Engine;
using Engine.Events;
using Engine.UI;
using Engine.Skeletal;
using QVFramework;

namespace Game;

/// <summary>
/// Sets up and plays a skeletal 2D animation on its object: skeleton data made at run time from texts
/// or taken ready-made, play, tint, stencil, sorting and fill, all on the object's mesh renderer and
/// its skeletal animation component. An operation that needs skeleton data where there is none logs
/// one line and changes nothing. Main thread only.
/// </summary>
public class SkeletonHelper : Behaviour
{
    public SkeletonAnimation? skeletonAnimation;

    // skeletonAnimation, or the object's component (added when missing), which then becomes skeletonAnimation
    private SkeletonAnimation Anim()
    {
        if (skeletonAnimation) return skeletonAnimation!;
        skeletonAnimation = GetComponent<SkeletonAnimation>() ?? GameObject.AddComponent<SkeletonAnimation>();
        return skeletonAnimation;
    }

    private MeshRenderer? Renderer => GetComponent<MeshRenderer>();

    public void SetSkeletonAnimationRuntime(Material[] mat, TextAsset json, TextAsset atlasTxt, int sortOrder)
    {
        var r = Renderer;
        if (r) r!.SortingOrder = sortOrder;
        // the atlas takes the renderer's own materials; mat takes no part
        var data = SkeletonDataRecord.CreateRuntimeInstance(json, atlasTxt, r ? r!.Materials : [], 0.01f, 0.2f);
        var anim = Anim();
        anim.SkeletonDataAsset = data;
        anim.Initialize(true);
    }

    public void SetSkeletonAnimation(SkeletonDataRecord skelObj, int sortOrder)
    {
        var anim = Anim();
        anim.SkeletonDataAsset = skelObj;
        anim.Initialize(true);
        var r = Renderer;
        if (r) r!.SortingOrder = sortOrder;
    }

    public void PlaySkeletonAni(string aniName, bool isLoop, float fTimeScale)
    {
        if (!skeletonAnimation || skeletonAnimation!.SkeletonDataAsset is null)
        {
            QVLog.LogWarning("SkeletonHelper.PlaySkeletonAni: no skeleton data on " + GameObject.Name + ", " + aniName + " not played");
            return;
        }
        skeletonAnimation.Loop = isLoop;
        skeletonAnimation.TimeScale = fTimeScale;
        skeletonAnimation.AnimationName = aniName;
    }

    public void SetMatColor(float r, float g, float b)
    {
        var mr = Renderer;
        if (!mr) return;
        foreach (var m in mr!.Materials) m?.SetColor("_Color", new Color(r, g, b, 1f));
    }

    public void SetStencil(int StencilComp, int Stencil, int StencilOp)
    {
        skeletonAnimation = GetComponent<SkeletonAnimation>();
        if (!skeletonAnimation || skeletonAnimation!.SkeletonDataAsset is null)
        {
            QVLog.LogWarning("SkeletonHelper.SetStencil: no skeleton data on " + GameObject.Name + ", stencil not set");
            return;
        }
        foreach (var atlas in skeletonAnimation.SkeletonDataAsset.Atlases)
        {
            if (atlas is null) continue;
            foreach (var m in atlas.Materials)
            {
                if (m is null) continue;
                m.SetFloat("_StencilComp", StencilComp);
                m.SetFloat("_StencilRef", Stencil);
                m.SetFloat("_StencilOp", StencilOp);
            }
        }
    }

    public void SerRenderNum(int sortOrder)
    {
        var r = Renderer;
        if (r) r!.SortingOrder = sortOrder;
    }

    public void SetFillValue(float fValue)
    {
        var r = Renderer;
        if (!r) return;
        foreach (var m in r!.Materials) m?.SetFloat("_FillPhase", fValue);
    }
}

/// <summary>
/// Clips the particle systems and images under a UI rectangle to that rectangle through the material
/// vector "_Area" (xMin, yMin, xMax, yMax in world units). Main thread only.
/// </summary>
public class EffectClip : Behaviour
{
    public RectTransform? m_rectTrans;
    public Transform? canvas;
    public float halfWidth;
    public float halfHeight;
    public float canvasScale;
    public bool doSet;

    public void SetCanvas(RectTransform rt) => canvas = rt;

    /// <summary>Applies the clip once at the next fixed step when <see cref="doSet"/> is set.</summary>
    protected override void FixedUpdate()
    {
        if (!doSet) return;
        doSet = false;
        SetEffectClip();
    }

    public void SetEffectClip()
    {
        if (!canvas || Transform is not RectTransform rect) return;
        m_rectTrans = rect;
        canvasScale = canvas!.LocalScale.X;
        halfWidth = rect.Rect.Width * 0.5f * canvasScale;
        halfHeight = rect.Rect.Height * 0.5f * canvasScale;
        var area = Area(rect.Pivot, rect.Position, halfWidth, halfHeight);
        foreach (var p in GetComponentsInChildren<ParticleSystem>(true))
        {
            var r = p.GetComponent<ParticleSystemRenderer>();
            if (r is null) continue;
            foreach (var m in r.Materials) m?.SetVector("_Area", area);
        }
        foreach (var image in GetComponentsInChildren<Image>()) image.Material.SetVector("_Area", area);
    }

    /// <summary>The clip area of a rectangle at world position <paramref name="p"/> by its pivot; any other pivot gives zero.</summary>
    public static Vector4 Area(Vector2 pivot, Vector3 p, float hw, float hh) => (pivot.X, pivot.Y) switch
    {
        (0.5f, 0.5f) => new Vector4(p.X - hw, p.Y - hh, p.X + hw, p.Y + hh),
        (0f, 1f) => new Vector4(p.X, p.Y - 2 * hh, p.X + 2 * hw, p.Y),
        (1f, 1f) => new Vector4(p.X - 2 * hw, p.Y - 2 * hh, p.X, p.Y),
        (0f, 0f) => new Vector4(p.X, p.Y, p.X + 2 * hw, p.Y + 2 * hh),
        (1f, 0f) => new Vector4(p.X - 2 * hw, p.Y, p.X, p.Y + 2 * hh),
        (0.5f, 1f) => new Vector4(p.X - hw, p.Y - 2 * hh, p.X + hw, p.Y),
        (0.5f, 0f) => new Vector4(p.X - hw, p.Y, p.X + hw, p.Y + 2 * hh),
        (0f, 0.5f) => new Vector4(p.X, p.Y - hh, p.X + 2 * hw, p.Y + hh),
        (1f, 0.5f) => new Vector4(p.X - 2 * hw, p.Y - hh, p.X, p.Y + hh),
        _ => default,
    };
}

/// <summary>
/// A UI graphic without a mesh that passes the clipping it receives from a rectangular UI mask on to
/// other graphics (<see cref="_manualMaskables"/>, or the active maskable graphics on its object and
/// below it), then raises <see cref="onCull"/> or <see cref="onSetClipRect"/>. Main thread only.
/// </summary>
public class ClipProxy : MaskableGraphic
{
    /// <summary>An event with the clip rectangle and whether it is valid.</summary>
    [Serializable]
    public class ClippableEvent
    {
        private readonly List<EngineAction<Rect, bool>> _listeners = [];

        public void AddListener(EngineAction<Rect, bool> call) => _listeners.Add(call);

        public void RemoveListener(EngineAction<Rect, bool> call) => _listeners.Remove(call);

        public void Invoke(Rect rect, bool valid)
        {
            foreach (var l in _listeners.ToArray()) l(rect, valid);
        }
    }

    public MaskableGraphic[] _manualMaskables = [];
    public List<MaskableGraphic> _maskableList = [];
    public ClippableEvent _onCull = new();
    public ClippableEvent _onSetClipRect = new();

    public ClippableEvent onCull => _onCull;

    public ClippableEvent onSetClipRect => _onSetClipRect;

    protected override void Awake()
    {
        base.Awake();
        _maskableList = _manualMaskables.Length > 0
            ? [.. _manualMaskables]
            : [.. GetComponentsInChildren<MaskableGraphic>().Where(g => g.IsActive())];
    }

    // draws nothing
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    public override void Cull(Rect clipRect, bool validRect)
    {
        base.Cull(clipRect, validRect);
        foreach (var g in _maskableList)
            if (g && !ReferenceEquals(g, this)) g.Cull(clipRect, validRect);
        _onCull.Invoke(clipRect, validRect);
    }

    public override void SetClipRect(Rect value, bool validRect)
    {
        base.SetClipRect(value, validRect);
        foreach (var g in _maskableList)
            if (g && !ReferenceEquals(g, this)) g.SetClipRect(value, validRect);
        _onSetClipRect.Invoke(value, validRect);
    }
}

/// <summary>
/// Activates listed effect objects one by one, object i once <c>mDelayTime[i]</c> seconds of game time
/// times <see cref="mDelaySpeed"/> have passed since it started or was enabled; disabling hides them
/// again. Checked at fixed steps. Main thread only.
/// </summary>
public class EffectDlay : Behaviour
{
    public List<GameObject?> mEffectObjList = [];
    public List<float> mDelayTime = [];
    public float mStartTime;
    public float mDelaySpeed = 1f;
    public int mSetCount;
    public bool mDo = true;

    public void SetDelaySpeed(float value) => mDelaySpeed = value;

    // scaled seconds since start, as the fixed steps see them
    private static float GameTime => Time.InFixedTimeStep ? Time.FixedElapsed : Time.Elapsed;

    protected override void Start() => start();

    protected override void OnEnable()
    {
        mStartTime = GameTime;
        mDo = true;
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < mSetCount && i < mEffectObjList.Count; i++)
            if (mEffectObjList[i] is { } go && go) go.SetActive(false);
    }

    protected override void FixedUpdate() => fixedUpdate();

    /// <summary>The start step, callable by the scripts.</summary>
    public void start()
    {
        mStartTime = GameTime;
        mSetCount = mEffectObjList.Count;
    }

    /// <summary>The fixed step, callable by the scripts.</summary>
    public void fixedUpdate()
    {
        if (!mDo) return;
        bool waiting = false;
        float passed = (GameTime - mStartTime) * mDelaySpeed;
        for (int i = 0; i < mSetCount && i < mEffectObjList.Count; i++)
        {
            if (mEffectObjList[i] is not { } go || !go || go.ActiveSelf) continue;
            waiting = true;
            if (i < mDelayTime.Count && mDelayTime[i] < passed) go.SetActive(true);
        }
        if (!waiting) mDo = false;
    }
}

/// <summary>Gives its canvas (with <see cref="isUI"/>) or the active renderers below it a sorting order, at start and each enabling.</summary>
public class SortOrder : Behaviour
{
    public int order;
    public bool isUI = true;

    protected override void Start() => Apply();

    protected override void OnEnable() => Apply();

    private void Apply()
    {
        if (isUI)
        {
            var c = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
            c.OverrideSorting = true;
            c.SortingOrder = order;
            return;
        }
        foreach (var r in GetComponentsInChildren<Renderer>())
            if (r.IsActiveAndEnabled) r.SortingOrder = order;
    }
}

/// <summary>Publishes its object's position to every shader as "_PlayerPos" every third frame.</summary>
public class GiveGrassPos : Behaviour
{
    public Vector3 playerPos;

    protected override void Update()
    {
        if (Time.FrameCount % 3 != 0) return;
        playerPos = Transform.Position;
        Shader.SetGlobalVector("_PlayerPos", new Vector4(playerPos.X, playerPos.Y, playerPos.Z, 0f));
    }
}

/// <summary>Spins its object about the vertical axis at 100 degrees a second.</summary>
public class Rotate : Behaviour
{
    public Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        angle = new Vector3(angle.X, angle.Y + 100f * Time.DeltaTime, angle.Z);
        Transform.EulerAngles = angle;
    }
}

/// <summary>Turns its object every frame to look at <see cref="targetTrans"/>.</summary>
public class CamerLookAtTarget : Behaviour
{
    public Transform? targetTrans;

    protected override void Update()
    {
        if (targetTrans) Transform.LookAt(targetTrans!.Position, Vector3.Up);
    }
}

/// <summary>Turns its object every frame toward the main camera it found when it started.</summary>
public class IconModelLookAt : Behaviour
{
    public Transform? camTrans;

    protected override void Start() => camTrans = Camera.Main?.Transform;

    protected override void Update()
    {
        if (camTrans) Transform.LookAt(camTrans!.Position);
    }
}

/// <summary>Plays an animator state by name from its start.</summary>
public class QuickPlayAnim : Behaviour
{
    public Animator? animator;
    public string animName = string.Empty;

    public void GetAnimator() => animator = GetComponentsInChildren<Animator>().FirstOrDefault(a => a.IsActiveAndEnabled);

    public void PlayAnimation(string name)
    {
        Engine.Log.Info("播放动画 :" + name);
        if (!string.IsNullOrEmpty(name) && animator) animator!.Play(name, 0, 0f);
    }

    public void PlayAnimation() => PlayAnimation(animName);
}

/// <summary>Puts a texture from a resource package on all materials of its mesh renderer.</summary>
public class BattleRewardItem : Behaviour
{
    public Material?[] _materials = [];

    protected override void Awake() => _materials = GetComponent<MeshRenderer>()?.Materials ?? [];

    public void SetMainTexture(string texName, string texAbName)
    {
        var tex = AssetManager.Instance.LoadAssect(texAbName, texName) as Texture;
        foreach (var m in _materials) m?.SetTexture("_MainTex", tex);
    }
}
