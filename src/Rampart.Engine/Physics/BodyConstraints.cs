namespace Rampart.Engine.Physics;

/// <summary>Motions a rigid body is not allowed, in world axes. <see cref="None"/> releases them all.</summary>
[Flags]
public enum BodyConstraints
{
    /// <summary>Free in every axis ("release all").</summary>
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
