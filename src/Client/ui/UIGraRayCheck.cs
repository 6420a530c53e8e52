using Engine;

/// <summary>UI raycast checker; so far only its callback type.</summary>
public class UIGraRayCheck : Behaviour
{
    public delegate void callbackHandler();
}
