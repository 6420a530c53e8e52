using Engine;
using Scripting;

namespace QVFramework;

/// <summary>
/// A scene component bound to one script table: the table's "Behaviour" field refers back to the
/// component, and the component's engine events reach the table's functions with the table first.
/// </summary>
public class QVBehaviour : Behaviour, IQVModule
{
    public ScriptTable? mScriptTable;

    /// <summary>The bound table's functions this component calls, kept until the table is let go.</summary>
    protected readonly ScriptHandlerCache<string> mHandlers = new();

    public ScriptFunction? mAwakeFunction => mHandlers[nameof(mAwakeFunction)];
    public ScriptFunction? mStartFunction => mHandlers[nameof(mStartFunction)];
    public ScriptFunction? mDestroyFunction => mHandlers[nameof(mDestroyFunction)];
    public ScriptFunction? mEnableFunction => mHandlers[nameof(mEnableFunction)];
    public ScriptFunction? mDisableFunction => mHandlers[nameof(mDisableFunction)];
    public ScriptFunction? mTriggerEnterFunction => mHandlers[nameof(mTriggerEnterFunction)];
    public ScriptFunction? mTriggerExitFunction => mHandlers[nameof(mTriggerExitFunction)];

    /// <summary>The object's behaviour (added when missing), bound to the table.</summary>
    public static QVBehaviour link(GameObject obj, ScriptTable? table, bool callawake)
    {
        var behaviour = obj.GetComponent<QVBehaviour>() ?? obj.AddComponent<QVBehaviour>();
        behaviour.attachScript(table, callawake);
        return behaviour;
    }

    /// <summary>
    /// The object's component of type t when it is a behaviour, else a new one when t is a proper
    /// subclass; none (nothing bound) otherwise.
    /// </summary>
    public static QVBehaviour? link(GameObject obj, ScriptTable? table, Type t, bool callawake)
    {
        var behaviour = obj.GetComponent(t) as QVBehaviour;
        if (behaviour is null && t.IsSubclassOf(typeof(QVBehaviour)))
            behaviour = obj.AddComponent(t) as QVBehaviour;
        if (behaviour is null) return null;
        behaviour.attachScript(table, callawake);
        return behaviour;
    }

    public bool hasScript() => !ScriptRefs.IsNone(mScriptTable);

    public ScriptFunction? getFunction(string methodName) => ScriptRefs.GetFunction(mScriptTable, methodName);

    public virtual void onInitFunctions()
    {
        mHandlers.Find(mScriptTable, nameof(mAwakeFunction), QVConfig_Script._awake_ref_);
        mHandlers.Find(mScriptTable, nameof(mStartFunction), QVConfig_Script._start_ref_);
        mHandlers.Find(mScriptTable, nameof(mDestroyFunction), QVConfig_Script._onDestroy_ref_);
        mHandlers.Find(mScriptTable, nameof(mEnableFunction), QVConfig_Script._onEnable_ref_);
        mHandlers.Find(mScriptTable, nameof(mDisableFunction), QVConfig_Script._onDisable_ref_);
        mHandlers.Find(mScriptTable, nameof(mTriggerEnterFunction), QVConfig_Script._onTriggerEnter_ref_);
        mHandlers.Find(mScriptTable, nameof(mTriggerExitFunction), QVConfig_Script._onTriggerExit_ref_);
    }

    public virtual void attachScript(ScriptTable? table, bool callawake)
    {
        if (hasScript() && ScriptRefs.Same(mScriptTable, table))
        {
            // Already bound: the duplicate hand-out is not kept.
            if (mScriptTable!.Count > 1) ScriptRefs.Release(table);
        }
        else
        {
            // The old table is let go whole, so no later event reaches it.
            if (hasScript()) detachScript(true);
            if (ScriptRefs.IsNone(table)) return;
            mScriptTable = table;
            ScriptRefs.SetField(mScriptTable, QVConfig._SCRIPT_BEHAVIOUR_NAME_, this);
            onInitFunctions();
        }
        if (callawake) QVLua.callMethod(mAwakeFunction, mScriptTable);
    }

    public virtual void detachScript(bool callDestroy)
    {
        if (!hasScript()) return;
        try
        {
            if (callDestroy) QVLua.callMethod(mDestroyFunction, mScriptTable);
        }
        finally
        {
            ScriptRefs.SetField(mScriptTable, QVConfig._SCRIPT_BEHAVIOUR_NAME_, null);
            releaseScript();
        }
    }

    public virtual ScriptTable? getTable() => hasScript() ? mScriptTable : null;

    public Transform? getTransform(string namePath)
    {
        var child = Transform.Find(namePath);
        if (child is null && QVConfig.isDebug)
            QVLog.LogWarning("在 " + GameObject.Name + " 中无法找到节点:" + namePath);
        return child;
    }

    public GameObject? getObject(string namePath) => getTransform(namePath)?.GameObject;

    public Component? getComponent(string namePath, string typeName) =>
        getTransform(namePath)?.GetComponent(typeName);

    public T? getComponent<T>(string namePath) where T : Component =>
        getTransform(namePath)?.GetComponent<T>();

    protected override void Start() => QVLua.callMethod(mStartFunction, mScriptTable);

    protected override void OnEnable() => QVLua.callMethod(mEnableFunction, mScriptTable);

    protected override void OnDisable() => QVLua.callMethod(mDisableFunction, mScriptTable);

    protected override void OnTriggerEnter(Collider other) =>
        QVLua.callMethod(mTriggerEnterFunction, mScriptTable, [other.GameObject]);

    protected override void OnTriggerExit(Collider other) =>
        QVLua.callMethod(mTriggerExitFunction, mScriptTable, [other.GameObject]);

    protected override void OnDestroy() => detachScript(true);

    /// <summary>Releases the table and every cached function (subclasses keep theirs in <see cref="mHandlers"/> too).</summary>
    protected virtual void releaseScript()
    {
        QVLua.safeRelease(ref mScriptTable);
        mHandlers.ReleaseAll();
    }
}
