using Engine;
using Engine.EventSystems;
using Scripting;

namespace QVFramework.FastUI;

/// <summary>
/// Receives ten kinds of pointer events with the object they happened on and calls the bound
/// table's function named by the event's prefix and the object's name (or its cell's call name).
/// The function found (or its absence) is cached per object for the life of the view. Main thread only.
/// </summary>
public class EventDelegateBase : QVBehaviour
{
    public Dictionary<GameObject, ScriptFunction?>? luaEventTriggerClickFuncKV;
    public Dictionary<GameObject, ScriptFunction?>? luaEventTriggerPressDownFuncKV;
    public Dictionary<GameObject, ScriptFunction?>? luaEventTriggerPressUpFuncKV;
    public Dictionary<GameObject, ScriptFunction?>? luaEventTriggerBeginDragFuncKV;
    public Dictionary<GameObject, ScriptFunction?>? luaEventTriggerDragFuncKV;
    public Dictionary<GameObject, ScriptFunction?>? luaEventTriggerEndDragFuncKV;
    public Dictionary<GameObject, ScriptFunction?>? luaEventTriggerSelectFuncKV;
    public Dictionary<GameObject, ScriptFunction?>? luaEventTriggerDeselectFuncKV;
    public Dictionary<GameObject, ScriptFunction?>? luaEventTriggerPointerEnterFuncKV;
    public Dictionary<GameObject, ScriptFunction?>? luaEventTriggerPointerExitFuncKV;

    /// <summary>What a handler passes after the table.</summary>
    private enum Args { DataIndex, Positions, PositionsWithIndex, None }

    private void Raise(ref Dictionary<GameObject, ScriptFunction?>? cache, string prefix, bool usesCell, Args args, BaseEventData? data, GameObject? obj)
    {
        if (data is not PointerEventData pointer || obj is null || !obj || !hasScript()) return;
        cache ??= new Dictionary<GameObject, ScriptFunction?>();
        var cell = usesCell ? obj.GetComponent<EventTriggerCell>() : null;
        if (!cache.TryGetValue(obj, out var func))
        {
            string name = cell is not null && !string.IsNullOrEmpty(cell.callName) ? cell.callName : obj.Name;
            func = getFunction(prefix + name);
            cache[obj] = func;
        }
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
            QVLua.callMethod(func, mScriptTable, args);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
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
