namespace Engine.EventSystems;

/// <summary>
/// The scene's UI event hub: keeps the selected object, runs the active input module once per
/// frame in the engine's input step, and answers raycasts by asking every raycaster and sorting the
/// hits front to back (sorting layer, sorting order, then drawing depth, latest drawn first).
/// One per scene; the most recently enabled one is <see cref="Current"/>. Main thread only.
/// </summary>
public class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> _systems = [];

    [SerializeField] private GameObject? _firstSelected;
    [SerializeField] private bool _sendNavigationEvents = true;
    [SerializeField] private int _dragThreshold = 10;
    private GameObject? _selected;
    private bool _selecting;
    private readonly List<BaseInputModule> _modules = [];
    private BaseEventData? _updateSelectedData;

    private BaseEventData UpdateSelectedData => _updateSelectedData ??= new BaseEventData(this);

    public static EventSystem? Current => _systems.Count > 0 ? _systems[^1] : null;

    public GameObject? FirstSelectedGameObject { get => _firstSelected; set => _firstSelected = value; }
    public bool SendNavigationEvents { get => _sendNavigationEvents; set => _sendNavigationEvents = value; }

    /// <summary>How far, in pixels, a pointer moves before a press becomes a drag (and no longer a click).</summary>
    public int PixelDragThreshold { get => _dragThreshold; set => _dragThreshold = Math.Max(0, value); }

    public GameObject? CurrentSelectedGameObject => _selected ? _selected : null;

    public bool AlreadySelecting => _selecting;

    public BaseInputModule? CurrentInputModule { get; private set; }

    internal static void TickCurrent() => Current?.Tick();

    internal static void ResetAll() => _systems.Clear();

    /// <summary>Selects <paramref name="selected"/>: the old selection hears a deselect, the new one a select.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer = null)
    {
        if (_selecting)
        {
            Log.Error("Attempting to select " + (selected?.Name ?? "none") + " while already selecting an object.");
            return;
        }
        if (ReferenceEquals(selected, CurrentSelectedGameObject)) return;
        _selecting = true;
        try
        {
            var data = pointer ?? new BaseEventData(this);
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Every hit under the pointer from all enabled raycasters, front first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        foreach (var r in BaseRaycaster.All)
            if (r.IsActive()) r.Raycast(eventData, results);
        results.Sort(Compare);
    }

    private static int Compare(RaycastResult a, RaycastResult b)
    {
        if (!ReferenceEquals(a.Module, b.Module) && a.Module is not null && b.Module is not null)
        {
            var ca = a.Module.EventCamera;
            var cb = b.Module.EventCamera;
            if (ca is not null && cb is not null && ca.Depth != cb.Depth) return cb.Depth.CompareTo(ca.Depth);
            if (a.Module.SortOrderPriority != b.Module.SortOrderPriority) return b.Module.SortOrderPriority.CompareTo(a.Module.SortOrderPriority);
            if (a.Module.RenderOrderPriority != b.Module.RenderOrderPriority) return b.Module.RenderOrderPriority.CompareTo(a.Module.RenderOrderPriority);
        }
        if (a.SortingLayer != b.SortingLayer) return b.SortingLayer.CompareTo(a.SortingLayer);
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }

    /// <summary>Whether the pointer (-1: the mouse) is over a UI object as of its last processing.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        CurrentInputModule is { } m && m.IsPointerOverGameObject(pointerId);

    internal void Tick()
    {
        GetComponents(_modules);
        BaseInputModule? active = null;
        foreach (var m in _modules)
        {
            if (!m.IsActive() || !m.IsModuleSupported()) continue;
            active = m;
            break;
        }
        _modules.Clear();
        if (!ReferenceEquals(active, CurrentInputModule))
        {
            CurrentInputModule?.DeactivateModule();
            CurrentInputModule = active;
            active?.ActivateModule();
        }
        if (_selected is not null && !_selected) _selected = null;
        if (CurrentSelectedGameObject is { } selected)
        {
            UpdateSelectedData.Reset();
            ExecuteEvents.Execute(selected, UpdateSelectedData, ExecuteEvents.UpdateSelectedHandler);
        }
        if (CurrentInputModule is { } module)
        {
            try
            {
                module.UpdateModule();
                module.Process();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    protected override void OnEnable()
    {
        _systems.Remove(this);
        _systems.Add(this);
        if (_firstSelected) SetSelectedGameObject(_firstSelected);
    }

    protected override void OnDisable() => _systems.Remove(this);

    private void GetComponents(List<BaseInputModule> into) => GameObject.GetComponents(into);
}
