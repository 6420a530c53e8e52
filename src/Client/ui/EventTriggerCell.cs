using Engine;

namespace QVFramework.FastUI;

/// <summary>Names the cell an object's events belong to: a call name for its handlers and the cell's data index.</summary>
public class EventTriggerCell : Behaviour
{
    public string callName = "";
    public int dataIndex;
}
