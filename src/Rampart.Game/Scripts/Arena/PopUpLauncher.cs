using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Maths;
using Rampart.Engine.Physics;
using Rampart.Game.Scripts.Enemy;

namespace Rampart.Game.Scripts.Arena;

/// <summary>
/// A hinged plate in the floor. The car or an enemy that drives onto it is thrown up and forwards at once, the plate
/// flips open, stays open a moment and closes; while it moves, nothing else is thrown. Enemies are thrown through their
/// own behaviour, which stops their chase while they fly; the car through its rigid body. Sits on the launcher object
/// beside its trigger volume; the plate is its own transform, normally a child.
/// </summary>
public sealed class PopUpLauncher : Component
{
    // Settings

    /// <summary>The hinged plate that turns; the launcher itself when left empty.</summary>
    public Transform? flipperPivot;

    /// <summary>Opening angle of the plate, degrees.</summary>
    public float openAngle = 60.0f;

    /// <summary>Opening speed, share of the whole movement per second (closing goes at half of it).</summary>
    public float flipSpeed = 20.0f;

    /// <summary>Seconds the plate stays open.</summary>
    public float resetDelay = 1.0f;

    /// <summary>Speed given to the thrown object, units per second.</summary>
    public float flipForce = 40.0f;

    /// <summary>How much of the launcher's forward goes into the throw, 0 (straight up) to 1.</summary>
    public float forwardRatio = 0.3f;

    private bool isFlipping;
    private Quaternion startRotation = Quaternion.Identity;
    private Quaternion targetRotation = Quaternion.Identity;

    private const string PlayerTag = "Player";
    private const string EnemyTag = "Enemy";

    /// <summary>Spin given to a thrown car about the launcher's right axis, radians per second (it tumbles forwards).</summary>
    private const float ThrowSpin = -10f;

    /// <summary>Whether a cycle is under way (from the throw until the plate is closed again).</summary>
    public bool IsFlipping => isFlipping;

    /// <summary>The throw direction in world axes: the launcher's up leaned towards its forward; zero when they cancel.</summary>
    public Vector3 ThrowDirection
    {
        get
        {
            var sum = Transform.Up + Transform.Forward * forwardRatio;
            return sum.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(sum);
        }
    }

    protected override void OnStart()
    {
        if (!flipperPivot.Exists()) flipperPivot = Transform;
        startRotation = flipperPivot!.LocalRotation;
        // Tilted about the parent's X axis after the rest rotation: a negative angle lifts the plate's forward edge.
        targetRotation = Rotations.Euler(-openAngle, 0f, 0f) * startRotation;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isFlipping) return;
        if (!other.CompareTag(PlayerTag) && !other.CompareTag(EnemyTag)) return;
        StartSequence(FlipSequence(other));
    }

    private IEnumerator<Wait> FlipSequence(Collider target)
    {
        isFlipping = true;
        var thrown = target.SceneObject;
        var body = thrown.GetComponent<RigidBody>();
        var enemy = thrown.GetComponent<EnemyAI>();
        var direction = ThrowDirection;
        if (enemy != null)
        {
            enemy.LaunchEnemy(direction * flipForce);
        }
        else if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AddForce(direction * flipForce, ForceMode.VelocityChange);
            // Added to the spin it already has.
            body.AddTorque(Transform.Right * ThrowSpin, ForceMode.VelocityChange);
        }

        float t = 0f;
        do
        {
            t += Time.DeltaTime * flipSpeed;
            TurnPlate(startRotation, targetRotation, t);
            yield return Wait.NextFrame;
        }
        while (t < 1f);
        SetPlate(targetRotation);

        yield return Wait.ForSeconds(resetDelay);

        t = 0f;
        do
        {
            t += Time.DeltaTime * flipSpeed * 0.5f;
            TurnPlate(targetRotation, startRotation, t);
            yield return Wait.NextFrame;
        }
        while (t < 1f);
        SetPlate(startRotation);
        isFlipping = false;
    }

    private void TurnPlate(Quaternion from, Quaternion to, float t) => SetPlate(Rotations.Nlerp(from, to, Math.Clamp(t, 0f, 1f)));

    private void SetPlate(Quaternion rotation)
    {
        if (flipperPivot.Exists()) flipperPivot!.LocalRotation = rotation;
    }
}
