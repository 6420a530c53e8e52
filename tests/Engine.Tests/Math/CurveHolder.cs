namespace Engine.Tests.Math;

/// <summary>Behaviour holding a curve as stored data.</summary>
public class CurveHolder : Behaviour
{
    public AnimationCurve Curve = AnimationCurve.Linear(0, 0, 1, 1);
}
