namespace Engine;

/// <summary>Resumes the routine after the next fixed step's fixed updates.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}
