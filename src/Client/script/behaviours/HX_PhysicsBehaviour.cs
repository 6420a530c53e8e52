using Engine;
using QVFramework;
using Scripting;

/// <summary>
/// Trigger contacts of a scene object reach the bound table's "OnTriggerEnter" and "OnTriggerExit"
/// with the table and the other object's object id (0 when it has none). Main thread only.
/// </summary>
public class HX_PhysicsBehaviour : Behaviour
{
    public ScriptTable? mLuaTable;
    public ScriptFunction? onTriggerEnterFunc;
    public ScriptFunction? onTriggerExit;

    /// <summary>A new component on the object of the id, the object active, then bound; none when the id names no live object.</summary>
    public static HX_PhysicsBehaviour? HxRegisterObjectLua(int gameObjectID, ScriptTable table)
    {
        var obj = HX_StaticeHelper.getRefByObjectID(gameObjectID);
        if (!obj) return null;
        var behaviour = obj!.AddComponent<HX_PhysicsBehaviour>();
        obj.SetActive(true);
        behaviour.setLuaTable(table);
        return behaviour;
    }

    public void setLuaTable(ScriptTable table)
    {
        Release();
        mLuaTable = table;
        onTriggerEnterFunc = ScriptRefs.GetFunction(table, "OnTriggerEnter");
        onTriggerExit = ScriptRefs.GetFunction(table, "OnTriggerExit");
    }

    public ScriptTable? getLuaTable() => mLuaTable;

    protected override void OnTriggerEnter(Collider other) =>
        QVLua.callMethod(onTriggerEnterFunc, mLuaTable, [HX_StaticeHelper.GetGameObjectID(other.GameObject)]);

    protected override void OnTriggerExit(Collider other) =>
        QVLua.callMethod(onTriggerExit, mLuaTable, [HX_StaticeHelper.GetGameObjectID(other.GameObject)]);

    protected override void OnDestroy() => Release();

    private void Release()
    {
        QVLua.safeRelease(ref onTriggerEnterFunc);
        QVLua.safeRelease(ref onTriggerExit);
        QVLua.safeRelease(ref mLuaTable);
    }
}
