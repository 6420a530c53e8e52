/*
 * Hands out pooled copies by asset key, at once or through callbacks, and keeps track of which
 * bundle files are still missing. The static calls forward to the single instance, which looks in
 * mPools first and loads a template only when the key has no pool. Asynchronous requests that need
 * no load wait in mAsyncList until onUpdate delivers them; the others wait for the bundle
 * manager's callback. onUpdate also ages the pools and starts a collection when enough garbage is
 * counted. Separately, assetStateDic and dependListDic share their records, so a download event
 * can turn a cached "cannot load" into "can load".
 */
using Engine;
using Scripting;

namespace QVFramework;

/// <summary>
/// Pools of copies of object templates, keyed by asset name. Idle copies are parked, hidden, under a
/// far-away root; those beyond a pool's kept count expire after <see cref="NODELIFE"/> seconds, whole
/// pools with nothing in use after <see cref="POOLLIFE"/>; removals feed a garbage counter that
/// unloads assets no longer used. Each pool holds one bundle reference. Main thread only.
/// </summary>
public partial class QVResManager : QVSingletion<QVResManager>
{
    public delegate void AsyncGetFinishCall(QVResObject? node);

    public delegate void AsyncAddFinishCall();

    /// <summary>
    /// Compared with GARBAGECOUNT at the end of onUpdate: with the limit at 1000, a count of 999
    /// does nothing, while 1000 runs _GC, which sets it back to 0.
    /// </summary>
    public static int _CurrentGarbageCount;
    public static int GARBAGECOUNT = 1000;
    public static float POOLLIFE = 20.0f;
    public static float NODELIFE = 3.0f;
    public static int NODEGARBAGECOUNT = 1;
    public static int POOLGARBAGECOUNT = 10;
    private static int _qualityLevel = 999;
    public ScriptFunction? downFileLuaCall;
    /// <summary>
    /// Share of a particle system's own limit, indexed by quality 0 to 4; SetParticleQuality treats
    /// a higher quality as the full share.
    /// </summary>
    public static readonly float[] EffectParticleCount = [0.001f, 0.001f, 0.05f, 0.4f, 1.0f];
    private static int _EffectQuality = 999;
    public readonly Dictionary<string, PoolInfo> mPools = new(StringComparer.Ordinal);
    public Transform? rootNode { get; private set; }
    public readonly List<AsyncGetData> mAsyncList = [];
    /// <summary>
    /// Keyed by bundle file name, not asset name, so assets that resolve to the same file share one
    /// record.
    /// </summary>
    public readonly Dictionary<string, assetDependInfo> assetStateDic = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by a missing file, with the records that wait for it; a record missing three files
    /// stands in three lists.
    /// </summary>
    public readonly Dictionary<string, List<assetDependInfo>> dependListDic = new(StringComparer.Ordinal);

    private readonly QVEventListener _fileAdded;

    public QVResManager()
    {
        register();
        var root = new GameObject("resPoolMnanager");
        EngineObject.DontDestroyOnLoad(root);
        root.Transform.Position = new Vector3(11111, 0, 0);
        root.Transform.LocalScale = new Vector3(0.001f, 0.001f, 0.001f);
        rootNode = root.Transform;
        // The listener is kept because DropInstance has to mark it removed when this manager is
        // given up.
        _fileAdded = QVEventManager.addListener(QVEventType.event_DownLoadFileCallBack, "", UpdateInpackageFileState);
    }

    /// <summary>
    /// An equal value posts nothing, and the field is set before the event, so a listener reading
    /// the property already sees the new level. EffectQuality works the same way.
    /// </summary>
    public static int QualityLevel
    {
        get => _qualityLevel;
        set
        {
            if (_qualityLevel == value) return;
            _qualityLevel = value;
            QVEventManager.postEvent(QVEventType.event_ResQualityChange, []);
        }
    }

    public static int EffectQuality
    {
        get => _EffectQuality;
        set
        {
            if (_EffectQuality == value) return;
            _EffectQuality = value;
            QVEventManager.postEvent(QVEventType.event_EffcetQualityChange, []);
        }
    }

    public sealed class assetDependInfo
    {
        public bool exsist;
        /// <summary>
        /// Null when nothing was missing at the first look; otherwise it shrinks as files arrive,
        /// and exsist turns true when it becomes empty.
        /// </summary>
        public HashSet<string>? notExistAssetsLs;
    }

