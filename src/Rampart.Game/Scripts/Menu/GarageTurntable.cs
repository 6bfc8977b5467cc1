using System.Numerics;
using Rampart.Engine.Core;

using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Scripts.Menu;

/// <summary>Turns the garage's car slowly about the vertical axis, so the player sees the tower from every side.</summary>
public sealed class GarageTurntable : Component
{
    /// <summary>Turning speed in degrees per second.</summary>
    public float degreesPerSecond = 12f;

    protected override void OnUpdate()
    {
        float angle = degreesPerSecond * Time.DeltaTime * MathF.PI / 180f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle) * Transform.LocalRotation;
    }
}
