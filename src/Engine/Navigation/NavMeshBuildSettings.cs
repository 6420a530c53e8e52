namespace Engine.AI;

/// <summary>
/// How a navigation build treats its sources for one agent type: the steepest walkable slope, the
/// agent's radius (kept clear of carving obstacles) and height, and the grid on which the built
/// vertices are welded.
/// </summary>
public struct NavMeshBuildSettings
{
    public NavMeshBuildSettings(int agentTypeId)
    {
        AgentTypeId = agentTypeId;
        AgentRadius = 0.5f;
        AgentHeight = 2f;
        AgentSlope = 45f;
        AgentClimb = 0.75f;
        VoxelSize = 1f / 6f;
    }

    public int AgentTypeId { get; set; }
    public float AgentRadius { get; set; }
    public float AgentHeight { get; set; }

    /// <summary>Degrees from the horizontal; steeper triangles are left out.</summary>
    public float AgentSlope { get; set; }

    public float AgentClimb { get; set; }

    /// <summary>The welding grid's step: vertices in one cell become one.</summary>
    public float VoxelSize { get; set; }
}
