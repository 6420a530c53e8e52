using Scripting;

namespace QVFramework;

/// <summary>
/// A registered service bound to one script table: the table's "Container" field refers back to the
/// module, and the table's "onInit", "onReset", "onMessage" and "onRemove" are cached when it is bound.
/// </summary>
public class QVModule : QVObject, IQVModule
{
    public ScriptTable? mScriptTable;
    public ScriptFunction? mInitFunction;
    public ScriptFunction? mResetFunction;
    public ScriptFunction? mMessageFunction;
    public ScriptFunction? mRemoveFunction;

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
        mInitFunction = getFunction(QVConfig_Script._onInit_ref_);
        mResetFunction = getFunction(QVConfig_Script._onReset_ref_);
        mMessageFunction = getFunction(QVConfig_Script._onMessage_ref_);
        mRemoveFunction = getFunction(QVConfig_Script._onRemove_ref_);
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

    /// <summary>Releases the table and every cached function; subclasses release their own first.</summary>
    protected virtual void releaseScript()
    {
        QVLua.safeRelease(ref mScriptTable);
        QVLua.safeRelease(ref mInitFunction);
        QVLua.safeRelease(ref mResetFunction);
        QVLua.safeRelease(ref mMessageFunction);
        QVLua.safeRelease(ref mRemoveFunction);
    }
}
