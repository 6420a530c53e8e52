/*
 * Keeps template copies in one pool per key, so a released object is reused instead of
 * instantiated again. A PoolInfo lends a copy with Get and takes it back with Recycle; a copy's
 * valid flag is true while it is idle, and useCount follows the lent ones. Update runs the clocks:
 * an unused pool ages as a whole, a used one sheds surplus idle copies. AsyncGetData carries one
 * pending request: AsyncAssetLoadFinish finds or makes the pool in the manager's mPools, then Call
 * answers the callbacks and empties the request.
 */
using Engine;
using Scripting;

namespace QVFramework;

public partial class QVResManager
{
    /// <summary>One pool: the template, its copies (idle or in use), its life and bundle reference.</summary>
    public sealed class PoolInfo
    {
        public GameObject? srcObject { get; private set; }
        public int useCount { get; private set; }
        public QVResManager manager { get; }
        public string name { get; }
        public float life { get; private set; }
        /// <summary>
        /// Negative means not yet read: RefreshLife then takes it from the template's component, or
        /// POOLLIFE without one.
        /// </summary>
        public float maxlife = -1;
        public int abIndex { get; }
        public readonly List<QVResObject> instanceList = [];
        /// <summary>
        /// Copies made up front, and the count at which Update stops trimming a pool in use.
        /// </summary>
        public int initCount;

        public PoolInfo(string key, QVResManager mgr, GameObject node, int initCount, int abIndex)
        {
            name = key;
            manager = mgr;
            srcObject = node;
            this.abIndex = abIndex;
            RefreshLife();
            this.initCount = initCount;
            for (int i = 0; i < initCount; i++)
                if (CreateNode(false) is { } made) instanceList.Add(made);
        }

        public QVResObject? CreateNode(bool use)
        {
            // The second test catches a template that was destroyed while its reference stayed.
            if (srcObject is null || !srcObject)
                srcObject = QVAssetBundleManager.LoadAsset(abIndex, name, typeof(GameObject)) as GameObject;
            if (srcObject is null)
            {
                QVLog.LogError("资源模板无法加载: " + name);
                return null;
            }
            var copy = EngineObject.Instantiate(srcObject);
            var node = copy.GetComponent<QVResObject>();
            if (node is null)
            {
                node = copy.AddComponent<QVResObject>();
                node.Init();
            }
            node.owner = this;
            node.valid = true;
            node.life = node.GetNodeLife();
            node.InitSortingOrder();
            // A spare copy is parked under rootNode and released; for a lent one, Get sets the
            // parent.
            if (!use)
            {
                node.SetParent(manager.rootNode, false);
                node.OnRelease();
            }
            return node;
        }

        public void RefreshLife()
        {
            if (maxlife < 0)
                maxlife = srcObject?.GetComponent<QVResObject>() is { } c ? c.GetPoolLife() : POOLLIFE;
            life = maxlife;
        }

        /// <summary>
        /// True while a copy is lent, whereas a node's valid is true while it is idle.
        /// </summary>
        public bool IsValid() => useCount > 0;

        public QVResObject? Get(Transform? parent)
        {
            QVResObject? node = null;
            foreach (var n in instanceList)
            {
                // Destroyed copies can stay listed until Update prunes them, so they are skipped
                // here.
                if (n && n.valid)
                {
                    node = n;
                    break;
                }
            }
            if (node is not null)
            {
                node.valid = false;
                node.ResetSortingOrder();
            }
            else
            {
                node = CreateNode(true);
                // Nothing is counted yet, so a failed load leaves useCount and life as they were.
                if (node is null) return null;
                node.valid = false;
                instanceList.Add(node);
            }
            node.SetParent(parent, false);
            node.life = node.GetNodeLife();
            useCount++;
            RefreshLife();
            // Comes last, so OnCreate sees the copy parented, marked as lent and counted.
            node.OnCreate();
            return node;
        }

