/*
 * Serves loads of assets and bundles, by asset name, bundle file name or bundle index, either at
 * once or through a C# callback or a script function. An asynchronous load gets a bundle record
 * from _CreateInfoFromFileAsync, then StartTask or StartAllTask runs the task, parks it on the
 * record while the open is in flight, or reports failure. Finished opens pass through the shared
 * AssetBundleInfo.asyncLoadList, whose head is delivered first, and there the parked callbacks and
 * tasks run. Loads by name or file add a reference the caller must later give back; loads by index
 * add none, so the caller must already hold one.
 */
using Engine;
using Scripting;

namespace QVFramework;

/// <summary>An asynchronous bundle load finished; <paramref name="index"/> is the bundle index.</summary>
public delegate void AsyncCreateFinishCall(int index);

/// <summary>An asynchronous asset load finished; <paramref name="obj"/> is null on failure.</summary>
public delegate void AsyncLoadAssetFinishCall(EngineObject? obj, int abIndex);

/// <summary>An asynchronous load of all assets of a bundle finished; <paramref name="obj"/> is null on failure.</summary>
public delegate void AsyncLoadAllAssetFinishCall(EngineObject[]? obj, int abIndex);

// Loading by asset name and by index, asynchronous opens and their delivery order, Instantiate.
public partial class QVAssetBundleManager
{
    /// <summary>A bundle-load callback delivered at the next update.</summary>
    public sealed class AsyncCreateCall(AssetBundleInfo info, AsyncCreateFinishCall? call, ScriptFunction? luacall)
    {
        public AsyncCreateFinishCall? call = call;
        public ScriptFunction? luacall = luacall;
        public AssetBundleInfo info = info;

        /// <summary>
        /// The callback gets only the index, so a failed open shows only when the receiver looks
        /// the bundle up. The C# callback goes before the script one.
        /// </summary>
        public void Call()
        {
            call?.Invoke(info.index);
            if (luacall is not null) CallScript(luacall, info.index);
        }
    }

    /// <summary>One asynchronous asset load of a bundle: queued until the bundle is open, then run.</summary>
    public sealed class AssetBundleLoadAssetInfo
    {
        public AssetBundleInfo? abInfo;
        public string? resName;
        public Type? loadType;
        /// <summary>
        /// Each constructor fills one of these four callbacks. Which one is set decides both
        /// whether one asset or all are loaded and how Deliver reports the result.
        /// </summary>
        public AsyncLoadAssetFinishCall? asyncCall;
        public AsyncLoadAllAssetFinishCall? asyncAllCall;
        public ScriptFunction? asyncCallForLua;
        public ScriptFunction? asyncAllCallForLua;
        public AssetPackageRequest? request;

        public AssetBundleLoadAssetInfo(AssetBundleInfo info, string resName, AsyncLoadAssetFinishCall call, Type? t)
        {
            abInfo = info; this.resName = resName; asyncCall = call; loadType = t;
        }

        public AssetBundleLoadAssetInfo(AssetBundleInfo info, AsyncLoadAllAssetFinishCall call, Type? t)
        {
            abInfo = info; asyncAllCall = call; loadType = t;
        }

        public AssetBundleLoadAssetInfo(AssetBundleInfo info, string? resName, ScriptFunction fn, Type? t, bool all)
        {
            // Both script cases share one delegate type, so the flag picks the slot; resName may
            // be null when all is true, as it is not read then.
            abInfo = info; this.resName = resName; loadType = t;
            if (all) asyncAllCallForLua = fn;
            else asyncCallForLua = fn;
        }

        private bool IsAll => asyncAllCall is not null || asyncAllCallForLua is not null;

        /// <summary>
        /// Called straight from StartTask or StartAllTask when the bundle is open, otherwise from
        /// the delivery loop once the open has ended. After Clear the record is null and the call
        /// does nothing, not even the callback.
        /// </summary>
        public void Run()
        {
            var info = abInfo;
            if (info is null) return;
            if (info.ab is not { } ab || !ab)
            {
                // The bundle did not open: the caller still hears of it, with nothing.
                info.asyncLoadTask.Remove(this);
                Deliver(null, null);
                return;
            }
            // The request is stored before the subscription because the completion handler works
            // from the field and ignores a completion when it is null.
            request = IsAll ? ab.LoadAllAssetsAsync(loadType) : ab.LoadAssetAsync(resName ?? "", loadType);
            request.Completed += OnAssetBundleLoadAssetRequestCompleted;
        }

