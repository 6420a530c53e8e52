namespace Engine.UI;

/// <summary>Base of the components that place the children of a rect transform.</summary>
public abstract class LayoutGroup : Behaviour
{
}