        public void Recycle(QVResObject node)
        {
            // Without the valid test, recycling a copy twice would lower useCount twice, and Clear
            // could run with another copy still lent.
            if (!node || node.valid) return;
            node.valid = true;
            if (node.Transform) node.SetParent(manager.rootNode, false);
            node.SetVisible(false);
            useCount--;
        }

        /// <summary>
        /// True means unused and out of life; the pool is not removed here, so the caller must act
        /// on it. With life 10 and steps of 4, the third unused step reaches -2 and returns true.
        /// </summary>
        public bool Update(float dtTime)
        {
            if (useCount <= 0)
            {
                life -= dtTime;
                return life <= 0;
            }
            int count = instanceList.Count;
            if (count <= initCount) return false;
            for (int i = 0; i < instanceList.Count;)
            {
                var n = instanceList[i];
                if (!n || !n.GameObject)
                {
                    instanceList.RemoveAt(i);
                    _CurrentGarbageCount += NODEGARBAGECOUNT;
                    count--;
                    continue;
                }
                if (!n.valid)
                {
                    i++;
                    continue;
                }
                n.life -= dtTime;
                if (n.life <= 0)
                {
                    EngineObject.Destroy(n.GameObject);
                    instanceList.RemoveAt(i);
                    _CurrentGarbageCount += NODEGARBAGECOUNT;
                    count--;
                    // With initCount 2 and five live copies, one lent and four idle and expired,
                    // three are destroyed before the loop stops.
                    if (count <= initCount) break;
                    continue;
                }
                i++;
            }
            return false;
        }

        public void Clear()
        {
            if (useCount > 0) return;
            _CurrentGarbageCount += POOLGARBAGECOUNT;
            manager.mPools.Remove(name);
            foreach (var n in instanceList)
                if (n && n.GameObject) EngineObject.Destroy(n.GameObject);
            srcObject = null;
            instanceList.Clear();
            // Releases the bundle reference the pool has held since it was made.
            QVAssetBundleManager.Unload(abIndex);
        }
    }

    /// <summary>One asynchronous take or add, answered at the next update or at its load's completion.</summary>
    public sealed class AsyncGetData
    {
        public string? key;
        public int initCount;
        public PoolInfo? poolInfo;
        public ScriptFunction? luaCall;
        public ScriptFunction? luaAddCall;
        public AsyncGetFinishCall? nativeCall;
        public AsyncAddFinishCall? nativeAddCall;
        public bool isNotExists;
        public string fileName = "";
        internal QVResManager? manager;

        /// <summary>
        /// When luaCall and nativeCall are both set, each takes its own copy. Without a pool they
        /// receive null.
        /// </summary>
        public void Call()
        {
            if (luaCall is not null)
            {
                var node = poolInfo?.Get(null);
                if (isNotExists) QVAssetBundleManager.CallScript(luaCall, node, true, fileName);
                else QVAssetBundleManager.CallScript(luaCall, node);
            }
            else if (luaAddCall is not null)
            {
                QVAssetBundleManager.CallScript(luaAddCall);
            }
            if (nativeCall is not null) nativeCall(poolInfo?.Get(null));
            else nativeAddCall?.Invoke();
            // Drops the callbacks, so a second Call answers nobody.
            Clear();
        }

        public void Clear()
        {
            key = null; poolInfo = null; luaCall = null; luaAddCall = null; nativeCall = null; nativeAddCall = null;
        }

        public void AsyncAssetLoadFinish(EngineObject? obj, int abIndex)
        {
            var mgr = manager ?? Instance;
            if (obj is GameObject template && key is not null)
            {
                // Another request may have made this pool during the load; it holds its own
                // reference, so this load's is given back.
                if (mgr.mPools.TryGetValue(key, out var existing))
                {
                    poolInfo = existing;
                    QVAssetBundleManager.Unload(abIndex);
                }
                else
                {
                    poolInfo = new PoolInfo(key, mgr, template, initCount, abIndex);
                    mgr.mPools[key] = poolInfo;
                }
            }
            else
            {
                // No pool takes over this reference. Call still runs, so the requester gets an
                // answer after a failed load.
                QVAssetBundleManager.Unload(abIndex);
            }
            Call();
        }
    }
}
