/*
 * Pointer, selection and property changes take one path: a callback or setter updates a flag or
 * field, CurrentSelectionState works out the single state that wins, and DoStateTransition shows
 * it. Being selected is decided by the event system, so a press only asks for it, and the flag
 * here follows OnSelect and OnDeselect. Enabling and disabling also keep the shared list of
 * controls up to date. A subclass that overrides OnEnable, OnDisable or a pointer handler must
 * call the base method, or the list and the flags go stale.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Base of the controls: tracks hover, press and selection, and shows its state (normal,
/// highlighted, pressed, selected, disabled) on its target graphic by colour tint, sprite swap or
/// an animation trigger. Canvas groups above it that are not interactable disable it. Main thread only.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2, Animation = 3 }

    /// <summary>
    /// The numbers double as indexes into AnimationTriggers, so reordering the states would fire
    /// the wrong names.
    /// </summary>
    public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    private static readonly List<Selectable> _all = [];

    [SerializeField] private Transition _transition = Transition.ColorTint;
    [SerializeField] private ColorBlock _colors = ColorBlock.DefaultColorBlock;
    [SerializeField] private SpriteState _spriteState;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private Graphic? _targetGraphic;
    private bool _groupsAllowInteraction = true;
    private bool _pointerInside, _pointerDown, _hasSelection;

    public static IReadOnlyList<Selectable> AllSelectables => _all;

    public Transition TransitionMode { get => _transition; set { _transition = value; OnSetProperty(); } }
    public ColorBlock Colors { get => _colors; set { _colors = value; OnSetProperty(); } }
    public SpriteState SpriteState { get => _spriteState; set { _spriteState = value; OnSetProperty(); } }

    /// <summary>
    /// Names of the animation triggers of the animation transition, by state; a state past the end of
    /// the list (all of them for an empty list or none) fires no trigger.
    /// </summary>
    public string[] AnimationTriggers { get => _animationTriggers; set => _animationTriggers = value ?? []; }

    private string[] _animationTriggers = ["Normal", "Highlighted", "Pressed", "Selected", "Disabled"];

    /// <summary>The last animation trigger the animation transition fired (the animator stand-in reads it).</summary>
    public string? LastAnimationTrigger { get; private set; }

    /// <summary>
    /// A graphic that tests false as a bool is handed out as null, so callers can rely on null
    /// checks alone.
    /// </summary>
    public Graphic? TargetGraphic { get => _targetGraphic ? _targetGraphic : null; set { _targetGraphic = value; OnSetProperty(); } }

    public Image? Image { get => TargetGraphic as Image; set => TargetGraphic = value; }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A control being turned off gives up the selection. The field is already false here,
            // so a transition run by the deselect resolves to Disabled.
            if (!value && EventSystem.Current?.CurrentSelectedGameObject == GameObject) EventSystem.Current.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    public bool IsInteractable()
    {
        _groupsAllowInteraction = CanvasGroup.Gates(Transform).Interactable;
        return _interactable && _groupsAllowInteraction;
    }

    protected SelectionState CurrentSelectionState
    {
        get
        {
            // The order of the tests is the priority. A hovered control that is selected and held
            // shows Pressed, and after release Selected, not Highlighted.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            if (_hasSelection) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>
    /// Stricter than the Pressed state, which ignores where the pointer is: dragging off a held
    /// control makes this false while the state stays Pressed.
    /// </summary>
    protected bool IsPressed() => IsActive() && _pointerDown && _pointerInside;

    protected bool IsHighlighted() => IsActive() && _pointerInside && !_pointerDown;

    protected override void Awake()
    {
        if (_targetGraphic is null) _targetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        _all.Add(this);
        _pointerDown = false;
        DoStateTransition(CurrentSelectionState, true);
    }

    protected override void OnDisable()
    {
        _all.Remove(this);
        // Cleared so that the control does not come back hovered, pressed or selected when enabled
        // again.
        _pointerInside = _pointerDown = _hasSelection = false;
        // Instant is required as well as wanted: the guard in DoStateTransition drops a fading
        // transition once the control is inactive.
        DoStateTransition(SelectionState.Normal, true);
    }

    private void OnSetProperty() => DoStateTransition(CurrentSelectionState, false);

    /// <summary>Shows <paramref name="state"/> on the target graphic (at once when <paramref name="instant"/>).</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsActiveAndEnabled && !instant) return;
        Color tint;
        Sprite? sprite;
        // The unsigned compare covers both ends of the range at once. With three names, Pressed
        // (2) takes the last and Selected (3) gives null.
        string? trigger = (uint)state < (uint)_animationTriggers.Length ? _animationTriggers[(int)state] : null;
        switch (state)
        {
            case SelectionState.Highlighted: tint = _colors.HighlightedColor; sprite = _spriteState.HighlightedSprite; break;
            case SelectionState.Pressed: tint = _colors.PressedColor; sprite = _spriteState.PressedSprite; break;
            case SelectionState.Selected: tint = _colors.SelectedColor; sprite = _spriteState.SelectedSprite; break;
            case SelectionState.Disabled: tint = _colors.DisabledColor; sprite = _spriteState.DisabledSprite; break;
            // Normal has no sprite of its own; the null clears the override left by an earlier
            // state.
            default: tint = _colors.NormalColor; sprite = null; break;
        }
        switch (_transition)
        {
            case Transition.ColorTint:
                StartColorTween(tint * _colors.ColorMultiplier, instant);
                break;
            case Transition.SpriteSwap:
                if (Image is { } image) image.OverrideSprite = sprite;
                break;
            case Transition.Animation:
                if (trigger is not null) LastAnimationTrigger = trigger;
                break;
        }
    }

    private void StartColorTween(Color target, bool instant) =>
        TargetGraphic?.CrossFadeColor(target, instant ? 0f : _colors.FadeDuration, true, true);

    private void Evaluate() => DoStateTransition(CurrentSelectionState, false);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // Selecting comes before the press flag, so the final Evaluate shows Pressed over any
        // Selected look set by OnSelect on the way.
        if (IsInteractable() && EventSystem.Current is { } es) es.SetSelectedGameObject(GameObject, eventData);
        _pointerDown = true;
        Evaluate();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        _pointerDown = false;
        Evaluate();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        Evaluate();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        Evaluate();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        Evaluate();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        Evaluate();
    }

    public virtual void Select()
    {
        // Skipped without an event system or while it is already changing the selection, so a call
        // from a select handler does not nest another change.
        if (EventSystem.Current is { AlreadySelecting: false } es) es.SetSelectedGameObject(GameObject);
    }

    internal static void ResetAll() => _all.Clear();
}
