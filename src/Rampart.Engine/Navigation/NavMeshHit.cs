using System.Numerics;

namespace Rampart.Engine.Navigation;

/// <summary>A point found on the walkable grid and how far it lies from the point asked about (world units).</summary>
public readonly record struct NavMeshHit(Vector3 Position, float Distance);
