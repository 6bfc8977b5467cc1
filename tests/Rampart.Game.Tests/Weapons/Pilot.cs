using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Input;
using Rampart.Engine.Physics;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Arena;
using Rampart.Game.Scripts.Enemy;
using Rampart.Game.Scripts.Player.Coin;

namespace Rampart.Game.Tests.Weapons;

/// <summary>
/// A new player's hands on the gamepad for the long runs. Once a wave is on the ground the car keeps moving: it drives
/// a loop round the open ground about the arena's centre (clear of the crates and the spike traps), rolling slowly
/// while the crowd is far so that it comes within the guns' reach, faster as it closes in, flat out when it is near.
/// It swerves away from the nearest enemies, turns back along the loop when the way ahead is full of them, and steers
/// wide of walls, crates and the spike traps (which cost a bare block most of its health). It does not weave round
/// single enemies in its way unless asked to, as a new player does not. The thumb swings the stick round quickly but
/// not in one frame. Between waves, and with the crowd far, it picks up the coins near by.
/// </summary>
public sealed class Pilot
{
    private readonly Runtime _runtime;
    private readonly Transform _car;
    private readonly List<EnemyHealth> _enemies = new();
    private readonly List<SpikeTrap> _traps = new();
    private readonly List<CoinController> _coins = new();

    /// <summary>Distance to the nearest enemy below which the car drives off at full speed.</summary>
    public float TooClose = 5f;

    /// <summary>Distance to the nearest enemy beyond which the car only rolls along, waiting for the crowd.</summary>
    public float FarEnough = 9f;

    /// <summary>Radius of the loop the car drives round the arena's centre, world units.</summary>
    public float Loop = 15f;

    /// <summary>Stick while the crowd is far, and while it comes closer.</summary>
    public float Rolling = 0.3f, Cruising = 0.6f;

    /// <summary>Fastest the thumb swings the stick round, radians per second.</summary>
    public float ThumbRate = 8f;

    /// <summary>Seconds after a turn back before the car will turn back again.</summary>
    public float TurnBackPause = 2.5f;

    /// <summary>Whether the car weaves round single enemies in its way (a practised hand), or only flees the crowd.</summary>
    public bool DodgesEnemies;

    private Vector2 _heading;
    private float _sense = 1f;
    private float _turnedBackAt = float.NegativeInfinity;

    public Pilot(Runtime runtime, Transform car)
    {
        _runtime = runtime;
        _car = car;
    }

    public void Steer(InputState input)
    {
        input.GamepadConnected = true;
        input.LeftStick = Vector2.Zero;
        if (!_car.Exists()) return;
        var p = new Vector2(_car.Position.X, _car.Position.Z);
        float now = _runtime.Time.Time;
        float dt = MathF.Min(_runtime.Time.UnscaledDeltaTime, 0.1f);

        _enemies.Clear();
        _runtime.FindAll(_enemies);
        float nearest = float.PositiveInfinity;
        var push = Vector2.Zero;
        foreach (var e in _enemies)
        {
            if (e.IsDead) continue;
            var q = new Vector2(e.Transform.Position.X, e.Transform.Position.Z) - p;
            float d = MathF.Max(q.Length(), 0.1f);
            nearest = MathF.Min(nearest, d);
            // Nearer enemies push harder.
            if (d < 14f) push -= q / d / (d * d);
        }
        if (float.IsPositiveInfinity(nearest))
        {
            // No wave on the ground: gather what the last one left, or wait.
            if (!GatherCoins(input, p, 30f)) _heading = Vector2.Zero;
            return;
        }

        // Along the loop, with a pull back onto it when off it.
        float r = p.Length();
        var outward = r > 0.01f ? p / r : Vector2.UnitX;
        var along = new Vector2(-outward.Y, outward.X) * _sense;
        var want = along + outward * Math.Clamp((Loop - r) / 4f, -1.5f, 1.5f);
        if (push != Vector2.Zero)
        {
            var away = Vector2.Normalize(push);
            float urgency = Math.Clamp((FarEnough - nearest) / (FarEnough - 2f), 0f, 1f);
            // The way ahead is full of them: turn back along the loop.
            if (urgency > 0.3f && Vector2.Dot(away, along) < -0.5f && now - _turnedBackAt > TurnBackPause)
            {
                _sense = -_sense;
                _turnedBackAt = now;
                along = -along;
                want = along + outward * Math.Clamp((Loop - r) / 4f, -1.5f, 1.5f);
            }
            want = Vector2.Normalize(want) * (1f - urgency) + away * (urgency * 1.5f);
        }
        if (want.LengthSquared() < 1e-6f) want = along;
        want = AvoidScenery(Vector2.Normalize(want));

        _heading = _heading == Vector2.Zero ? want : Swing(_heading, want, ThumbRate * dt);
        // Never sweep the stick through a trap or into a wall on the way round.
        if (!IsClear(_heading, enemies: false)) _heading = want;
        float stick = nearest < TooClose ? 1f : nearest < FarEnough ? Cruising : Rolling;
        input.LeftStick = _heading * stick;
        if (nearest > FarEnough) GatherCoins(input, p, 20f);
    }

