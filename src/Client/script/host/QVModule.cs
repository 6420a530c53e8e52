using Scripting;

namespace QVFramework;

/// <summary>
/// A registered service bound to one script table: the table's "Container" field refers back to the
/// module, and the table's "onInit", "onReset", "onMessage" and "onRemove" are cached when it is bound.
/// </summary>
public class QVModule : QVObject, IQVModule
{
    public ScriptTable? mScriptTable;

    /// <summary>The bound table's functions this module calls, kept until the table is let go.</summary>
    protected readonly ScriptHandlerCache<string> mHandlers = new();

    public ScriptFunction? mInitFunction => mHandlers[nameof(mInitFunction)];
    public ScriptFunction? mResetFunction => mHandlers[nameof(mResetFunction)];
    public ScriptFunction? mMessageFunction => mHandlers[nameof(mMessageFunction)];
    public ScriptFunction? mRemoveFunction => mHandlers[nameof(mRemoveFunction)];

    public QVModule()
    {
        mType = (int)(QVObjectType._ObjectType_Object | QVObjectType._ObjectType_Module);
    }

    public bool hasScript() => !ScriptRefs.IsNone(mScriptTable);

    public ScriptFunction? getFunction(string methodName) => ScriptRefs.GetFunction(mScriptTable, methodName);

    public virtual ScriptTable? getTable() => ScriptRefs.IsNone(mScriptTable) ? null : mScriptTable;

    public virtual void attachScript(ScriptTable? table, bool callawake)
    {
        if (isRemoved())
        {
            // Refused: nothing changes, the table reference included; it stays the caller's, which may
            // be holding it for another module.
            QVLog.LogError("initScript错误!! 对象未注册!!!", QVLog.LogType.Script);
            return;
        }
        if (hasScript()) letGo();
        if (ScriptRefs.IsNone(table)) return;

        mScriptTable = table;
        ScriptRefs.SetField(mScriptTable, QVConfig._SCRIPT_CONTAINER_NAME_, this);
        onInitFunctions();
        if (callawake) QVLua.callMethod(mInitFunction, mScriptTable);
        if (QVConfig.isDebug) QVLog.Log(getName() + "-- > Script Init Done", QVLog.LogType.Script);
    }

    public virtual void onInitFunctions()
    {
        mHandlers.Find(mScriptTable, nameof(mInitFunction), QVConfig_Script._onInit_ref_);
        mHandlers.Find(mScriptTable, nameof(mResetFunction), QVConfig_Script._onReset_ref_);
        mHandlers.Find(mScriptTable, nameof(mMessageFunction), QVConfig_Script._onMessage_ref_);
        mHandlers.Find(mScriptTable, nameof(mRemoveFunction), QVConfig_Script._onRemove_ref_);
    }

    public override void onUnregister()
    {
        base.onUnregister();
        markRemove();
        if (hasScript()) letGo();
        else releaseScript();
    }

    // Tells the bound table it is removed and lets it go whole (even when its "onRemove" fails), so no
    // later event reaches it.
    private void letGo()
    {
        try
        {
            QVLua.callMethod(mRemoveFunction, mScriptTable);
        }
        finally
        {
            ScriptRefs.SetField(mScriptTable, QVConfig._SCRIPT_CONTAINER_NAME_, null);
            releaseScript();
        }
    }

    public override void onMessage(object[] parms) => QVLua.callMethod(mMessageFunction, mScriptTable, parms);

    public override void onReset() => QVLua.callMethod(mResetFunction, mScriptTable);

    /// <summary>Releases the table and every cached function (subclasses keep theirs in <see cref="mHandlers"/> too).</summary>
    protected virtual void releaseScript()
    {
        QVLua.safeRelease(ref mScriptTable);
        mHandlers.ReleaseAll();
    }
}
