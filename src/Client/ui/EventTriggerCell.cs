using Engine;
using Engine.EventSystems;

namespace QVFramework.FastUI;

/// <summary>Names the cell an object's events belong to: a call name for its handlers and the cell's data index.</summary>
public class EventTriggerCell : GroupCell
{
    public EventTrigger? trigger;
}
