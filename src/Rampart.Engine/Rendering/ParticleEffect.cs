using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;

namespace Rampart.Engine.Rendering;

/// <summary>
/// A particle effect, simulated by the engine on game time in the per-frame tick (a time scale of 0 freezes it) and
/// drawn by the platform as soft camera-facing sprites. Two switches drive it: playing (<see cref="Play"/>,
/// <see cref="Stop"/>, <see cref="IsPlaying"/>) and emission (<see cref="EmissionEnabled"/>). Stopping or switching
/// emission off lets the live particles finish their lives. Particles are born from the <see cref="Shape"/> along the
/// object's forward axis (+Z) at <see cref="EmissionRate"/> per second and in <see cref="Bursts"/>; with
/// <see cref="CollisionEnabled"/> their paths are tested against the physics world and, with
/// <see cref="SendHitNotifications"/>, every component on this object hears of each hit through its particle-hit
/// hook, naming the object hit. The particles sit in a pool of at most <see cref="MaxParticles"/> that grows during
/// the first frames and is then reused, so a warm effect allocates nothing per frame.
/// </summary>
public sealed partial class ParticleEffect : Component
{
    /// <summary>Shortest cycle, seconds; a shorter <see cref="Duration"/> counts as this.</summary>
    public const float MinDuration = 0.01f;

    /// <summary>Most particles any one effect may hold.</summary>
    public const int MaxPoolSize = 100_000;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private int _maxParticles = 1000;
    private bool _playing;
    private bool _cycleDone;
    private float _time;
    private float _emitDebt;
    // Seeded again when the effect comes to life; never 0, which would stall the generator.
    private uint _random = 0x9E3779B9u;
    private Vector3 _lastPosition;
    private Quaternion _lastRotation = Quaternion.Identity;
    private bool _poseKnown;
    private int _structureVersion;

    // Main settings.

    /// <summary>Length of one cycle, seconds; default 5. Bursts are timed within it; a non-looping effect emits for one cycle.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Starts a new cycle when one ends; default true.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Starts playing as soon as the effect comes to life, and each time it is switched on again; default true.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Seconds each particle lives, picked per particle; default 5.</summary>
    public ParticleRange StartLifetime { get; set; } = 5f;

    /// <summary>Speed at birth along the shape's direction, world units per second; default 5.</summary>
    public ParticleRange StartSpeed { get; set; } = 5f;

    /// <summary>Diameter at birth, world units; default 1.</summary>
    public ParticleRange StartSize { get; set; } = 1f;

    /// <summary>Colour at birth; default white.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>When set, each particle is born with a random blend of <see cref="StartColor"/> and this; default none.</summary>
    public Color? StartColorAlternative { get; set; }

    /// <summary>Tint over each particle's life, multiplied with its start colour: this at birth; default white.</summary>
    public Color ColorOverLifetimeStart { get; set; } = Color.White;

    /// <summary>Tint at the end of each particle's life (an alpha of 0 fades it out); default white.</summary>
    public Color ColorOverLifetimeEnd { get; set; } = Color.White;

    /// <summary>Size multiplier at birth; default 1.</summary>
    public float SizeOverLifetimeStart { get; set; } = 1f;

    /// <summary>Size multiplier at the end of each particle's life; default 1.</summary>
    public float SizeOverLifetimeEnd { get; set; } = 1f;

    /// <summary>Share of the physics world's gravity that pulls the particles (negative lifts them); default 0.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Space the particles move in once born; default <see cref="ParticleSpace.Local"/>.</summary>
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;

