/*
 * Defines the steps of an input module and shares the hover bookkeeping between modules.
 * EventSystem.Tick picks the first active, supported module on its object, activates it on a
 * switch, then calls UpdateModule and Process in that order. PointerEnter and Hovered in the
 * pointer data carry the hover state from one call to the next.
 */
namespace Engine.EventSystems;

/// <summary>Turns device input into UI events for its event system, once per frame while active.</summary>
[RequireComponent(typeof(EventSystem))]
public abstract class BaseInputModule : UIBehaviour
{
    protected readonly List<RaycastResult> RaycastResultCache = [];

    protected EventSystem EventSystem => GetComponent<EventSystem>()!;

    public virtual bool IsModuleSupported() => true;

    public virtual void ActivateModule() { }

    public virtual void DeactivateModule() { }

    public virtual void UpdateModule() { }

    public abstract void Process();

    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    /// <summary>
    /// Takes the first hit whose object is still valid, so the list must already be sorted front
    /// first, as EventSystem.RaycastAll leaves it. With no such hit the default result comes back,
    /// whose IsValid is false.
    /// </summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        foreach (var c in candidates)
            if (c.GameObject is not null && c.GameObject) return c;
        return default;
    }

    /// <summary>
    /// Sends exit to the objects the pointer left and enter to those it came into, up to their
    /// common ancestor; a pointer over nothing exits everything it was over.
    /// </summary>
    protected void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnter)
    {
        if (newEnter is null || !newEnter || data.PointerEnter is null)
        {
            // Iterates over a copy, so a handler that changes Hovered does not break the loop.
            foreach (var h in data.Hovered.ToArray()) ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (newEnter is null || !newEnter)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.PointerEnter, newEnter) && newEnter) return;
        // Moving from A to B under one panel exits A and enters B, while the panel hears neither.
        // Entering a child of the current object makes that object the common root, so it hears no
        // exit.
        var common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(common.Transform, t)) break;
                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.GameObject);
            }
        }
        data.PointerEnter = newEnter;
        // Walks upwards, so the innermost object hears its enter first.
        for (var t = newEnter.Transform; t is not null; t = t.Parent)
        {
            if (common is not null && ReferenceEquals(common.Transform, t)) break;
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.GameObject);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null || !a || !b) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.GameObject;
        return null;
    }
}
