namespace Engine;

/// <summary>
/// Fades and gates a whole UI subtree: its alpha multiplies the graphics below it, and it can make
/// them non-interactable or let raycasts pass through them. Groups multiply down the hierarchy
/// until one that ignores its parents. Main thread only.
/// </summary>
public class CanvasGroup : Behaviour
{
    [SerializeField] private float _alpha = 1f;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private bool _blocksRaycasts = true;
    [SerializeField] private bool _ignoreParentGroups;

    public float Alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool Interactable { get => _interactable; set => _interactable = value; }
    public bool BlocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => _ignoreParentGroups = value; }

    /// <summary>The product of the alphas of the enabled groups on and above <paramref name="t"/>.</summary>
    public static float EffectiveAlpha(Transform t)
    {
        float alpha = 1f;
        for (var x = t; x is not null; x = x.Parent)
        {
            var g = x.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            alpha *= g._alpha;
            if (g._ignoreParentGroups) break;
        }
        return alpha;
    }

    /// <summary>Whether the groups on and above <paramref name="t"/> let it be hit (blocks raycasts) and used (interactable).</summary>
    public static (bool BlocksRaycasts, bool Interactable) Gates(Transform t)
    {
        bool blocks = true, interactable = true;
        for (var x = t; x is not null; x = x.Parent)
        {
            foreach (var g in x.GameObject.GetComponents<CanvasGroup>())
            {
                if (!g.IsActiveAndEnabled) continue;
                blocks &= g._blocksRaycasts;
                interactable &= g._interactable;
                if (g._ignoreParentGroups) return (blocks, interactable);
            }
        }
        return (blocks, interactable);
    }
}
