/*
 * Records the parts of a pooled copy once and switches them off and on again as the copy goes in
 * and out of its pool. Init fills arrays that belong together by index, such as behaviours with
 * initBehavioursEnabled, and must run before the other calls have anything to work on. OnCreate
 * then restores the recorded states and restarts effects, and Release runs OnRelease before
 * handing the copy to its owner. Between those two, SetVisible hides and shows renderers through a
 * separate remembered state, and SetParticleQuality scales limits from the recorded ones.
 */
using Engine;

namespace QVFramework;

/// <summary>
/// The component on every pooled copy: captures its particle systems, enable-able components,
/// animators, renderers and trails with their initial states; parks them off, restores them on
/// hand-out, hides and shows renderers, scales particle limits to the effect quality and gives the
/// copy back to its pool. Main thread only.
/// </summary>
public class QVResObject : Behaviour, QVResNode
{
    /// <summary>
    /// Holds the limit as captured, so each quality change is worked out from it and not from an
    /// already lowered limit.
    /// </summary>
    public struct ParticleData
    {
        public int maxCount;
    }

    [SerializeField] public ParticleSystem?[]? particles;
    [SerializeField] public Animator?[]? animators;
    /// <summary>
    /// Same indexes as animators; a null name means no clip was found, and RestartEffects leaves
    /// that animator alone.
    /// </summary>
    [SerializeField] public string?[]? animatorNames;
    [SerializeField] public TrailRenderer?[]? trailRenderers;
    [SerializeField] public Behaviour?[]? behaviours;
    [SerializeField] public Renderer?[]? renderers;
    [SerializeField] public bool[]? initBehavioursEnabled;
    [SerializeField] public bool[]? initRenderersEnabled;
    // The remembered states live in a kept buffer, so hiding a copy on every return allocates nothing.
    private bool[]? _resetBuffer;
    /// <summary>
    /// The buffer's contents count only while this is true; clearing the flag forgets the states
    /// but keeps the array for the next hide.
    /// </summary>
    private bool _hasReset;

    /// <summary>Enabled states remembered when the renderers were hidden; null when none are remembered.</summary>
    public bool[]? resetRenderersEnabled
    {
        get => _hasReset ? _resetBuffer : null;
        set
        {
            _hasReset = value is not null;
            if (value is not null) _resetBuffer = value;
        }
    }
    public bool mIsVisible = true;
    public int[]? savedSortOrders;
    public int[]? savedSortLayerIDs;
    /// <summary>
    /// Set by OnCreate and cleared by OnRelease, so a delayed call that comes after the copy was
    /// parked finds it false and does nothing.
    /// </summary>
    public bool needEnableTrailRender;
    public ParticleData[]? particleSaveData;
    /// <summary>
    /// True until the first Release, so it tells a fresh copy from a reused one.
    /// </summary>
    public bool isNew = true;
    public QVResManager.PoolInfo? owner;

    public bool valid { get; set; }

    public float life { get; set; }

    /// <summary>
    /// The work sits in OnDestroyed because Init calls it too, to drop an earlier capture before
    /// making a new one.
    /// </summary>
    protected override void OnDestroy() => OnDestroyed();

    /// <summary>Drops the captured arrays; the saved sorting and particle limits stay.</summary>
    protected virtual void OnDestroyed()
    {
        particles = null; animators = null; animatorNames = null; trailRenderers = null;
        behaviours = null; renderers = null; initBehavioursEnabled = null; initRenderersEnabled = null;
        resetRenderersEnabled = null;
    }

    /// <summary>
    /// Captures once: saved values that already exist are kept, so sorting changed later does not
    /// replace the recorded one. Missing renderers leave 0 at their index.
    /// </summary>
    public virtual void InitSortingOrder()
    {
        if (renderers is null || (savedSortOrders is { Length: > 0 })) return;
        savedSortOrders = new int[renderers.Length];
        savedSortLayerIDs = new int[renderers.Length];
        for (int i = 0; i < renderers.Length; i++)
        {
            if (renderers[i] is not { } r || !r) continue;
            savedSortOrders[i] = r.SortingOrder;
            savedSortLayerIDs[i] = r.SortingLayerId;
        }
    }

    public virtual void ResetSortingOrder()
    {
        if (renderers is null || savedSortOrders is null || savedSortLayerIDs is null) return;
        // Bounded by both lengths, since the saved values outlive a new Init: with 5 renderers and
        // 3 saved values, only indexes 0 to 2 are written.
        for (int i = 0; i < renderers.Length && i < savedSortOrders.Length; i++)
        {
            if (renderers[i] is not { } r || !r) continue;
            r.SortingOrder = savedSortOrders[i];
            r.SortingLayerId = savedSortLayerIDs[i];
        }
    }

