using Rampart.Engine.Core;

namespace Rampart.Engine.Navigation;

/// <summary>How a scene's walkable grid is baked. Put one on any object of the scene; without it the defaults apply.</summary>
public sealed class NavMeshSettings : Component
{
    /// <summary>Edge of a grid cell in world units; default 0.5.</summary>
    public float CellSize { get; set; } = 0.5f;

    /// <summary>Clearance kept from obstacles: the radius of the agents, world units; default 0.5.</summary>
    public float AgentRadius { get; set; } = 0.5f;

    /// <summary>Free height above the ground an agent needs, world units; default 2.</summary>
    public float AgentHeight { get; set; } = 2f;

    /// <summary>Highest step an agent walks up; things lower than this above the ground are not obstacles; default 0.4.</summary>
    public float MaxClimb { get; set; } = 0.4f;

    /// <summary>Steepest walkable ground in degrees; default 45.</summary>
    public float MaxSlope { get; set; } = 45f;
}

