using Engine;
using Engine.EventSystems;
using Scripting;

namespace QVFramework.FastUI;

/// <summary>
/// Receives ten kinds of pointer events with the object they happened on and calls the bound
/// table's function named by the event's prefix and the object's name (or its cell's call name).
/// The function found (or its absence) is cached per object for the life of the view, which lets go
/// of every cached function when it is destroyed. Main thread only.
/// </summary>
public class EventDelegateBase : QVBehaviour
{
    public ScriptHandlerCache<GameObject>? luaEventTriggerClickFuncKV;
    public ScriptHandlerCache<GameObject>? luaEventTriggerPressDownFuncKV;
    public ScriptHandlerCache<GameObject>? luaEventTriggerPressUpFuncKV;
    public ScriptHandlerCache<GameObject>? luaEventTriggerBeginDragFuncKV;
    public ScriptHandlerCache<GameObject>? luaEventTriggerDragFuncKV;
    public ScriptHandlerCache<GameObject>? luaEventTriggerEndDragFuncKV;
    public ScriptHandlerCache<GameObject>? luaEventTriggerSelectFuncKV;
    public ScriptHandlerCache<GameObject>? luaEventTriggerDeselectFuncKV;
    public ScriptHandlerCache<GameObject>? luaEventTriggerPointerEnterFuncKV;
    public ScriptHandlerCache<GameObject>? luaEventTriggerPointerExitFuncKV;

    /// <summary>What a handler passes after the table.</summary>
    private enum Args { DataIndex, Positions, PositionsWithIndex, None }

    private readonly List<Action> _releaseCaches = [];

    /// <summary>The cache in the field, made (and owned by the view) at its first use.</summary>
    protected ScriptHandlerCache<TKey> handlerCache<TKey>(ref ScriptHandlerCache<TKey>? field) where TKey : notnull
    {
        if (field is null)
        {
            field = new ScriptHandlerCache<TKey>();
            _releaseCaches.Add(field.ReleaseAll);
        }
        return field;
    }

    /// <summary>Lets go of the functions in every handler cache of the view.</summary>
    protected void releaseHandlerCaches()
    {
        foreach (var release in _releaseCaches) release();
    }

    private void Raise(ref ScriptHandlerCache<GameObject>? cache, string prefix, bool usesCell, Args args, BaseEventData? data, GameObject? obj)
    {
        if (data is not PointerEventData pointer || obj is null || !obj || !hasScript()) return;
        var cell = usesCell ? obj.GetComponent<EventTriggerCell>() : null;
        string name = cell is not null && !string.IsNullOrEmpty(cell.callName) ? cell.callName : obj.Name;
        var func = handlerCache(ref cache).Find(mScriptTable, obj, prefix, name);
        if (ScriptRefs.IsNone(func)) return;
        object?[] parms = args switch
        {
            Args.DataIndex => cell is not null ? [cell.dataIndex] : [],
            Args.PositionsWithIndex => cell is not null
                ? [cell.dataIndex, pointer.PressPosition, pointer.Position, pointer.PointerId]
                : [pointer.PressPosition, pointer.Position, pointer.PointerId],
            Args.Positions => [pointer.PressPosition, pointer.Position, pointer.PointerId],
            _ => [],
        };
        Call(func, parms);
    }

    /// <summary>Calls a handler with the table first; a script error is logged and goes no further.</summary>
    protected void Call(ScriptFunction? func, object?[] args)
    {
        try
        {
            ScriptHandlerCache<GameObject>.Call(func, mScriptTable, args);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        releaseHandlerCaches();
    }

    public virtual void EventTriggerCall(BaseEventData? data, GameObject? obj) =>
        Raise(ref luaEventTriggerClickFuncKV, "OnClick_", true, Args.DataIndex, data, obj);

    public virtual void EventTriggerPressDownCall(BaseEventData? data, GameObject? obj) =>
        Raise(ref luaEventTriggerPressDownFuncKV, "OnPressDown_", true, Args.PositionsWithIndex, data, obj);

    public virtual void EventTriggerPressUpCall(BaseEventData? data, GameObject? obj) =>
        Raise(ref luaEventTriggerPressUpFuncKV, "OnPressUp_", true, Args.PositionsWithIndex, data, obj);

    public virtual void EventTriggerBeginDragCall(BaseEventData? data, GameObject? obj) =>
        Raise(ref luaEventTriggerBeginDragFuncKV, "OnBeginDrag_", false, Args.Positions, data, obj);

    // The drag handler is named after the cell but gets no data index.
    public virtual void EventTriggerDragCall(BaseEventData? data, GameObject? obj) =>
        Raise(ref luaEventTriggerDragFuncKV, "OnDrag_", true, Args.Positions, data, obj);

    public virtual void EventTriggerEndDragCall(BaseEventData? data, GameObject? obj) =>
        Raise(ref luaEventTriggerEndDragFuncKV, "OnEndDrag_", false, Args.Positions, data, obj);

    public virtual void EventTriggerSelectCall(BaseEventData? data, GameObject? obj) =>
        Raise(ref luaEventTriggerSelectFuncKV, "OnSelect_", false, Args.None, data, obj);

    public virtual void EventTriggerDeselectCall(BaseEventData? data, GameObject? obj) =>
        Raise(ref luaEventTriggerDeselectFuncKV, "OnDeselect_", false, Args.None, data, obj);

    public virtual void EventTriggerPointerEnterCall(BaseEventData? data, GameObject? obj) =>
        Raise(ref luaEventTriggerPointerEnterFuncKV, "OnPointerEnter_", true, Args.DataIndex, data, obj);

    public virtual void EventTriggerPointerExitCall(BaseEventData? data, GameObject? obj) =>
        Raise(ref luaEventTriggerPointerExitFuncKV, "OnPointerExit_", true, Args.DataIndex, data, obj);
}
