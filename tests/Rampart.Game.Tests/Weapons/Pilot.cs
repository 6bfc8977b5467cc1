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
/// A player's hands on the gamepad for the long runs: keeps the nearest enemy at a few units, backing away as the
/// crowd closes in and waiting when it falls behind, turning along the open ground round the arena's centre rather
/// than into its walls and crates, as a player kites a crowd past the tower's guns;
/// with the crowd at bay it picks up the coins near by.
/// </summary>
public sealed class Pilot
{
    private readonly Runtime _runtime;
    private readonly Transform _car;
    private readonly List<EnemyHealth> _enemies = new();
    private readonly List<Component> _hazards = new();
    private readonly List<CoinController> _coins = new();

    /// <summary>Distance to the nearest enemy below which the car drives off at full speed.</summary>
    public float TooClose = 6f;

    /// <summary>Distance beyond which the car waits for the crowd.</summary>
    public float FarEnough = 9f;

    /// <summary>Distance from the centre beyond which the car turns back towards it.</summary>
    public float OpenGround = 14f;

    public Pilot(Runtime runtime, Transform car)
    {
        _runtime = runtime;
        _car = car;
    }

    /// <summary>With the crowd at bay, the car goes for the nearest coin on the ground within reach of a short drive.</summary>
    private void GatherCoins(InputState input, Vector2 p)
    {
        _coins.Clear();
        _runtime.FindAll(_coins);
        float best = 20f;
        var toCoin = Vector2.Zero;
        foreach (var coin in _coins)
        {
            var q = new Vector2(coin.Transform.Position.X, coin.Transform.Position.Z) - p;
            float d = q.Length();
            if (d < best && d > 0.01f)
            {
                best = d;
                toCoin = q / d;
            }
        }
        if (toCoin != Vector2.Zero) input.LeftStick = toCoin * 0.6f;
    }

    public void Steer(InputState input)
    {
        input.GamepadConnected = true;
        input.LeftStick = Vector2.Zero;
        if (!_car.Exists()) return;
        var p = new Vector2(_car.Position.X, _car.Position.Z);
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
        if (nearest > FarEnough || push == Vector2.Zero) return;
        var away = Vector2.Normalize(push);
        float r = p.Length();
        if (r > OpenGround) away += -p / r * ((r - OpenGround) / 3f);
        away = Vector2.Normalize(away);
        // Look ahead for walls and crates; turn aside from them.
        var physics = _runtime.GetModule<PhysicsWorld>()!;
        var origin = _car.Position + new Vector3(0f, 0.5f, 0f);
        for (int turn = 0; turn < 6; turn++)
        {
            if (!physics.Raycast(origin, new Vector3(away.X, 0f, away.Y), 5f, Layers.MaskOf(GameLayers.Obstacle))) break;
            float a = (turn % 2 == 0 ? 1f : -1f) * (turn / 2 + 1) * 0.6f;
            away = new Vector2(away.X * MathF.Cos(a) - away.Y * MathF.Sin(a), away.X * MathF.Sin(a) + away.Y * MathF.Cos(a));
        }
        input.LeftStick = away * (nearest < TooClose ? 1f : 0.45f);
    }
}
