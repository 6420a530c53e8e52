using Engine;
using Engine.EventSystems;

namespace QVFramework.FastUI;

/// <summary>Sets up event triggers on UI objects from short formatter texts such as "click|press|drag".</summary>
public static partial class QVUITools
{
    public static void FormatSetTrigger(EventDelegateBase? receiver, GameObject obj, string? formatter)
    {
        if (obj is null || !obj) return;
        var decorate = obj.GetOrAddComponent<EventDecorate>();
        decorate.eventDelegateBase = receiver;
        var trigger = obj.GetOrAddComponent<EventTrigger>();
        FormatSet(trigger, decorate, formatter);
    }

    /// <summary>As the receiver's form, with the view of that id as the receiver (none when the id names no view).</summary>
    public static void FormatSetTrigger(int uiId, GameObject obj, string? formatter) =>
        FormatSetTrigger(QVUI.GetUI(uiId), obj, formatter);

    public static void FormatSetTrigger(int uiId, GameObject obj, string? formatter, string callName, int dataIndex) =>
        FormatSetTrigger(QVUI.GetUI(uiId), obj, formatter, callName, dataIndex);

    public static void FormatSetTrigger(EventDelegateBase? receiver, GameObject obj, string? formatter, string callName, int dataIndex)
    {
        FormatSetTrigger(receiver, obj, formatter);
        if (obj is null || !obj) return;
        var cell = obj.GetOrAddComponent<EventTriggerCell>();
        cell.callName = callName ?? "";
        cell.dataIndex = dataIndex;
    }

    /// <summary>
    /// Replaces the trigger's entries with those the words of <paramref name="formatter"/> name, in
    /// order ("click": click; "press": up, then down; "drag": begin, drag, end; other words nothing,
    /// compared exactly). A missing formatter changes nothing.
    /// </summary>
    public static void FormatSet(EventTrigger trigger, EventDecorate decorate, string? formatter)
    {
        if (trigger is null || decorate is null || formatter is null) return;
        var entries = new List<EventTrigger.Entry>();
        void Add(EventTriggerType type, Action<BaseEventData> call)
        {
            var e = new EventTrigger.Entry { EventId = type };
            e.Callback.AddListener(call);
            entries.Add(e);
        }
        foreach (var word in formatter.Split('|'))
        {
            switch (word)
            {
                case "click":
                    Add(EventTriggerType.PointerClick, decorate.EventTriggerCall);
                    break;
                case "press":
                    Add(EventTriggerType.PointerUp, decorate.EventTriggerPressUpCall);
                    Add(EventTriggerType.PointerDown, decorate.EventTriggerPressDownCall);
                    break;
                case "drag":
                    Add(EventTriggerType.BeginDrag, decorate.EventTriggerBeginDragCall);
                    Add(EventTriggerType.Drag, decorate.EventTriggerDragCall);
                    Add(EventTriggerType.EndDrag, decorate.EventTriggerEndDragCall);
                    break;
            }
        }
        trigger.Triggers = entries;
    }
}
