namespace Engine.EventSystems;

/// <summary>Finds what a pointer hits for the event system; every enabled raycaster takes part.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    private static readonly List<BaseRaycaster> _all = [];

    public static IReadOnlyList<BaseRaycaster> All => _all;

    public abstract Camera? EventCamera { get; }

    public virtual int SortOrderPriority => int.MinValue;

    public virtual int RenderOrderPriority => int.MinValue;

    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    protected override void OnEnable() => _all.Add(this);

    protected override void OnDisable() => _all.Remove(this);

    internal static void ResetAll() => _all.Clear();
}