        public void OnAssetBundleLoadAssetRequestCompleted(Engine.AsyncOperation op)
        {
            // Clear empties the field, so a completion that arrives after it delivers nothing.
            if (request is null) return;
            request.Completed -= OnAssetBundleLoadAssetRequestCompleted;
            var done = request;
            request = null;
            // The task leaves the record's list before the callback runs, so progress asked for
            // inside the callback no longer counts it. For a task that was never listed the
            // removal finds nothing.
            abInfo?.asyncLoadTask.Remove(this);
            Deliver(done.Asset, done.AllAssets);
        }

        /// <summary>
        /// Without a request the task counts as complete, which keeps it from holding back the
        /// average in AsyncProgress.
        /// </summary>
        internal float Progress => request?.Progress ?? 1f;

        private void Deliver(EngineObject? asset, EngineObject[]? all)
        {
            int index = abInfo?.index ?? -1;
            // Success is judged by the array even for a single asset. A script therefore gets the
            // asset and index when the request produced an array, and no arguments at all
            // otherwise; C# callbacks get the index in both cases, with null for what is missing.
            bool loaded = all is not null;
            try
            {
                if (asyncCallForLua is not null)
                {
                    if (loaded) CallScript(asyncCallForLua, asset, index);
                    else CallScript(asyncCallForLua);
                }
                else if (asyncAllCallForLua is not null)
                {
                    if (loaded) CallScript(asyncAllCallForLua, all, index);
                    else CallScript(asyncAllCallForLua);
                }
                else if (asyncAllCall is not null) asyncAllCall(all, index);
                else asyncCall?.Invoke(asset, index);
            }
            catch (Exception e)
            {
                // An exception from a callback ends here, so the delivery loop that runs several
                // tasks in a row goes on to the next one.
                QVLog.LogError(e.Message + e.StackTrace);
            }
        }

        /// <summary>
        /// Detaches the task from record, request and callbacks. A later Run or completion then
        /// finds null and returns.
        /// </summary>
        public void Clear()
        {
            request = null; abInfo = null; resName = null;
            asyncCall = null; asyncAllCall = null; asyncCallForLua = null; asyncAllCallForLua = null;
        }
    }

    /// <summary>Calls a script function in protected mode; a script error is logged with its stack, never thrown on.</summary>
    internal static void CallScript(ScriptFunction fn, params object?[] args)
    {
        // With no extra arguments the script function is called bare, which is how the loaders
        // here tell a script that a load failed.
        if (ScriptReference.IsNone(fn)) return;
        try
        {
            fn.Call(args);
        }
        catch (Exception e)
        {
            QVLog.LogError(e.Message + e.StackTrace);
        }
    }

    // ---- synchronous, by index (no reference change) ----

    public static EngineObject? LoadAsset(int index, string resName) => LoadAsset(index, resName, null);

    /// <summary>
    /// Null covers both a missing bundle and an asset the bundle could not give. The same holds for
    /// the other loads by index below, whose request is null when there is no bundle.
    /// </summary>
    public static EngineObject? LoadAsset(int index, string resName, Type? t) => GetAssetBundle(index)?.LoadAsset(resName, t);

    public static AssetPackageRequest? LoadAssetAsync(int index, string resName) => LoadAssetAsync(index, resName, (Type?)null);

    public static AssetPackageRequest? LoadAssetAsync(int index, string resName, Type? t) => GetAssetBundle(index)?.LoadAssetAsync(resName, t);

    public static EngineObject[]? LoadAllAssets(int index) => LoadAllAssets(index, null);

    public static EngineObject[]? LoadAllAssets(int index, Type? t) => GetAssetBundle(index)?.LoadAllAssets(t);

    public static AssetPackageRequest? LoadAllAssetsAsync(int index) => LoadAllAssetsAsync(index, (Type?)null);

    public static AssetPackageRequest? LoadAllAssetsAsync(int index, Type? t) => GetAssetBundle(index)?.LoadAllAssetsAsync(t);

    // ---- synchronous, by asset name (one reference) ----

    public static EngineObject? LoadAsset(string resName) => LoadAsset(out _, resName, null);

    public static EngineObject? LoadAsset(string resName, Type? t) => LoadAsset(out _, resName, t);

    public static EngineObject? LoadAsset(out int abIndex, string resName) => LoadAsset(out abIndex, resName, null);