    public static QVResObject? Get(string key) => Instance._Get(key, null, 1);

    public static QVResObject? Get(string key, int initCount) => Instance._Get(key, null, initCount);

    public static QVResObject? Get(string key, Transform? parent) => Instance._Get(key, parent, 1);

    public static QVResObject? Get(string key, Transform? parent, int initCount) => Instance._Get(key, parent, initCount);

    public static void GetAsync(string key, AsyncGetFinishCall call) => Instance._GetAsync(key, null, call, 1);

    public static void GetAsync(string key, AsyncGetFinishCall call, int initCount) => Instance._GetAsync(key, null, call, initCount);

    public static void GetAsync(string key, ScriptFunction call) => Instance._GetAsync(key, call, null, 1);

    public static void GetAsync(string key, ScriptFunction call, int initCount) => Instance._GetAsync(key, call, null, initCount);

    public static bool Add(string key) => Instance._Add(key, 1);

    public static bool Add(string key, int initCount) => Instance._Add(key, initCount);

    public static void AddAsync(string key, AsyncAddFinishCall call) => Instance._AddAsync(key, null, call, 1);

    public static void AddAsync(string key, AsyncAddFinishCall call, int initCount) => Instance._AddAsync(key, null, call, initCount);

    public static void AddAsync(string key, ScriptFunction call) => Instance._AddAsync(key, call, null, 1);

    public static void AddAsync(string key, ScriptFunction call, int initCount) => Instance._AddAsync(key, call, null, initCount);

    /// <summary>
    /// Tells only whether a pool exists now; an asset that could be loaded but has no pool gives
    /// false. GetResCanLoad answers the question about files.
    /// </summary>
    public static bool HasRes(string key) => Instance.mPools.ContainsKey(key);

    public static void Clear() => Instance._Clear();

    public static void SetDownFileLuaCall(ScriptFunction call) => Instance.downFileLuaCall = call;

    public static bool GetResCanLoad(string resName) => Instance._GetResCanLoad(resName);

    public void Remove(PoolInfo info) => mPools.Remove(info.name);

    /// <summary>
    /// An existing pool answers at once and initCount is ignored; the count matters only for the
    /// call that creates the pool. Null comes back when files are missing or the template does not
    /// load.
    /// </summary>
    public QVResObject? _Get(string key, Transform? parent, int initCount)
    {
        if (mPools.TryGetValue(key, out var pool)) return pool.Get(parent);
        return MakePool(key, initCount)?.Get(parent);
    }

    public bool _Add(string key, int initCount) => mPools.ContainsKey(key) || MakePool(key, initCount) is not null;

    private PoolInfo? MakePool(string key, int initCount)
    {
        if (!CheckResData(key, null)) return null;
        var template = QVAssetBundleManager.LoadAsset<GameObject>(key, out int abIndex);
        if (template is null)
        {
            // LoadAsset reports a bundle index even when it yields no template, so the index is
            // given back here; on success the pool keeps it and _Clear returns it.
            QVAssetBundleManager.Unload(abIndex);
            return null;
        }
        var pool = new PoolInfo(key, this, template, initCount, abIndex);
        mPools[key] = pool;
        return pool;
    }

    public void _GetAsync(string key, ScriptFunction? luaCall, AsyncGetFinishCall? nativeCall, int initCount) =>
        StartAsync(new AsyncGetData { key = key, initCount = initCount, luaCall = luaCall, nativeCall = nativeCall }, true);

    public void _AddAsync(string key, ScriptFunction? luaAddCall, AsyncAddFinishCall? nativeAddCall, int initCount) =>
        StartAsync(new AsyncGetData { key = key, initCount = initCount, luaAddCall = luaAddCall, nativeAddCall = nativeAddCall }, false);

    /// <summary>
    /// Three ways lead on from here: a pool exists and the request is queued with it, a load starts
    /// and AsyncAssetLoadFinish continues, or neither works and the request is queued as not
    /// existing. The queued cases are answered from onUpdate, so the caller's callback does not run
    /// inside this call.
    /// </summary>
    private void StartAsync(AsyncGetData data, bool take)
    {
        data.manager = this;
        if (mPools.TryGetValue(data.key!, out var pool))
        {
            data.poolInfo = pool;
            mAsyncList.Add(data);
            return;
        }
        // Only a request that takes a copy passes itself on, so only it gets the name of the
        // missing file recorded; a plain add passes null. A load result of -1 falls through to the
        // not-existing case.
        if (CheckResData(data.key!, take ? data : null)
            && QVAssetBundleManager.LoadAssetAsync(data.key!, data.AsyncAssetLoadFinish, typeof(GameObject)) != -1)
            return;
        data.isNotExists = true;
        mAsyncList.Add(data);
    }

