namespace Engine;

/// <summary>A shape that takes part in contacts; with <see cref="IsTrigger"/> it reports enter and exit instead of blocking.</summary>
public class Collider : Component
{
    public bool Enabled { get; set; } = true;

    public bool IsTrigger { get; set; }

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
