using Engine;
using Engine.UI;

namespace QVFramework.FastUI;

/// <summary>A button whose colour tint fades every graphic under its target graphic's parent together.</summary>
public class MultiImageButton : Button
{
    public Graphic[]? m_graphics;

    public Graphic[] Graphics
    {
        get
        {
            if (m_graphics is null)
            {
                var parent = TargetGraphic?.Transform.Parent;
                m_graphics = parent is null ? [] : parent.GameObject.GetComponentsInChildren<Graphic>(true);
            }
            return m_graphics;
        }
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        // The toolkit's extra "selected" state (kept after a click) has no colour of the group's own:
        // it shows as highlighted while the pointer is over the button and as normal otherwise.
        if (state == SelectionState.Selected) state = IsHighlighted() ? SelectionState.Highlighted : SelectionState.Normal;
        var colors = Colors;
        Color color = state switch
        {
            SelectionState.Normal => colors.NormalColor,
            SelectionState.Highlighted => colors.HighlightedColor,
            SelectionState.Pressed => colors.PressedColor,
            SelectionState.Disabled => colors.DisabledColor,
            _ => Color.Black,
        };
        if (!GameObject.ActiveInHierarchy) return;
        if (TransitionMode == Transition.ColorTint) ColorTween(color * colors.ColorMultiplier, instant);
        else base.DoStateTransition(state, instant);
    }

    private void ColorTween(Color targetColor, bool instant)
    {
        if (TargetGraphic is null) return;
        foreach (var g in Graphics)
            if (g is not null && g) g.CrossFadeColor(targetColor, instant ? 0f : Colors.FadeDuration, true, true);
    }
}
