using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Maths;
using Rampart.Engine.Navigation;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Game.Scripts.Player.Health;
using Rampart.Game.Scripts.Pool;

namespace Rampart.Game.Scripts.Enemy;

/// <summary>
/// Drives one enemy: chases its target over the walkable ground, stops within attack range, turns upright to face the
/// target and strikes at a fixed rhythm. A launcher can throw it into the air; physics carries it until it lands, then
/// the chase goes on. Sits on the enemy's root beside its navigation agent and <see cref="EnemyHealth"/>. A reused
/// enemy starts again as a new one: standing, kinematic, on the ground, with no target until it is given one or finds it.
/// </summary>
public sealed class EnemyAI : Component, IReusable
{
    /// <summary>What the enemy chases and attacks; the wave director sets it.</summary>
    public Transform? target;

    /// <summary>Tag used to find the target on the first tick when none is set.</summary>
    public string targetTag = "Player";

    /// <summary>Distance at or below which the enemy attacks instead of chasing.</summary>
    public float attackRange = 2.0f;

    /// <summary>Seconds between two strikes while in range.</summary>
    public float timeBetweenAttacks = 1.0f;

    /// <summary>Seconds from entering range to the first strike.</summary>
    public float initialAttackDelay = 0.8f;

    /// <summary>Damage per strike (dealt as a whole number).</summary>
    public float damage = 10.0f;

    /// <summary>Seconds between two refreshes of the chase destination.</summary>
    public float pathUpdateDelay = 0.2f;

    private NavAgent? agent;
    private float nextAttackTime;
    private float nextPathTime;
    private AnimationController? animator;
    private bool wasInRange;
    private bool isLaunched;
    // Cleared when the enemy is reused: its first tick looks for its target again, as a new enemy's does.
    private bool _begun;

    // The solid box of the target and this enemy's own girth: a crowd pressing on the front row must not push it into
    // the car, where the enemies' kinematic bodies would crush the car down into the floor.
    private BoxCollider? _targetBox;
    private float _girth;

    private const string IsMovingParameter = "IsMoving";
    private const string AttackParameter = "Attack";
    private const string IdleState = "Idle";

    /// <summary>Turning rate towards the target while attacking: easing factor per second.</summary>
    private const float TurnRate = 5f;

    /// <summary>Seconds a thrown enemy flies before it looks for the ground.</summary>
    private const float LaunchSettleSeconds = 0.5f;

    /// <summary>Whether a launch is under way (from the throw until back on the walkable ground).</summary>
    public bool IsLaunched => isLaunched;

    /// <summary>Whether the last frame found the target within attack range.</summary>
    public bool IsInRange => wasInRange;

    protected override void OnStart()
    {
        agent = GetComponent<NavAgent>();
        animator = GetComponent<AnimationController>();
        Begin();
    }

    private void Begin()
    {
        _begun = true;
        if (target == null)
        {
            var tagged = Runtime.FindWithTag(targetTag);
            if (tagged != null) target = tagged.Transform;
        }
        if (agent != null) agent.StoppingDistance = attackRange - 0.5f;
        FindTargetBox();
        var own = GetComponent<CapsuleCollider>();
        _girth = own != null ? own.Radius : agent?.Radius ?? 0f;
    }

    protected override void OnUpdate()
    {
        if (!_begun) Begin();
        if (!target.Exists() || isLaunched || agent == null || !agent.IsActiveAndEnabled || !agent.IsOnNavMesh) return;
        float d = Vector3.Distance(Transform.Position, target!.Position);
        if (d <= attackRange)
        {
            if (!wasInRange) nextAttackTime = Time.Time + initialAttackDelay;
            wasInRange = true;
            AttackTarget();
        }
        else
        {
            wasInRange = false;
            ChaseTarget();
        }
    }

    /// <summary>
    /// Before each step, after the navigation moved the crowd: no enemy stands inside the target's box, chasing or
    /// attacking (the car's corners lie beyond attack range, and the crowd's separation shoves the front row inwards).
    /// </summary>
    protected override void OnPhysicsTick()
    {
        if (!_begun) Begin();
        if (isLaunched || !target.Exists() || agent == null || !agent.IsActiveAndEnabled) return;
        KeepOffTarget();
    }

    // A throw under way ends with the enemy's life: a defeated enemy does not fly on, switched off in the pool.
    protected override void OnDisable() => StopAllSequences();