    /// <summary>
    /// Returns true when no needed file is missing. Otherwise the request gets just the first
    /// missing name, while the script callback, if set, gets the full list and its count.
    /// </summary>
    public bool CheckResData(string res, AsyncGetData? data)
    {
        var missing = QVAssetBundleManager.GetNotExistsFileListByResName(res);
        if (missing.Count == 0) return true;
        if (data is not null) data.fileName = missing[0];
        if (downFileLuaCall is not null) QVAssetBundleManager.CallScript(downFileLuaCall, missing.ToArray(), missing.Count);
        return false;
    }

    /// <summary>
    /// Takes an arrived file off each record waiting for it. A record missing a and b stays
    /// unavailable after a, with b left in its set, and becomes available after b empties it.
    /// Events without a file name as first argument are ignored.
    /// </summary>
    public bool UpdateInpackageFileState(object[] p)
    {
        if (p.Length == 0 || p[0] is not string name) return false;
        if (dependListDic.TryGetValue(name, out var waiting))
        {
            foreach (var record in waiting)
            {
                if (record.exsist || record.notExistAssetsLs is null) continue;
                record.notExistAssetsLs.Remove(name);
                if (record.notExistAssetsLs.Count == 0) record.exsist = true;
            }
            // The file has arrived, so no record needs to wait under this name any longer.
            dependListDic.Remove(name);
        }
        return false;
    }

    /// <summary>
    /// The first question about a file asks the bundle manager; later ones read the cached record.
    /// An asset with no known file gives false and is not cached, so it is looked up again next
    /// time.
    /// </summary>
    public bool _GetResCanLoad(string resName)
    {
        string? fileName = QVAssetBundleManager.GetAssetFileName(resName);
        if (fileName is null) return false;
        if (assetStateDic.TryGetValue(fileName, out var known)) return known.exsist;
        var missing = QVAssetBundleManager.GetNotExistsList(fileName);
        var record = new assetDependInfo { exsist = missing.Count == 0 };
        if (!record.exsist)
        {
            record.notExistAssetsLs = [.. missing];
            foreach (var m in missing)
            {
                if (!dependListDic.TryGetValue(m, out var list)) dependListDic[m] = list = [];
                // The same object goes into the waiting lists and the cache, which is how
                // UpdateInpackageFileState changes the cached answer without touching
                // assetStateDic.
                list.Add(record);
            }
        }
        assetStateDic[fileName] = record;
        return record.exsist;
    }

    /// <summary>
    /// Finished requests are delivered before the pools age, so a copy taken by a callback counts
    /// as in use when its pool is checked.
    /// </summary>
    public override void onUpdate(float dtTime, float unscaleDtTime)
    {
        QVAssetBundleManager.DeliverPending(mAsyncList, d => d.Call());

        foreach (var pool in mPools.Values)
        {
            if (!pool.Update(dtTime)) continue;
            pool.Clear();
            Remove(pool);
            // Leaves the loop once the dictionary has been changed, so one call drops at most one
            // pool; further expired pools go in later calls.
            break;
        }
        if (_CurrentGarbageCount >= GARBAGECOUNT) _GC();
    }

    public void _GC()
    {
        _CurrentGarbageCount = 0;
        Resources.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary>Drops every pool with the root object, giving back each pool's bundle reference.</summary>
    public void _Clear()
    {
        // A null root marks a manager already cleared, which makes a second call harmless and
        // keeps bundle references from being returned twice.
        if (rootNode is null) return;
        foreach (var pool in mPools.Values) QVAssetBundleManager.Unload(pool.abIndex);
        EngineObject.DestroyImmediate(rootNode.GameObject);
        rootNode = null;
        mPools.Clear();
    }

    /// <summary>Forgets the singleton (a reset of the client); the next use makes a new one.</summary>
    internal static void DropInstance()
    {
        // Reads Current and stops when it is null, so a reset with no manager has nothing to do.
        // The pools, the listener and the registration are given up before the instance is
        // forgotten, while they can still be reached.
        if (Current is not { } current) return;
        current._Clear();
        current._fileAdded.markRemoved();
        current.unregister();
        ResetInstance();
    }
}