    /// <summary>Turns aside from walls and crates ahead (a lane as wide as the car), and from spike traps on the way.</summary>
    private Vector2 AvoidScenery(Vector2 wanted)
    {
        _traps.Clear();
        _runtime.FindAll(_traps);
        // Wide of the traps near by, whatever the way.
        var p = new Vector2(_car.Position.X, _car.Position.Z);
        foreach (var trap in _traps)
        {
            var off = p - new Vector2(trap.Transform.Position.X, trap.Transform.Position.Z);
            float d = off.Length();
            if (d < 5f && d > 0.01f) wanted += off / d * ((5f - d) / 2f);
        }
        if (wanted.LengthSquared() < 1e-6f) wanted = new Vector2(-p.Y, p.X);
        wanted = Vector2.Normalize(wanted);
        // Then the first clear way nearest the wanted one: clear of enemies as well if there is one.
        for (int pass = 0; pass < 2; pass++)
            for (int turn = 0; turn < 15; turn++)
            {
                var way = turn == 0 ? wanted : Turned(wanted, (turn % 2 == 1 ? 1f : -1f) * ((turn + 1) / 2) * 0.4f);
                if (IsClear(way, enemies: pass == 0)) return way;
            }
        return wanted;
    }

    private bool IsClear(Vector2 way, bool enemies)
    {
        var physics = _runtime.GetModule<PhysicsWorld>()!;
        var p = new Vector2(_car.Position.X, _car.Position.Z);
        var direction = new Vector3(way.X, 0f, way.Y);
        var side = new Vector3(-way.Y, 0f, way.X);
        int obstacles = Layers.MaskOf(GameLayers.Obstacle);
        for (int lane = -1; lane <= 1; lane++)
            if (physics.Raycast(_car.Position + new Vector3(0f, 0.5f, 0f) + side * lane, direction, 5f, obstacles)) return false;
        foreach (var trap in _traps)
            if (InLane(trap.Transform, p, way, -2f, 7f, 3.4f)) return false;
        // Brushing past an enemy costs a hit: keep a car's width from those in the way.
        if (enemies && DodgesEnemies)
            foreach (var e in _enemies)
                if (!e.IsDead && InLane(e.Transform, p, way, 0f, 6f, 2.2f)) return false;
        return true;
    }

    private static bool InLane(Transform thing, Vector2 p, Vector2 way, float from, float to, float halfWidth)
    {
        var t = new Vector2(thing.Position.X, thing.Position.Z) - p;
        float ahead = Vector2.Dot(t, way);
        return ahead > from && ahead < to && MathF.Abs(t.X * way.Y - t.Y * way.X) < halfWidth;
    }

    private static Vector2 Turned(Vector2 v, float a) =>
        new(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));

    /// <summary>Turns the stick from one direction towards another by at most <paramref name="most"/> radians.</summary>
    private static Vector2 Swing(Vector2 from, Vector2 to, float most)
    {
        float a = MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to));
        return Turned(from, Math.Clamp(a, -most, most));
    }

    private bool OnTrap(Transform thing)
    {
        foreach (var trap in _traps)
            if (MathF.Abs(thing.Position.X - trap.Transform.Position.X) < 2.5f && MathF.Abs(thing.Position.Z - trap.Transform.Position.Z) < 2.5f) return true;
        return false;
    }

    /// <summary>Drives for the nearest coin on the ground within <paramref name="reach"/>; false when there is none.</summary>
    private bool GatherCoins(InputState input, Vector2 p, float reach)
    {
        _coins.Clear();
        _runtime.FindAll(_coins);
        _traps.Clear();
        _runtime.FindAll(_traps);
        float best = reach;
        var toCoin = Vector2.Zero;
        foreach (var coin in _coins)
        {
            var q = new Vector2(coin.Transform.Position.X, coin.Transform.Position.Z) - p;
            float d = q.Length();
            if (d < best && d > 0.01f && !OnTrap(coin.Transform))
            {
                best = d;
                toCoin = q / d;
            }
        }
        if (toCoin == Vector2.Zero) return false;
        input.LeftStick = AvoidScenery(toCoin) * 0.6f;
        return true;
    }
}