    /// <summary>
    /// Walks this object and its children, inactive ones included, and sorts each component into
    /// the lists. Enabled states are taken as they are now, so it has to run while the copy is
    /// still in its initial state.
    /// </summary>
    public virtual void Init()
    {
        OnDestroyed();
        var ps = new List<ParticleSystem>();
        var anims = new List<Animator>();
        var names = new List<string?>();
        var trails = new List<TrailRenderer>();
        var behs = new List<Behaviour>();
        var behOn = new List<bool>();
        var rends = new List<Renderer>();
        var rendOn = new List<bool>();
        foreach (var c in GetComponentsInChildren<Component>(true))
        {
            // This component is left out, otherwise OnRelease would disable the very component
            // that manages the copy.
            if (c is null || ReferenceEquals(c, this) || !c) continue;
            switch (c)
            {
                case ParticleSystem p:
                    ps.Add(p);
                    break;
                case Behaviour b:
                    behs.Add(b);
                    behOn.Add(b.Enabled);
                    // An animator goes into both lists: as a behaviour it is switched off and on,
                    // as an animator it is also replayed. Trail renderers are likewise held among
                    // the renderers and the trails.
                    if (b is Animator a)
                    {
                        anims.Add(a);
                        // Takes the controller's first clip, else the first clip now playing on
                        // layer 0, else null. The name is later passed to Play as the state to
                        // start.
                        names.Add(a.RuntimeAnimatorController is { AnimationClips.Length: > 0 } ctl
                            ? ctl.AnimationClips[0].Name
                            : a.GetCurrentAnimatorClipInfo(0) is { Length: > 0 } info ? info[0].Clip.Name : null);
                    }
                    break;
                case Renderer r:
                    rendOn.Add(r.Enabled);
                    rends.Add(r);
                    if (r is TrailRenderer t) trails.Add(t);
                    break;
            }
        }
        // Empty lists become null, so the other methods need only a null test to know that nothing
        // was captured.
        particles = ps.Count > 0 ? ps.ToArray() : null;
        animators = anims.Count > 0 ? anims.ToArray() : null;
        animatorNames = anims.Count > 0 ? names.ToArray() : null;
        trailRenderers = trails.Count > 0 ? trails.ToArray() : null;
        behaviours = behs.Count > 0 ? behs.ToArray() : null;
        initBehavioursEnabled = behs.Count > 0 ? behOn.ToArray() : null;
        renderers = rends.Count > 0 ? rends.ToArray() : null;
        initRenderersEnabled = rends.Count > 0 ? rendOn.ToArray() : null;
        InitParticleData();
    }

    /// <summary>
    /// Reads the limits in force at this moment, so it must run before SetParticleQuality has
    /// lowered them.
    /// </summary>
    public void InitParticleData()
    {
        if (particles is null) return;
        particleSaveData = new ParticleData[particles.Length];
        for (int i = 0; i < particles.Length; i++)
            if (particles[i] is { } p && p) particleSaveData[i].maxCount = p.MaxParticles;
    }

    public virtual void OnRelease()
    {
        foreach (var b in behaviours ?? [])
            if (b is not null && b && b.Enabled) b.Enabled = false;
        foreach (var r in renderers ?? [])
            if (r is not null && r && r.Enabled) r.Enabled = false;
        foreach (var p in particles ?? [])
            if (p is not null && p && p.IsPlaying) p.Stop(false); // its children are captured themselves
        needEnableTrailRender = false;
        foreach (var t in trailRenderers ?? [])
        {
            if (t is null || !t) continue;
            t.Clear();
            t.Emitting = false;
        }
        // Forgets states remembered by a hide, so they cannot leak into the next use; from here a
        // show falls back on the initial states.
        resetRenderersEnabled = null;
        mIsVisible = false;
    }

    /// <summary>
    /// Puts back the recorded states rather than enabling everything, so a component captured as
    /// disabled stays disabled.
    /// </summary>
    public virtual void OnCreate()
    {
        if (behaviours is not null && initBehavioursEnabled is not null)
            for (int i = 0; i < behaviours.Length; i++)
                if (behaviours[i] is { } b && b) b.Enabled = initBehavioursEnabled[i];
        if (renderers is not null && initRenderersEnabled is not null)
            for (int i = 0; i < renderers.Length; i++)
                if (renderers[i] is { } r && r) r.Enabled = initRenderersEnabled[i];
        // Comes after the behaviours are restored, because animators are among them and are
        // replayed only when active and enabled.
        RestartEffects();
        if (trailRenderers is not null)
        {
            needEnableTrailRender = true;
            // Trails start emitting 0.1 seconds later and are cleared once more then, so moving
            // the copy into place meanwhile leaves no streak.
            Invoke(nameof(DelayShowTrailRender), 0.1f);
        }
        resetRenderersEnabled = null;
        mIsVisible = true;
    }

