using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;

namespace Rampart.Engine.Navigation;

/// <summary>
/// Walks its object over the walkable grid to a destination: turns towards its path, speeds up and brakes, stops at
/// the stopping distance and keeps clear of other agents. With a dynamic rigid body on the object it steers the body's
/// velocity (physics still moves it); otherwise it moves the transform (a kinematic body follows).
/// </summary>
public sealed class NavAgent : Component
{
    // Room for the paths of a usual arena from the start, so that a crowd re-planning its chase does not grow them.
    private readonly List<Vector3> _corners = new(PathRoom);
    private readonly List<float> _after = new(PathRoom);

    private const int PathRoom = 16;
    private int _corner;
    // The corner walked to, the path's length after it and the number of corners, beside the agent's other fields:
    // a frame's step reads them here rather than from the lists, which a packed crowd would otherwise fetch agent by agent.
    private int _cornerCount;
    private Vector3 _next;
    private float _nextAfter;
    private bool _stopped;
    private Vector3 _destination;

    internal int Index = -1;
    internal bool Requested;
    internal int StartCell;
    internal int GoalCell;
    internal Vector3 StartPoint;
    internal Vector3 GoalPoint;

    /// <summary>Top speed in world units per second; default 3.5.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Fastest turn in degrees per second; default 120.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>Speeding up and braking in units/s²; default 8.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>The agent stops this far (world units, along its path) from its destination; default 0.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Radius kept clear of other agents, world units; default 0.5.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Height of the object's pivot above the ground it walks on, world units; default 0.</summary>
    public float BaseOffset { get; set; }

    /// <summary>Whether the agent turns its object to face where it goes; default true.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Brakes so as to stop at the destination rather than run past it; default true.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Whether the agent stands on the walkable grid (false while disabled or far from it).</summary>
    public bool IsOnNavMesh { get; internal set; }

    /// <summary>The agent's own velocity in world units per second (horizontal).</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>Stopped: the agent keeps its path but does not move along it. Setting it false resumes.</summary>
    public bool IsStopped
    {
        get => _stopped;
        set => _stopped = value;
    }

    /// <summary>Where the agent was last sent (as asked, not snapped to the grid).</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>Whether a destination was set and not cleared.</summary>
    public bool HasDestination { get; private set; }

    /// <summary>True from <see cref="SetDestination"/> until its path is found (at the end of the frame).</summary>
    public bool PathPending => Requested;

    /// <summary>Whether the agent has a path to follow.</summary>
    public bool HasPath => _corners.Count > 0;

    /// <summary>The corners of the current path, ending at the destination (or the nearest reachable point).</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>Distance left along the path, world units; 0 without a path.</summary>
    public float RemainingDistance { get; private set; }

    /// <summary>Sends the agent to a point; the path is found at the end of the frame. False when the agent is not on the grid.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X + target.Y + target.Z)) return false;
        var mesh = MeshOrNull();
        if (mesh == null || Index < 0 || !IsOnNavMesh) return false;
        _destination = target;
        HasDestination = true;
        mesh.Request(this);
        return true;
    }

    /// <summary>Stops the agent where it is (<see cref="IsStopped"/> = true).</summary>
    public void Stop() => _stopped = true;

    /// <summary>Lets a stopped agent walk on (<see cref="IsStopped"/> = false).</summary>
    public void Resume() => _stopped = false;

    /// <summary>Drops the path and destination; the agent brakes to a stand.</summary>
    public void ResetPath()
    {
        HasDestination = false;
        ClearPath();
    }

    /// <summary>Moves the agent at once to the nearest grid point to <paramref name="position"/> (no path is walked); false when no grid point is near.</summary>
    public bool Warp(Vector3 position)
    {
        var mesh = MeshOrNull();
        if (mesh == null || Index < 0) return false;
        ClearPath();
        HasDestination = false;
        Velocity = Vector3.Zero;
        var body = GetComponent<RigidBody>();
        bool placed = mesh.Place(this, position);
        if (body != null && !body.IsKinematic) body.Velocity = new Vector3(0, body.Velocity.Y, 0);
        return placed;
    }

    internal RigidBody? Body { get; private set; }

    /// <summary>The object's transform, held while the agent is enabled so that a frame's sweep over the agents need not go through each object.</summary>
    internal Transform Pose { get; private set; } = null!;

    protected internal override void OnEnable()
    {
        Body = GetComponent<RigidBody>();
        Pose = Transform;
        MeshOrNull()?.AddAgent(this);
    }

    protected internal override void OnDisable() => MeshOrNull()?.RemoveAgent(this);

    internal void ClearPath()
    {
        _corners.Clear();
        _after.Clear();
        _corner = 0;
        _cornerCount = 0;
        RemainingDistance = 0f;
    }

    internal void SetPath(List<Vector3> corners, Vector3 from)
    {
        _corners.Clear();
        _corners.AddRange(corners);
        _after.Clear();
        for (int i = 0; i < _corners.Count; i++) _after.Add(0f);
        for (int i = _corners.Count - 2; i >= 0; i--) _after[i] = _after[i + 1] + Flat(_corners[i + 1] - _corners[i]).Length();
        _corner = 0;
        _cornerCount = _corners.Count;
        if (_cornerCount > 0) Aim();
        RemainingDistance = _corners.Count > 0 ? Flat(_corners[0] - from).Length() + _after[0] : 0f;
    }

    /// <summary>The velocity the agent wants this frame, from its path, its speed and its braking.</summary>
    internal Vector3 DesiredVelocity(Vector3 feet, float dt)
    {
        if (_cornerCount == 0) return Vector3.Zero;
        float reach = MathF.Max(0.05f, Speed * dt);
        while (_corner < _cornerCount - 1 && Flat(_next - feet).Length() <= reach)
        {
            _corner++;
            Aim();
        }
        var to = Flat(_next - feet);
        float distance = to.Length();
        RemainingDistance = distance + _nextAfter;
        if (_stopped) return Vector3.Zero;
        float left = RemainingDistance - StoppingDistance;
        if (left <= 1e-3f || distance < 1e-5f) return Vector3.Zero;
        float speed = Speed;
        if (AutoBraking && _corner == _cornerCount - 1)
        {
            speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * left));
            if (dt > 0f) speed = MathF.Min(speed, left / dt);
        }
        return to / distance * speed;
    }

    /// <summary>Takes the corner <see cref="_corner"/> as the one walked to.</summary>
    private void Aim()
    {
        _next = _corners[_corner];
        _nextAfter = _after[_corner];
    }

    private NavMesh? MeshOrNull() => SceneObject.Runtime?.GetModule<NavMesh>();

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
