using Engine;

namespace App.Demo;

/// <summary>Turns its object at a steady rate, so a running window visibly runs.</summary>
public sealed class Spinner : Behaviour
{
    public Vector3 DegreesPerSecond { get; set; } = new(15f, 40f, 0f);

    protected override void Update() =>
        Transform.Rotation = Quaternion.Euler(DegreesPerSecond * Time.Elapsed);
}