    /// <summary>
    /// The index tells the caller what it owes: -1 means no reference is held, any other value
    /// means one is held and must be given back, even when the returned asset is null because the
    /// open bundle lacks it.
    /// </summary>
    public static EngineObject? LoadAsset(out int abIndex, string resName, Type? t)
    {
        var info = Mgr.OpenForAsset(resName);
        abIndex = info?.index ?? -1;
        return info?.ab?.LoadAsset(resName, t);
    }

    public static T? LoadAsset<T>(string resName) where T : EngineObject => LoadAsset(out _, resName, typeof(T)) as T;

    public static T? LoadAsset<T>(string resName, out int abIndex) where T : EngineObject => LoadAsset(out abIndex, resName, typeof(T)) as T;

    public static AssetPackageRequest? LoadAssetAsync(string resName) => LoadAssetAsync(resName, (Type?)null);

    /// <summary>
    /// Only the asset load is asynchronous; the bundle itself is opened synchronously before this
    /// returns. Null means the asset is not listed or its bundle did not open.
    /// </summary>
    public static AssetPackageRequest? LoadAssetAsync(string resName, Type? t) => Mgr.OpenForAsset(resName)?.ab?.LoadAssetAsync(resName, t);

    /// <summary>
    /// Opens the bundle of an asset synchronously with one reference; null when the manifest does not
    /// list the asset, or when the bundle did not open (its reference is then given back at once, so
    /// a broken bundle's dependencies can still unload).
    /// </summary>
    private AssetBundleInfo? OpenForAsset(string resName)
    {
        string? fileName = manifest?.GetAssetInfo(resName);
        if (fileName is null) return null;
        var info = _CreateInfoFromFile(fileName, false);
        if (info?.ab is { } ab && ab) return info;
        info?.Release();
        return null;
    }

    public static GameObject? Instantiate(string resName) => Instantiate(resName, t => EngineObject.Instantiate(t));

    public static GameObject? Instantiate(string resName, Transform? parent) => Instantiate(resName, t => EngineObject.Instantiate(t, parent));

    public static GameObject? Instantiate(string resName, Transform? parent, bool instantiateInWorldSpace) =>
        Instantiate(resName, t =>
        {
            var copy = EngineObject.Instantiate(t);
            // The copy is made without a parent first, so that SetParent can apply the caller's
            // choice about keeping the world position.
            if (parent is not null) copy.Transform.SetParent(parent, instantiateInWorldSpace);
            return copy;
        });

    public static GameObject? Instantiate(string resName, Vector3 position, Quaternion rotation) =>
        Instantiate(resName, t => EngineObject.Instantiate(t, position, rotation));

    public static GameObject? Instantiate(string resName, Vector3 position, Quaternion rotation, Transform? parent) =>
        Instantiate(resName, t => EngineObject.Instantiate(t, position, rotation, parent));

    /// <summary>
    /// The public overloads differ only in the copy function they pass. The reference taken by
    /// LoadAsset is tied to the new object on success.
    /// </summary>
    private static GameObject? Instantiate(string resName, Func<GameObject, GameObject> copy)
    {
        if (LoadAsset(out int abIndex, resName, typeof(GameObject)) is GameObject template && copy(template) is { } made)
        {
            // From here the reference belongs to the releaser, paired with the copy; giving it
            // back here as well would count it twice.
            QVAssetReleaser.AutoRelease(abIndex, made);
            return made;
        }
        // Reached when the template is missing or not a GameObject, or when the copy came out
        // null. The index is -1 if the bundle never opened, since OpenForAsset has already
        // returned that reference.
        Unload(abIndex);
        return null;
    }

    // ---- asynchronous ----

    public static int LoadAsync(string fileName, AsyncCreateFinishCall completed) => Mgr._LoadAsync(fileName, completed, null);

    public static int LoadAsync(string fileName, ScriptFunction completed) => Mgr._LoadAsync(fileName, null, completed);

    public int _LoadAsync(string fileName, AsyncCreateFinishCall call) => _LoadAsync(fileName, call, null);

    public int _LoadAsync(string fileName, ScriptFunction luacall) => _LoadAsync(fileName, null, luacall);

    /// <summary>
    /// Returns the bundle index, or -1 for an empty name, in which case no callback follows. The
    /// callback does not run inside this call: it waits either for the open in flight or for the
    /// next update.
    /// </summary>
    public int _LoadAsync(string fileName, AsyncCreateFinishCall? call, ScriptFunction? luacall)
    {
        var info = _CreateInfoFromFileAsync(fileName, false);
        if (info is null) return -1;
        if (info.request is not null)
        {
            if (call is not null) info.asyncCreateCalls.Add(call);
            if (luacall is not null) info.asyncCreateCallsForLua.Add(luacall);
        }
        else
        {
            // No open is in flight: the bundle is already open or its open could not start. The
            // call is queued in both cases, so callers see the same late delivery as with a real
            // open.
            asyncCreateCall.Add(new AsyncCreateCall(info, call, luacall));
        }
        return info.index;
    }

