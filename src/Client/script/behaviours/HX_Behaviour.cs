using Engine;
using Engine.UI;
using QVFramework.FastUI;
using QVFramework;
using Scripting;

/// <summary>
/// The game layer's lighter script half of a scene object: first frame, enabling, disabling and
/// destruction reach the bound table's "Start", "OnEnable", "OnDisable" and "OnDestroy" with the table
/// as the only argument; link clicks and scroll drags reach functions of the same table. Nothing is
/// stored in the table. Main thread only.
/// </summary>
public class HX_Behaviour : Behaviour
{
    public ScriptTable? mLuaTable;
    private readonly ScriptHandlerCache<string> mHandlers = new();
    public ScriptFunction? startFunc => mHandlers[nameof(startFunc)];
    public ScriptFunction? onDestroyFunc => mHandlers[nameof(onDestroyFunc)];
    public ScriptFunction? onDisableFunc => mHandlers[nameof(onDisableFunc)];
    public ScriptFunction? onEnableFunc => mHandlers[nameof(onEnableFunc)];
    public bool isClear;

    /// <summary>A new component on the object (also when it has one), the object active, then bound.</summary>
    public static HX_Behaviour HxRegisterObjectLua(GameObject obj, ScriptTable table)
    {
        RequireObject(obj, nameof(HxRegisterObjectLua));
        var behaviour = obj.AddComponent<HX_Behaviour>();
        obj.SetActive(true);
        behaviour.setLuaTable(table);
        return behaviour;
    }

    /// <summary>As the other form for the object of an object id; none when the id names no live object.</summary>
    public static HX_Behaviour? HxRegisterObjectLua(int objID, ScriptTable table)
    {
        var obj = HX_StaticeHelper.getRefByObjectID(objID);
        if (!obj) return null;
        obj!.SetActive(true);
        var behaviour = obj.AddComponent<HX_Behaviour>();
        behaviour.setLuaTable(table);
        return behaviour;
    }

    public void setLuaTable(ScriptTable table)
    {
        // each hand-out of a table is counted, the same table bound again included
        mHandlers.ReleaseAll();
        QVLua.safeRelease(ref mLuaTable);
        mLuaTable = table;
        mHandlers.Find(table, nameof(startFunc), "Start");
        mHandlers.Find(table, nameof(onDestroyFunc), "OnDestroy");
        mHandlers.Find(table, nameof(onDisableFunc), "OnDisable");
        mHandlers.Find(table, nameof(onEnableFunc), "OnEnable");
        isClear = false;
    }

    public ScriptTable? getLuaTable() => mLuaTable;

    public static ScriptTable? getLuatableByGameObject(GameObject obj) =>
        RequireObject(obj, nameof(getLuatableByGameObject)).GetComponent<HX_Behaviour>()?.mLuaTable;

    // a missing object is the caller's mistake: said plainly to the script instead of a bare null reference
    private static GameObject RequireObject(GameObject? obj, string call) =>
        obj ? obj! : throw new ArgumentException($"HX_Behaviour.{call}: the scene object is nil or destroyed", nameof(obj));

    /// <summary>The loop list of the object tells this component of cell changes and drag starts, in place of earlier handlers.</summary>
    public void SetScrollViewDel(GameObject scrollViewObj)
    {
        var list = scrollViewObj.GetComponent<LoopScrollRect>();
        if (list is null) return;
        list.onScrollCellIndexChange = OnLoopScrollCellIndexChange;
        list.onBeginDragScrolleHandler = onBeginDragScrolle;
    }

    /// <summary>"OnScrollCellIndexChange_" + the list object's name, with the cell's place and its data index counted from 1.</summary>
    public void OnLoopScrollCellIndexChange(LoopScrollRect scroll, LoopScrollCell cell, int p) =>
        CallTable("OnScrollCellIndexChange_" + scroll.GameObject.Name, cell.transIndex, cell.dataIndex + 1);

    public void SnapToElement(GameObject scrollViewObj, int dataIndex) => scrollViewObj.GetComponent<LoopScrollRect>()?.SnapToElement(dataIndex);

    public void AddItemToEnd(GameObject scrollViewObj, int dataIndex) => scrollViewObj.GetComponent<LoopScrollRect>()?.AddItemToEnd(dataIndex);

    /// <summary>Lays out at once every content-size fitter on the object of the id and below it, inactive ones included.</summary>
    public void RefreshContent(int id)
    {
        var obj = HX_StaticeHelper.getRefByObjectID(id);
        if (!obj) return;
        foreach (var fitter in obj!.GetComponentsInChildren<ContentSizeFitter>(true))
            HX_StaticeHelper.getContentFilterRealSize(fitter.Transform);
    }

    /// <summary>The link clicks of the object's emoji text come here, in place of an earlier handler.</summary>
    public void RegistHerfClick(GameObject obj)
    {
        var text = obj.GetComponent<EmojiText>();
        if (text is not null) text.onHrefClick = OnLuaHerfClick;
    }

    public void OnLuaHerfClick(string content) => CallTable("OnHerfCallBack", content);

    public void onBeginDragScrolle() => CallTable("onBeginDragScrolle");

    /// <summary>The table's function of that name, called as the lifecycle functions are.</summary>
    public void callFunction(string name)
    {
        if (!isClear) CallTable(name);
    }

    /// <summary>Looks the function up when called, with the table first; nothing when none is bound or it lacks it.</summary>
    private void CallTable(string name, params object?[] args)
    {
        if (ScriptRefs.IsNone(mLuaTable)) return;
        var func = ScriptRefs.GetFunction(mLuaTable, name);
        try
        {
            QVLua.callMethod(func, mLuaTable, args);
        }
        finally
        {
            QVLua.safeRelease(ref func);
        }
    }

    private void goLuaFunction(ScriptFunction? func)
    {
        if (!isClear) QVLua.callMethod(func, mLuaTable);
    }

    protected override void Start() => goLuaFunction(startFunc);

    protected override void OnEnable() => goLuaFunction(onEnableFunc);

    protected override void OnDisable() => goLuaFunction(onDisableFunc);

    protected override void OnDestroy()
    {
        try
        {
            goLuaFunction(onDestroyFunc);
        }
        finally
        {
            isClear = true;
            mHandlers.ReleaseAll();
            QVLua.safeRelease(ref mLuaTable);
        }
    }
}
