namespace QVFramework;

/// <summary>
/// Base of every long-lived service, and the static registry that names them, ticks them once per
/// frame and per late update in registration order, and releases them. Main thread only; no lock.
/// </summary>
public class QVObject : IQVObject
{
    private static readonly Dictionary<string, IQVObject> sObjectPool = new();
    private static readonly List<IQVObject> sObjectList = new();
    private static bool sHasRemoved;
    private static long sObjectID;

    // The engine's test reset starts the whole process state over, the registry included.

    protected string? mName;
    protected int mType;
    protected bool mIsRemoved = true;

    public QVObject() => mType = (int)QVObjectType._ObjectType_Object;

    public string? getName() => mName;

    public int getType() => mType;

    public bool isRemoved() => mIsRemoved;

    public virtual void onUpdate(float dtTime, float unscaleDtTime) { }

    public virtual void onLateUpdate(float dtTime, float unscaleDtTime) { }

    public virtual bool onRegister(string name)
    {
        mIsRemoved = false;
        mName = name;
        return true;
    }

    public virtual void onUnregister() => mIsRemoved = true;

    public virtual void onMessage(object[] parms) { }

    public virtual void deleteObject()
    {
        onDeleted();
        unregister();
    }

    public virtual void onDeleted() { }

    public virtual void onReset() { }

    /// <summary>Registers under name; an empty or missing name gets an automatic one.</summary>
    public bool register(string? name) => sRegister(name, this);

    public bool register() => sRegister(null, this);

    public void unregister()
    {
        if (isRegister() && mName != null)
            sUnregister(mName);
    }

    public bool isRegister() => !mIsRemoved;

    /// <summary>Skipped by the passes and swept from the list, but the name stays taken.</summary>
    public void markRemove() => mIsRemoved = true;

    public static bool sRegister(string? name, IQVObject obj)
    {
        if (string.IsNullOrEmpty(name))
        {
            name = sObjectID.ToString(System.Globalization.CultureInfo.InvariantCulture);
            sObjectID++;
        }
        if (sObjectPool.ContainsKey(name))
        {
            QVLog.LogError(name + "名字重复,已经存在同名Module!", QVLog.LogType.Object);
            return false;
        }
        if (!obj.onRegister(name))
        {
            QVLog.LogError(name + "已经注册,不能重复注册!", QVLog.LogType.Object);
            return false;
        }
        sObjectPool[name] = obj;
        // A service unregistered and registered again before the sweep is still listed; listing it
        // twice would tick it twice per pass.
        if (!sObjectList.Contains(obj))
            sObjectList.Add(obj);
        if (QVConfig.isDebug)
            QVLog.Log("!!!!!!!!! Module : " + name + "注册成功!!", QVLog.LogType.Object);
        return true;
    }

    public static IQVObject? sGetObject(string name) =>
        name != null && sObjectPool.TryGetValue(name, out var obj) ? obj : null;

    /// <summary>
    /// Get-or-create: a registered service of another type is an invalid cast; a new T that is a
    /// service is registered under name.
    /// </summary>
    public static T? sGetObject<T>(string name) where T : new()
    {
        var found = sGetObject(name);
        if (found != null)
            return (T)found;
        var created = new T();
        if (created is IQVObject service)
        {
            sRegister(name, service);
            return created;
        }
        return default;
    }

    public static void sUnregister(string? name)
    {
        if (name == null || !sObjectPool.TryGetValue(name, out var obj))
            return;
        // A failing onUnregister (a bound table's "onRemove" raising) must not keep the name taken.
        try
        {
            obj.onUnregister();
        }
        catch (Exception e)
        {
            QVLog.LogError(e, QVLog.LogType.Object);
        }
        if (obj is QVObject qv)
            qv.mIsRemoved = true;
        sObjectPool.Remove(name);
        sHasRemoved = true;
        if (QVConfig.isDebug)
            QVLog.Log("xxxxx 反注册 Module : " + name, QVLog.LogType.Object);
    }

    public static void sUnregister(IQVObject obj) => sUnregister(obj.getName());

    public static void sSendMessage(string objName, object[] parms) => sSendMessage(sGetObject(objName), parms);

    public static void sSendMessage(IQVObject? obj, object[] parms)
    {
        if (obj != null && !obj.isRemoved())
            obj.onMessage(parms);
    }

    public static void sUpdate(float dtTime, float unscaleDtTime)
    {
        // By index, re-reading the length: services registered during the pass get their first tick
        // in it, after every service listed before them.
        for (int i = 0; i < sObjectList.Count; i++)
        {
            var obj = sObjectList[i];
            if (obj.isRemoved())
                continue;
            try
            {
                obj.onUpdate(dtTime, unscaleDtTime);
            }
            catch (Exception e)
            {
                QVLog.LogError(e, QVLog.LogType.Object);
            }
        }
        if (sHasRemoved)
            sObjectList.RemoveAll(o => o.isRemoved());
    }

    /// <summary>Guarded per service like the update, so one failing service does not stop the others.</summary>
    public static void sLateUpdate(float dtTime, float unscaleDtTime)
    {
        for (int i = 0; i < sObjectList.Count; i++)
        {
            var obj = sObjectList[i];
            if (obj.isRemoved())
                continue;
            try
            {
                obj.onLateUpdate(dtTime, unscaleDtTime);
            }
            catch (Exception e)
            {
                QVLog.LogError(e, QVLog.LogType.Object);
            }
        }
    }

    public static void sReset()
    {
        for (int i = 0; i < sObjectList.Count; i++)
            sObjectList[i].onReset();
    }

    public static void sClear()
    {
        if (QVConfig.isDebug)
            QVLog.Log("释放了 " + sObjectPool.Count + " 个Module", QVLog.LogType.Object);
        for (int i = 0; i < sObjectList.Count; i++)
        {
            var obj = sObjectList[i];
            if (QVConfig.isDebug)
                QVLog.Log("释放 " + obj.getName(), QVLog.LogType.Object);
            // One service failing to release must not keep the later ones alive.
            try
            {
                obj.deleteObject();
            }
            catch (Exception e)
            {
                QVLog.LogError(e, QVLog.LogType.Object);
            }
        }
        sObjectPool.Clear();
        sObjectList.Clear();
    }

    /// <summary>Length of the pass list, unswept removed services included; for tests.</summary>
    internal static int sListedCount => sObjectList.Count;

    /// <summary>Forgets every service and the automatic-name counter, without calling them (the client's reset).</summary>
    internal static void sResetForTests()
    {
        sObjectPool.Clear();
        sObjectList.Clear();
        sHasRemoved = false;
        sObjectID = 0;
    }
}
