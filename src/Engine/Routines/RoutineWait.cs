namespace Engine;

/// <summary>What a routine waits for.</summary>
internal enum RoutineWait
{
    None,
    NextFrame,
    ScaledSeconds,
    UnscaledSeconds,
    FixedStep,
    EndOfFrame,
    Routine,
    Custom,
}
