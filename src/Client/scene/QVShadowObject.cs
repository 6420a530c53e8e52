using System.Collections;
using Engine;
using QVFramework;

/// <summary>
/// Makes its object cast a projected shadow: registers with the current shadow manager, collects the
/// renderers of its silhouette, or shows a cheap blob from a template that only the shadow camera draws.
/// Main thread only.
/// </summary>
public class QVShadowObject : Behaviour
{
    public enum ShadowType { _None = 0, _Lite = 1, _Full = 2 }

    /// <summary>One renderer the manager draws, and how.</summary>
    public class ShadowRenderer
    {
        public ShadowType rendererType = ShadowType._Full;
        public Renderer? renderer;
    }

    [NonSerialized] public ShadowType _shadowType = ShadowType._Full;
    [NonSerialized] public ShadowRenderer[]? mRenderer;
    [NonSerialized] public ShadowRenderer[]? mRendererLite;
    public LayerMask mLayerMask = -1;
    public GameObject? shaderPrefab;
    public Vector3 shaderScale = Vector3.One;
    public Vector3 shaderOffset = Vector3.Zero;
    [NonSerialized] public bool _shadowEnabled = true;
    [NonSerialized] public bool bInited;
    [NonSerialized] public bool bAdded;
    [NonSerialized] public bool bNeedAdd;

    // The manager this caster joined, which it leaves again even after another became current.
    private QVShadow? _manager;

    public ShadowType shadowType
    {
        get => _shadowType;
        set
        {
            _shadowType = value;
            if (value == ShadowType._Lite) InitShadowLite();
        }
    }

    public bool litShadowEnabled
    {
        get => _shadowEnabled;
        set
        {
            if (_shadowEnabled == value) return;
            _shadowEnabled = value;
            if (_shadowType == ShadowType._Lite && Manager() is { } m) m.needUpdateShadow();
        }
    }

    private static QVShadow? Manager() => QVShadow.current is { } m && !m.IsDestroyed ? m : null;

    /// <summary>Makes the blob once: the template under this object, its root renderer hidden from the game's cameras.</summary>
    public void InitShadowLite()
    {
        if (mRendererLite is not null || !shaderPrefab) return;
        var blob = Instantiate(shaderPrefab!, Transform);
        blob.Transform.LocalScale = shaderScale;
        var renderer = blob.GetComponent<Renderer>();
        if (renderer) renderer!.Enabled = false;
        blob.Transform.LocalPosition = shaderOffset;
        mRendererLite = [new ShadowRenderer { rendererType = ShadowType._Lite, renderer = renderer }];
    }

    /// <summary>Collects the own renderers on the caster layers, leaving out particles and "lveffect" meshes.</summary>
    public void UpdateRenderer()
    {
        if (Manager() is { } m) mLayerMask = m.GetLayerMask();
        var records = new List<ShadowRenderer>();
        foreach (var r in GetComponentsInChildren<Renderer>(true))
        {
            if (!mLayerMask.Contains(r.GameObject.Layer)) continue;
            if (r is ParticleSystemRenderer) continue;
            if (r is MeshRenderer && UnderEffect(r.Transform)) continue;
            records.Add(new ShadowRenderer { rendererType = ShadowType._Full, renderer = r });
        }
        mRenderer = [.. records];
    }

    // The object itself or one of its three nearest ancestors named "lveffect".
    private static bool UnderEffect(Transform t)
    {
        var at = t;
        for (int level = 0; level < 4 && at is not null; level++, at = at.Parent)
            if (at.Name == "lveffect") return true;
        return false;
    }

    public ShadowRenderer[]? GetShadowRenderer() => _shadowType switch
    {
        ShadowType._Full => mRenderer,
        ShadowType._Lite => _shadowEnabled ? mRendererLite : mRenderer,
        _ => null,
    };

    /// <summary>Leaves the current manager now and joins <paramref name="manager"/> about 0.2 s later.</summary>
    public void ResetObject(QVShadow manager)
    {
        QVShadow.current = manager;
        StartRoutine(OnReset());
    }

    public IEnumerator OnReset()
    {
        Unregister();
        yield return new WaitForSeconds(0.2f);
        if (bInited && !bAdded) bNeedAdd = true;
    }

    public void Refresh() => Update();

    protected override void Start()
    {
        Enabled = true;
        Register();
        if (_shadowType == ShadowType._Lite) InitShadowLite();
        UpdateRenderer();
        bInited = true;
        bAdded = true;
    }

    protected override void OnEnable()
    {
        if (bInited && !bAdded) bNeedAdd = true;
    }

    protected override void OnDisable() => Unregister();

    protected override void OnDestroy() => Unregister();

    private void Register()
    {
        _manager = Manager();
        _manager?.addShadowedObject(this);
    }

    private void Unregister()
    {
        if (_manager is not null && !_manager.IsDestroyed) _manager.removeShadowedObject(this);
        else Manager()?.removeShadowedObject(this);
        _manager = null;
        bAdded = false;
    }

    protected override void Update()
    {
        if (!bNeedAdd) return;
        bNeedAdd = false;
        Register();
        if (_manager is not null) bAdded = true;
    }
}
