namespace Rampart.Engine.Physics;

/// <summary>How a force or torque given to a rigid body changes its motion.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, over the physics step: Δv = F / mass × step.</summary>
    Force,

    /// <summary>An acceleration in units/s², over the physics step, whatever the mass: Δv = a × step.</summary>
    Acceleration,

    /// <summary>An impulse in newton-seconds, at once: Δv = J / mass.</summary>
    Impulse,

    /// <summary>A velocity change in units/s, at once, whatever the mass: Δv = v.</summary>
    VelocityChange,
}
