namespace Engine;

/// <summary>A shape that takes part in contacts; with <see cref="IsTrigger"/> it reports enter and exit instead of blocking.</summary>
public class Collider : Component
{
    [SerializeField] private bool _enabled = true;
    [SerializeField] private bool _isTrigger;

    public bool Enabled { get => _enabled; set => _enabled = value; }

    public bool IsTrigger { get => _isTrigger; set => _isTrigger = value; }

    /// <summary>Tells the behaviours of this collider's object that <paramref name="other"/> entered it.</summary>
    public void NotifyTriggerEnter(Collider other)
    {
        foreach (var b in GameObject.GetComponents<Behaviour>())
        {
            if (b.Live) b.RunTriggerEnter(other);
        }
    }

    /// <summary>Tells the behaviours of this collider's object that <paramref name="other"/> left it.</summary>
    public void NotifyTriggerExit(Collider other)
    {
        foreach (var b in GameObject.GetComponents<Behaviour>())
        {
            if (b.Live) b.RunTriggerExit(other);
        }
    }
}