    /// <summary>Unused by the client: <paramref name="async"/> true opens synchronously, false asynchronously.</summary>
    public void _Load(string fileName, AsyncCreateFinishCall call, bool async)
    {
        var info = async ? _CreateInfoFromFile(fileName, false) : _CreateInfoFromFileAsync(fileName, false);
        if (info is null) return;
        // A record can still have an asynchronous open pending here, and then the callback joins
        // it. Otherwise, unlike in _LoadAsync, it runs before this method returns.
        if (info.request is not null) info.asyncCreateCalls.Add(call);
        else call(info.index);
    }

    public static int LoadAssetAsync(string resName, AsyncLoadAssetFinishCall completed) => LoadAssetAsync(resName, completed, null);

    /// <summary>
    /// An asset missing from the manifest returns -1 without calling completed. Otherwise completed
    /// may run before the return value reaches the caller, for example when the open could not
    /// start, which is why it is handed the index too.
    /// </summary>
    public static int LoadAssetAsync(string resName, AsyncLoadAssetFinishCall completed, Type? t)
    {
        var mgr = Mgr;
        string? fileName = mgr.manifest?.GetAssetInfo(resName);
        if (fileName is null) return -1;
        var info = mgr._CreateInfoFromFileAsync(fileName, false)!;
        mgr.StartTask(info, new AssetBundleLoadAssetInfo(info, resName, completed, t), () => completed(null, info.index));
        return info.index;
    }

    public static int LoadAssetAsync(string resName, ScriptFunction completed) => LoadAssetAsync(resName, completed, null);

    public static int LoadAssetAsync(string resName, ScriptFunction completed, Type? t)
    {
        var mgr = Mgr;
        string? fileName = mgr.manifest?.GetAssetInfo(resName);
        if (fileName is null)
        {
            // Unlike the C# overload, the script is told of an unlisted asset, by a call without
            // arguments, before -1 is returned.
            CallScript(completed);
            return -1;
        }
        var info = mgr._CreateInfoFromFileAsync(fileName, false)!;
        mgr.StartTask(info, new AssetBundleLoadAssetInfo(info, resName, completed, t, all: false), () => CallScript(completed));
        return info.index;
    }

    public static void LoadAssetAsync(int abIndex, string resName, AsyncLoadAssetFinishCall completed) => LoadAssetAsync(abIndex, resName, completed, null);

    /// <summary>
    /// Works on a record that already exists and adds no reference. An unknown index is answered at
    /// once with null and the same index.
    /// </summary>
    public static void LoadAssetAsync(int abIndex, string resName, AsyncLoadAssetFinishCall completed, Type? t)
    {
        var mgr = Mgr;
        if (mgr._GetAssetBundleInfo(abIndex) is not { } info)
        {
            completed(null, abIndex);
            return;
        }
        mgr.StartTask(info, new AssetBundleLoadAssetInfo(info, resName, completed, t), () => completed(null, abIndex));
    }

    public static void LoadAssetAsync(int abIndex, string resName, ScriptFunction completed) => LoadAssetAsync(abIndex, resName, completed, null);

    public static void LoadAssetAsync(int abIndex, string resName, ScriptFunction completed, Type? t)
    {
        var mgr = Mgr;
        if (mgr._GetAssetBundleInfo(abIndex) is not { } info)
        {
            CallScript(completed);
            return;
        }
        mgr.StartTask(info, new AssetBundleLoadAssetInfo(info, resName, completed, t, all: false), () => CallScript(completed));
    }

    public static int LoadAllAssetsAsync(string fileName, AsyncLoadAllAssetFinishCall completed) => LoadAllAssetsAsync(fileName, completed, null);

    /// <summary>
    /// Takes a bundle's file name, not an asset name, so the manifest is not asked for an asset. An
    /// empty name yields no record and is reported as null with index -1.
    /// </summary>
    public static int LoadAllAssetsAsync(string fileName, AsyncLoadAllAssetFinishCall completed, Type? t)
    {
        var mgr = Mgr;
        var info = mgr._CreateInfoFromFileAsync(fileName, false);
        if (info is null)
        {
            completed(null, -1);
            return -1;
        }
        mgr.StartAllTask(info, new AssetBundleLoadAssetInfo(info, completed, t), () => completed(null, info.index));
        return info.index;
    }

