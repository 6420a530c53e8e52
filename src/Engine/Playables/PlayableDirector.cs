namespace Engine.Playables;

/// <summary>Plays a timeline asset on its object. Main thread only.</summary>
public class PlayableDirector : Behaviour
{
}
