/*
 * Selects which shape a navigation obstacle has.
 */
namespace Engine.AI;

public enum NavMeshObstacleShape
{
    /// <summary>
    /// Zero, so the enum's default, though obstacles start as Box.
    /// </summary>
    Capsule = 0,
    Box = 1,
}