    public static int LoadAllAssetsAsync(string fileName, ScriptFunction completed) => LoadAllAssetsAsync(fileName, completed, null);

    public static int LoadAllAssetsAsync(string fileName, ScriptFunction completed, Type? t)
    {
        var mgr = Mgr;
        var info = mgr._CreateInfoFromFileAsync(fileName, false);
        if (info is null)
        {
            CallScript(completed);
            return -1;
        }
        // The flag all: true files the function under the all-assets slot, which makes Run load
        // the whole bundle; no asset name is needed.
        mgr.StartAllTask(info, new AssetBundleLoadAssetInfo(info, null, completed, t, all: true), () => CallScript(completed));
        return info.index;
    }

    public static void LoadAllAssetsAsync(int abIndex, AsyncLoadAllAssetFinishCall completed) => LoadAllAssetsAsync(abIndex, completed, null);

    public static void LoadAllAssetsAsync(int abIndex, AsyncLoadAllAssetFinishCall completed, Type? t)
    {
        var mgr = Mgr;
        if (mgr._GetAssetBundleInfo(abIndex) is not { } info)
        {
            completed(null, abIndex);
            return;
        }
        mgr.StartAllTask(info, new AssetBundleLoadAssetInfo(info, completed, t), () => completed(null, abIndex));
    }

    public static void LoadAllAssetsAsync(int abIndex, ScriptFunction completed) => LoadAllAssetsAsync(abIndex, completed, null);

    public static void LoadAllAssetsAsync(int abIndex, ScriptFunction completed, Type? t)
    {
        var mgr = Mgr;
        if (mgr._GetAssetBundleInfo(abIndex) is not { } info)
        {
            CallScript(completed);
            return;
        }
        mgr.StartAllTask(info, new AssetBundleLoadAssetInfo(info, null, completed, t, all: true), () => CallScript(completed));
    }

    /// <summary>Open bundle: the task is queued and run; open in flight: queued; neither: <paramref name="failed"/> at once.</summary>
    private void StartTask(AssetBundleInfo info, AssetBundleLoadAssetInfo task, Action failed)
    {
        if (info.ab is { } ab && ab)
        {
            // Listed before it runs because Run or its completion removes the task. Added
            // afterwards, a task that ended at once would stay in the list and be counted by
            // AsyncProgress.
            info.asyncLoadTask.Add(task);
            task.Run();
        }
        else if (info.request is not null)
        {
            // The delivery loop in OnAssetBundleCreateRequestCompleted runs the task after the
            // record's open callbacks.
            info.asyncLoadTask.Add(task);
        }
        else
        {
            failed();
        }
    }

    /// <summary>As <see cref="StartTask"/>, but a task on an open bundle runs without being queued.</summary>
    private void StartAllTask(AssetBundleInfo info, AssetBundleLoadAssetInfo task, Action failed)
    {
        // Since the task is not listed, AsyncProgress does not include it; its subscription to the
        // request is what brings the completion back.
        if (info.ab is { } ab && ab) task.Run();
        else if (info.request is not null) info.asyncLoadTask.Add(task);
        else failed();
    }

