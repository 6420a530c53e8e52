namespace Scripting;

/// <summary>Whether a native object still counts as alive for the scripts (destroyed engine objects read as nil).</summary>
internal static class ObjectLiveness
{
    public static bool IsDestroyed(object o) => o is Engine.EngineObject { IsDestroyed: true };
}