    /// <summary>Back to a new enemy's state: no target, no attack under way, walking on its agent, kinematic and still, standing idle.</summary>
    public void OnReuse()
    {
        StopAllSequences();
        agent ??= GetComponent<NavAgent>();
        animator ??= GetComponent<AnimationController>();
        target = null;
        _targetBox = null;
        _begun = false;
        isLaunched = false;
        wasInRange = false;
        nextAttackTime = 0f;
        nextPathTime = 0f;
        var body = GetComponent<RigidBody>();
        if (body != null)
        {
            if (!body.IsKinematic)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            body.IsKinematic = true;
        }
        if (agent != null)
        {
            // Switched on with the object, the agent is put on the ground at the new place.
            agent.ResetPath();
            agent.IsStopped = false;
            agent.Enabled = true;
        }
        if (animator != null)
        {
            animator.SetBool(IsMovingParameter, false);
            animator.ResetTrigger(AttackParameter);
            animator.Play(IdleState);
        }
    }

    /// <summary>Throws the enemy: a velocity change in world units per second, whatever its mass. Ignored while a throw is under way.</summary>
    public void LaunchEnemy(Vector3 forceVector)
    {
        if (isLaunched) return;
        StartSequence(LaunchRoutine(forceVector));
    }

    private void ChaseTarget()
    {
        if (agent == null || !agent.IsActiveAndEnabled || !agent.IsOnNavMesh || Time.Time < nextPathTime) return;
        agent.IsStopped = false;
        agent.SetDestination(target!.Position);
        nextPathTime = Time.Time + pathUpdateDelay;
        animator?.SetBool(IsMovingParameter, true);
    }

    private void AttackTarget()
    {
        agent!.IsStopped = true;
        animator?.SetBool(IsMovingParameter, false);
        RotateTowardsTarget();
        if (Time.Time >= nextAttackTime)
        {
            PerformAttack();
            nextAttackTime = Time.Time + timeBetweenAttacks;
        }
    }

    private void RotateTowardsTarget()
    {
        var to = target!.Position - Transform.Position;
        float length = to.Length();
        if (length <= 1e-5f) return;
        var dir = to / length;
        var flat = new Vector3(dir.X, 0f, dir.Z);
        // Straight above or below: no upright heading to turn to.
        if (flat.LengthSquared() < 1e-10f) return;
        var wanted = Rotations.LookRotation(flat, Vector3.UnitY);
        Transform.Rotation = Rotations.Slerp(Transform.Rotation, wanted, Motion.EaseFactor(Time.DeltaTime, TurnRate));
    }

    private void PerformAttack()
    {
        animator?.SetTrigger(AttackParameter);
        var health = target!.SceneObject.GetComponent<PlayerHealthController>();
        health?.TakeDamage((int)damage);
    }

    private IEnumerator<Wait> LaunchRoutine(Vector3 force)
    {
        isLaunched = true;
        if (agent != null) agent.Enabled = false;
        var body = GetComponent<RigidBody>();
        if (body != null)
        {
            body.IsKinematic = false;
            // The throw starts from rest: the pace the agent walked at is not carried into the flight, or a thrown
            // enemy sails several units further than the launcher means and can come down on a crate for good.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.AddForce(force, ForceMode.VelocityChange);
        }
        yield return Wait.ForSeconds(LaunchSettleSeconds);
        while (!IsGrounded()) yield return Wait.NextFrame;
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        if (agent != null)
        {
            agent.Enabled = true;
            agent.Warp(Transform.Position);
        }
        isLaunched = false;
    }

    private void FindTargetBox()
    {
        _targetBox = null;
        if (!target.Exists()) return;
        var boxes = target!.SceneObject.Components;
        for (int i = 0; i < boxes.Count; i++)
            if (boxes[i] is BoxCollider box && !box.IsTrigger) { _targetBox = box; return; }
    }

    /// <summary>Steps back out of the target's solid box (grown by this enemy's girth), by the shortest way, on the floor plane.</summary>
    private void KeepOffTarget()
    {
        if (!_targetBox.Exists() || _targetBox!.SceneObject != target!.SceneObject) return;
        var origin = target.Position;
        var turn = target.Rotation;
        var local = Vector3.Transform(Transform.Position - origin, Quaternion.Conjugate(turn)) - _targetBox.Center;
        float halfX = _targetBox.Size.X * 0.5f + _girth, halfZ = _targetBox.Size.Z * 0.5f + _girth;
        float outX = halfX - MathF.Abs(local.X), outZ = halfZ - MathF.Abs(local.Z);
        if (outX <= 0f || outZ <= 0f) return;
        if (outX < outZ) local.X = local.X < 0f ? -halfX : halfX;
        else local.Z = local.Z < 0f ? -halfZ : halfZ;
        var back = origin + Vector3.Transform(local + _targetBox.Center, turn);
        Transform.Position = new Vector3(back.X, Transform.Position.Y, back.Z);
    }

    private bool IsGrounded() => Physics.Raycast(Transform.Position + Vector3.UnitY * 0.5f, -Vector3.UnitY, 1.0f, Layers.DefaultRaycastLayers);
}
