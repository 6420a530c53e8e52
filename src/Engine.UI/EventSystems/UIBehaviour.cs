namespace Engine.EventSystems;

/// <summary>Base of the UI toolkit's components: an enabled-and-active test and the rectangle's change hooks. Main thread only.</summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>Enabled on an object that is active in the hierarchy.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;

    public bool IsDestroyedObject() => IsDestroyed;

    /// <summary>The element's rectangle changed size (called from the canvas update).</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    protected override void OnTransformParentChanged() => OnCanvasHierarchyChanged();

    /// <summary>The canvas above this element may have changed.</summary>
    protected virtual void OnCanvasHierarchyChanged() { }
}