    /// <summary>
    /// Finds or makes the record and passes itself on as the opener for the dependencies. Null is
    /// returned only for an empty name; a failed start still gives a record, with neither bundle
    /// nor request. A dependency open adds no reference here.
    /// </summary>
    public AssetBundleInfo? _CreateInfoFromFileAsync(string fileName, bool isDependCreate)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        var info = InfoWithDepends(fileName, _CreateInfoFromFileAsync);
        if (!isDependCreate) info.AddReference();
        // A second call during an open only adds its reference and shares the request. A record
        // whose earlier open failed has neither bundle nor request, so it is tried again.
        if ((info.ab is null || !info.ab) && info.request is null)
        {
            info.ab = null;
            info.request = _CreateFromFileAsync(fileName, out bool isInPackage);
            // Remembered for the completion handler, which falls back to the packaged copy only if
            // this open read a downloaded one.
            info.openingDownloaded = !isInPackage;
            if (info.request is not null) Run(info);
        }
        return info;
    }

    /// <summary>Subscribes to the record's open and queues it behind every open started before.</summary>
    private static void Run(AssetBundleInfo info)
    {
        info.request!.Completed += op => OnAssetBundleCreateRequestCompleted(info, (AssetPackageCreateRequest)op);
        // A fallback open comes through here a second time while its record is still listed; the
        // check lets it keep its place instead of being delivered twice.
        if (!AssetBundleInfo.asyncLoadList.Contains(info)) AssetBundleInfo.asyncLoadList.Add(info);
    }

    /// <summary>
    /// An open finished: the record takes its bundle (a damaged downloaded copy falls back to the
    /// packaged one first), then the queue delivers, strictly in the order the opens were started.
    /// </summary>
    private static void OnAssetBundleCreateRequestCompleted(AssetBundleInfo info, AssetPackageCreateRequest request)
    {
        // Only the record's current request counts. One that was replaced by a fallback, or
        // cleared when the record was delivered, is ignored.
        if (!ReferenceEquals(info.request, request)) return;
        var package = request.Package;
        if (package is null && (info.ab is null || !info.ab) && info.openingDownloaded)
        {
            // Cleared before the retry, so the fallback happens once. If the packaged copy fails
            // too, the next completion goes on to deliver without a bundle.
            info.openingDownloaded = false;
            QVLog.LogError("外部资源文件破坏，采用内部资源文件: " + info.fileName);
            info.request = AssetPackage.LoadFromFileAsync(QVFileManager.GetFileInPackage(info.fileName));
            Run(info);
            return;
        }
        if (info.ab is null || !info.ab) info.ab = package;

        var queue = AssetBundleInfo.asyncLoadList;
        while (queue.Count > 0)
        {
            var head = queue[0];
            // An unfinished head blocks everything behind it. With A and B started in that order
            // and B done first, B only stores its bundle; when A ends, the loop delivers A and
            // then B.
            if (head.request is { IsDone: false }) break;
            // The record leaves the queue and loses its request before any callback runs. A
            // callback that loads from the same bundle then sees it as open, and one that starts a
            // new open appends behind the rest.
            queue.RemoveAt(0);
            head.request = null;
            if (head.dropped)
            {
                // A reset dropped this record while it opened: nobody can reach the bundle any more, so it
                // is let go; the callbacks still run with the old index (which now finds no bundle).
                head.dropped = false;
                if (head.ab is { } orphan && orphan) orphan.Unload(false);
                head.ab = null;
            }
            if (head.refCount <= 0)
            {
                // Every holder let go before the open finished: nothing to deliver; an opened bundle lingers.
                head.asyncCreateCalls.Clear();
                head.asyncCreateCallsForLua.Clear();
                head.asyncLoadTask.Clear();
                if (head.ab is not null) head.life = ASSETBUNDLELIFE;
                continue;
            }
            // The callbacks run over a copy, so one that changes the list does not break the loop,
            // and each failure is logged without stopping the others. C# callbacks come first,
            // then scripts, then the asset tasks.
            foreach (var call in head.asyncCreateCalls.ToArray())
            {
                try
                {
                    call(head.index);
                }
                catch (Exception e)
                {
                    QVLog.LogError(e.Message + e.StackTrace);
                }
            }
            head.asyncCreateCalls.Clear();
            foreach (var fn in head.asyncCreateCallsForLua.ToArray()) CallScript(fn, head.index);
            head.asyncCreateCallsForLua.Clear();
            // The list is not cleared here: each task takes itself out, at once if there is no
            // bundle, otherwise when its request completes. The copy is needed because of those
            // removals.
            foreach (var task in head.asyncLoadTask.ToArray()) task.Run();
        }
    }

    public static float AsyncProgress(int abIndex) => Mgr.Progress(abIndex, []);

    /// <summary>A record met again on the way (a dependency cycle) counts as done.</summary>
    private float Progress(int abIndex, HashSet<int> visited)
    {
        // The visited set is shared by the whole walk, so a dependency reached by two paths also
        // counts as done the second time. An unknown index gives 1.
        if (_GetAssetBundleInfo(abIndex) is not { } info || !visited.Add(abIndex)) return 1f;
        float sum = 0;
        int parts = 1;
        if (info.depends is { Count: > 0 } deps)
        {
            foreach (var d in deps) sum += Progress(d.index, visited);
            parts = deps.Count + 1;
        }
        sum += info.request?.Progress ?? 1f;
        foreach (var task in info.asyncLoadTask) sum += task.Progress;
        // Plain average in which each direct dependency, the own open and each listed task weigh
        // the same. An open bundle with one finished dependency and one task at 0.25 gives (1 + 1
        // + 0.25) / (2 + 1) = 0.75.
        return sum / (parts + info.asyncLoadTask.Count);
    }
}
