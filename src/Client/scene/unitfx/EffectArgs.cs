using Engine;

namespace Game;

/// <summary>
/// Marks an effect object attached to a unit (its values come from the object template and have no
/// reader here): the buff material swap leaves the renderers on such an object alone.
/// </summary>
public class EffectArgs : Behaviour
{
    [SerializeField] public float duration;
    [SerializeField] public bool loop;
}