    /// <summary>Particle systems cleared and played from the start, animators back at the start of their recorded state.</summary>
    protected void RestartEffects()
    {
        foreach (var p in particles ?? [])
        {
            if (p is null || !p) continue;
            p.Clear(false);
            p.Time = 0;
            p.Play(false);
        }
        if (animators is not null && animatorNames is not null)
            for (int i = 0; i < animators.Length; i++)
            {
                var a = animators[i];
                if (a is null || !a || animatorNames[i] is not { } state || a.RuntimeAnimatorController is null) continue;
                // Plays the state on layer 0 from normalized time 0; an animator not yet
                // initialized or not active is skipped.
                if (a.IsInitialized && a.IsActiveAndEnabled) a.Play(state, 0, 0f);
            }
    }

    public void DelayShowTrailRender()
    {
        if (!needEnableTrailRender) return;
        needEnableTrailRender = false;
        foreach (var t in trailRenderers ?? [])
        {
            if (t is null || !t) continue;
            t.Clear();
            t.Emitting = true;
        }
    }

    public virtual int GetResType() => 0;

    /// <summary>
    /// A repeated call with the same value returns early; without that, a second hide would
    /// remember the renderers as off. States of true and false are remembered as such on hiding,
    /// and showing brings back exactly those. A copy with no renderers leaves mIsVisible unchanged.
    /// </summary>
    public virtual void SetVisible(bool b)
    {
        if (renderers is null || b == mIsVisible) return;
        mIsVisible = b;
        if (!b)
        {
            if (!_hasReset)
            {
                if (_resetBuffer is null || _resetBuffer.Length != renderers.Length) _resetBuffer = new bool[renderers.Length];
                else Array.Clear(_resetBuffer);
                _hasReset = true;
            }
            for (int i = 0; i < renderers.Length; i++)
            {
                if (renderers[i] is not { } r || !r) continue;
                _resetBuffer![i] = r.Enabled;
                r.Enabled = false;
            }
            return;
        }
        // Remembered states win; without them, as after OnRelease, the initial ones apply.
        var states = resetRenderersEnabled ?? initRenderersEnabled;
        for (int i = 0; i < renderers.Length; i++)
            if (renderers[i] is { } r && r && states is not null && i < states.Length) r.Enabled = states[i];
    }

    public virtual void SetLightEnabled(bool b) { }

    public virtual void SetParticleQuality(int quality)
    {
        if (particles is null) return;
        // Also covers arrays that no longer match in length, since the loop below uses the same
        // index for both.
        if (particleSaveData is null || particleSaveData.Length != particles.Length) InitParticleData();
        var table = QVResManager.EffectParticleCount;
        // Below the table (a negative quality) keeps the lowest share.
        float fraction = quality < 0 ? table[0] : quality < table.Length ? table[quality] : 1.0f;
        for (int i = 0; i < particles.Length; i++)
        {
            if (particles[i] is not { } p || !p) continue;
            // Rounding up keeps at least one particle for any positive limit: at quality 0 a limit
            // of 200 gives 0.2, so 1, and at quality 3 a limit of 33 gives 13.2, so 14.
            p.MaxParticles = (int)MathF.Ceiling(fraction * particleSaveData![i].maxCount);
        }
    }

    public virtual void SetParent(Transform? parent, bool worldPositionStays) => Transform.SetParent(parent, worldPositionStays);

    /// <summary>
    /// The lifetimes are read from the manager's static fields at each call, so changed values
    /// apply to existing copies; a subclass can return its own.
    /// </summary>
    public virtual float GetNodeLife() => QVResManager.NODELIFE;

    public virtual float GetPoolLife() => QVResManager.POOLLIFE;

    public virtual void SetLightingMap(int index, int lmIndex, Vector4 offset, int layer, bool hasCollider) { }

    public virtual void SetTerrainLightingMap(int lmIndex, Vector4 offset, int layer, bool hasCollider) { }

    public virtual void SetTerrainDetailObjectSetting(float objDistance, float objDensity) { }

    /// <summary>
    /// Position and rotation (Euler angles) are in world space but the scale is local, so under a
    /// scaled parent the visible size is multiplied by the parent's.
    /// </summary>
    public virtual void SetTransform(Vector3 pos, Vector3 rot, Vector3 scale)
    {
        Transform.Position = pos;
        Transform.Rotation = Quaternion.Euler(rot);
        Transform.LocalScale = scale;
    }

    public virtual void SetParentForSelf(Transform? parent) => Transform.SetParent(parent, true);

    /// <summary>Parks the copy and gives it back to its pool; a copy no pool owns is only parked.</summary>
    public void Release()
    {
        // Parking comes before Recycle, so the pool receives a copy that is already switched off.
        OnRelease();
        isNew = false;
        owner?.Recycle(this);
    }
}
