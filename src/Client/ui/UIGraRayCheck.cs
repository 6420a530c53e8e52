using Engine;
using Engine.EventSystems;

/// <summary>
/// Detects a release outside a pop-up: a press and release of the primary pointer that hits no
/// object carrying a checker (on its canvas or on any listed checker's canvas) calls the registered
/// callbacks in the order added. Main thread only.
/// </summary>
public class UIGraRayCheck : Behaviour
{
    public delegate void callbackHandler();

    public GraphicRaycaster? RaycastInCanvas;
    public List<UIGraRayCheck> mIgnoreGraRayCheckList = [];
    public callbackHandler? cb;

    private EventSystem? eventSystem;
    private bool state;
    private readonly List<RaycastResult> _hits = [];

    public void RegisterDel(callbackHandler callbackName) => cb += callbackName;

    protected override void Start()
    {
        eventSystem = EventSystem.Current;
        if (RaycastInCanvas is null || !RaycastInCanvas) RaycastInCanvas = GetComponentInParent<GraphicRaycaster>();
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) state = true;
        else if (state && Input.GetMouseButtonUp(0)) CheckGuiRaycastObjects();
    }

    public bool CheckGuiRaycastObjects() => Check([]);

    // A checker met again on the way (lists that name each other) counts as hit, so the walk ends.
    private bool Check(HashSet<UIGraRayCheck> visiting)
    {
        state = false;
        if (!visiting.Add(this)) return true;
        try
        {
            if (RaycastInCanvas is not null && RaycastInCanvas)
            {
                var pointer = new PointerEventData(eventSystem ?? EventSystem.Current)
                {
                    PressPosition = Input.MousePosition,
                    Position = Input.MousePosition,
                };
                _hits.Clear();
                RaycastInCanvas.Raycast(pointer, _hits);
                foreach (var hit in _hits)
                    if (hit.GameObject is { } go && go.GetComponentInParent<UIGraRayCheck>(true) is not null) return false;
            }
            foreach (var other in mIgnoreGraRayCheckList)
            {
                if (other is null || !other || !other.GameObject.ActiveSelf) continue;
                if (!other.Check(visiting)) return false;
            }
            cb?.Invoke();
            return true;
        }
        finally
        {
            visiting.Remove(this);
        }
    }
}
