namespace Engine;

/// <summary>Base of the components that take part in sound.</summary>
public abstract class AudioBehaviour : Behaviour
{
}