    /// <summary>
    /// Most particles alive at once, 0..<see cref="MaxPoolSize"/>; default 1000. Particles that would pass it are not
    /// born. Lowering it below the live count removes the newest ones.
    /// </summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            value = Math.Clamp(value, 0, MaxPoolSize);
            if (value == _maxParticles) return;
            _maxParticles = value;
            if (_particles.Length > value)
            {
                Array.Resize(ref _particles, value);
                _count = Math.Min(_count, value);
                _structureVersion++;
            }
        }
    }

    /// <summary>Seed of this effect's own random numbers; 0 (default) takes one from its creation order, so runs repeat.</summary>
    public int Seed { get; set; }

    /// <summary>Destroys the effect's object once a non-looping effect has finished and its last particle died; default false.</summary>
    public bool DestroyWhenFinished { get; set; }

    // Emission.

    /// <summary>The emission switch: while off, a playing effect gives birth to nothing (rate and bursts); default on.</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Particles born per second while playing with emission on; default 10.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles born at once at set times of each cycle; default none.</summary>
    public List<ParticleBurst> Bursts { get; } = new();

    // Shape.

    /// <summary>Where particles are born and which way they fly; default <see cref="ParticleShape.Cone"/>.</summary>
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half-angle of the cone's spread from the forward axis, degrees 0..90; default 25.</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Radius of the cone's base or of the sphere, world units; default 1.</summary>
    public float ShapeRadius { get; set; } = 1f;

    // Drawing.

    /// <summary>Adds the particles' light to what is behind them (fire, sparks) instead of blending over it (dust, smoke); default false.</summary>
    public bool Additive { get; set; }

    // Collision.

    /// <summary>Tests each particle's path against the physics world; default false.</summary>
    public bool CollisionEnabled { get; set; }

    /// <summary>Layers particles collide with; default every layer but "Ignore Raycast".</summary>
    public int CollisionMask { get; set; } = Layers.DefaultRaycastLayers;

    /// <summary>Whether trigger volumes stop particles too; default false (particles fly through reach volumes and zones).</summary>
    public bool CollideWithTriggers { get; set; }

    /// <summary>What a particle does at a hit; default <see cref="ParticleCollisionResponse.Die"/>.</summary>
    public ParticleCollisionResponse CollisionResponse { get; set; } = ParticleCollisionResponse.Die;

    /// <summary>Share of its speed into the surface a bouncing particle keeps, 0..1; default 0.5.</summary>
    public float Bounciness { get; set; } = 0.5f;

    /// <summary>Sends each hit to the particle-hit hook of every component on this object, naming the object hit; default false.</summary>
    public bool SendHitNotifications { get; set; }

    /// <summary>
    /// Most ray casts per frame, default 256. With more live particles than this, they take turns; a particle that
    /// waits has its whole path since its last test tested at its next turn, so nothing flies through a wall unseen.
    /// </summary>
    public int MaxCollisionChecksPerFrame { get; set; } = 256;

    // State.

    /// <summary>The playing switch: on from <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping effect has finished and its last particle died.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles (valid until the effect next changes).</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => _time;

    /// <summary>Starts playing from the beginning of a cycle; does nothing while already playing.</summary>
    public void Play()
    {
        if (_playing) return;
        _playing = true;
        _cycleDone = false;
        _time = 0f;
        _emitDebt = 0f;
    }

    /// <summary>Stops playing: nothing more is born; the live particles finish their lives.</summary>
    public void Stop()
    {
        _playing = false;
        _emitDebt = 0f;
    }

    /// <summary>Removes every live particle at once; the playing switch stays as it is.</summary>
    public void Clear()
    {
        _count = 0;
        _structureVersion++;
    }

    /// <summary>Gives birth to <paramref name="count"/> particles now at the object's pose, whatever the switches say (the pool's limit still holds).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var t = Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        for (int i = 0; i < count; i++)
            if (!Spawn(position, rotation, position, rotation, -1f)) break;
    }

    /// <summary>Colour of a particle now: its start colour times the colour over lifetime at its age.</summary>
    public Color CurrentColor(in Particle p)
    {
        var tint = Color.Lerp(ColorOverLifetimeStart, ColorOverLifetimeEnd, p.NormalizedAge);
        var c = p.StartColor;
        return new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
    }

    /// <summary>Diameter of a particle now, world units: its start size times the size over lifetime at its age.</summary>
    public float CurrentSize(in Particle p)
    {
        float k = SizeOverLifetimeStart + (SizeOverLifetimeEnd - SizeOverLifetimeStart) * p.NormalizedAge;
        return MathF.Max(0f, p.StartSize * k);
    }

    /// <summary>The pose that turns particle positions into world positions: the object's for local simulation, none for world simulation.</summary>
    public void GetSimulationPose(out Vector3 position, out Quaternion rotation)
    {
        if (SimulationSpace == ParticleSpace.World)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        var t = Transform;
        position = t.Position;
        rotation = t.Rotation;
    }

    protected internal override void OnCreate()
    {
        uint seed = Seed != 0 ? (uint)Seed : (uint)(CreationId + 1) * 2654435761u;
        _random = seed != 0 ? seed : 0x9E3779B9u;
        _physics = Runtime.GetModule<PhysicsWorld>();
    }

    protected internal override void OnEnable()
    {
        _poseKnown = false;
        if (PlayOnStart) Play();
    }

    protected internal override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (!(dt > 0f)) return;
        var t = Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        if (!_poseKnown)
        {
            _lastPosition = position;
            _lastRotation = rotation;
            _poseKnown = true;
        }
        if (_playing) Advance(dt, position, rotation);
        Simulate(dt, rotation);
        if (CollisionEnabled && _count > 0) Collide(position, rotation);
        _lastPosition = position;
        _lastRotation = rotation;
        if (_playing && _cycleDone && _count == 0) Finish();
    }

    /// <summary>Moves the playback clock on by a frame, giving birth to the particles of the rate and of the bursts it passes.</summary>
    private void Advance(float dt, Vector3 position, Quaternion rotation)
    {
        float duration = MathF.Max(Duration, MinDuration);
        bool emitting = EmissionEnabled && !_cycleDone;
        float from = _time;
        if (emitting && EmissionRate > 0f && float.IsFinite(EmissionRate))
        {
            // A non-looping effect emits only up to the end of its cycle.
            float span = Looping ? dt : Math.Clamp(duration - from, 0f, dt);
            EmitAtRate(EmissionRate * span, span, dt, position, rotation);
        }

        // Bursts of every cycle boundary the frame crosses (a long frame may cross several).
        float cursor = from, end = from + dt, spent = 0f;
        for (int guard = 0; guard < 10_000; guard++)
        {
            float cycleEnd = MathF.Min(end, duration);
            if (emitting && Bursts.Count > 0) FireBursts(cursor, cycleEnd, spent, dt, position, rotation);
            if (end < duration)
            {
                _time = end;
                return;
            }
            if (!Looping)
            {
                _time = duration;
                _cycleDone = true;
                return;
            }
            spent += duration - cursor;
            end -= duration;
            cursor = 0f;
        }
        _time = 0f;
    }

    private void EmitAtRate(float births, float span, float dt, Vector3 position, Quaternion rotation)
    {
        if (!(births > 0f)) return;
        float before = _emitDebt;
        _emitDebt += births;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        int room = Math.Max(0, _maxParticles - _count);
        if (n > room)
        {
            n = room;
            _emitDebt = 0f;
        }
        for (int k = 1; k <= n; k++)
        {
            // The k-th birth falls where the running count crosses a whole number: spread along the frame, so a
            // moving emitter leaves an even trail instead of clumps at each frame's pose.
            float s = Math.Clamp((k - before) / births, 0f, 1f) * span / dt;
            if (!Spawn(Vector3.Lerp(_lastPosition, position, s), Blend(_lastRotation, rotation, s), position, rotation, (1f - s) * dt)) break;
        }
    }

    private void FireBursts(float from, float to, float spent, float dt, Vector3 position, Quaternion rotation)
    {
        var bursts = Bursts;
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            if (burst.Count <= 0 || burst.Time < from || burst.Time >= to) continue;
            float at = Math.Clamp((spent + burst.Time - from) / dt, 0f, 1f);
            var p = Vector3.Lerp(_lastPosition, position, at);
            var r = Blend(_lastRotation, rotation, at);
            for (int i = 0; i < burst.Count; i++)
                if (!Spawn(p, r, position, rotation, (1f - at) * dt)) return;
        }
    }

    private static Quaternion Blend(Quaternion a, Quaternion b, float t) => a == b || t >= 1f ? b : Quaternion.Lerp(a, b, t);

    /// <summary>One birth at an emitter pose; false when the pool is full.</summary>
    /// <param name="at">Emitter position at the moment of birth (world).</param>
    /// <param name="atRotation">Emitter rotation at the moment of birth.</param>
    /// <param name="now">The object's position now, for particles that live relative to it.</param>
    /// <param name="nowRotation">The object's rotation now.</param>
    /// <param name="pending">Seconds the particle still moves this frame; negative: a whole frame, at the next tick.</param>
    private bool Spawn(Vector3 at, Quaternion atRotation, Vector3 now, Quaternion nowRotation, float pending)
    {
        if (_count >= _maxParticles || !EnsureRoom()) return false;
        ShapePoint(out var local, out var direction);
        float speed = StartSpeed.At(Next());
        ref var p = ref _particles[_count++];
        if (SimulationSpace == ParticleSpace.World)
        {
            p.Position = at + Vector3.Transform(local, atRotation);
            p.Velocity = Vector3.Transform(direction, atRotation) * speed;
            p.CheckedFrom = p.Position;
        }
        else
        {
            p.Position = local;
            p.Velocity = direction * speed;
            p.CheckedFrom = now + Vector3.Transform(local, nowRotation);
        }
        p.Age = 0f;
        p.Lifetime = MathF.Max(StartLifetime.At(Next()), 1e-4f);
        p.StartSize = MathF.Max(0f, StartSize.At(Next()));
        p.StartColor = StartColorAlternative is { } other ? Color.Lerp(StartColor, other, Next()) : StartColor;
        p.Pending = pending;
        return true;
    }

    /// <summary>Makes room for one more particle, growing the pool (up to the limit) while the effect warms up.</summary>
    private bool EnsureRoom()
    {
        if (_count < _particles.Length) return true;
        int size = Math.Min(_maxParticles, Math.Max(16, _particles.Length * 2));
        if (size <= _count) return false;
        Array.Resize(ref _particles, size);
        return true;
    }

    private void ShapePoint(out Vector3 local, out Vector3 direction)
    {
        switch (Shape)
        {
            case ParticleShape.Point:
                local = Vector3.Zero;
                direction = Vector3.UnitZ;
                return;
            case ParticleShape.Sphere:
            {
                float z = Next() * 2f - 1f, a = Next() * MathF.Tau, r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
                direction = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
                local = direction * (MathF.Max(0f, ShapeRadius) * MathF.Cbrt(Next()));
                return;
            }
            default:
            {
                // A point of the base disc; the farther out it is, the more its direction leans out, up to the angle.
                float a = Next() * MathF.Tau, rho = MathF.Sqrt(Next());
                float cos = MathF.Cos(a), sin = MathF.Sin(a);
                float radius = MathF.Max(0f, ShapeRadius) * rho;
                local = new Vector3(cos * radius, sin * radius, 0f);
                float lean = Math.Clamp(ShapeAngle, 0f, 90f) * rho * (MathF.PI / 180f);
                float spread = MathF.Sin(lean);
                direction = new Vector3(cos * spread, sin * spread, MathF.Cos(lean));
                return;
            }
        }
    }

    /// <summary>Ages and moves every particle by its share of the frame; the ones whose life is over go, in order.</summary>
    private void Simulate(float dt, Quaternion rotation)
    {
        if (_count == 0) return;
        var gravity = (_physics?.Gravity ?? DefaultGravity) * GravityModifier;
        if (SimulationSpace == ParticleSpace.Local && gravity != Vector3.Zero) gravity = Vector3.Transform(gravity, Quaternion.Inverse(rotation));
        var particles = _particles;
        int write = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = particles[i];
            float step = p.Pending >= 0f ? p.Pending : dt;
            p.Pending = -1f;
            p.Age += step;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity * step;
            p.Position += p.Velocity * step;
            particles[write++] = p;
        }
        _count = write;
    }

    private void Finish()
    {
        _playing = false;
        if (DestroyWhenFinished) Destroy(SceneObject);
    }

    private float Next()
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
