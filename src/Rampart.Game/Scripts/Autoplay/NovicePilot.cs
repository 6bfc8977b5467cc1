using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Game.Content;
using Rampart.Game.Scripts.EnemyWave;
using Rampart.Game.Scripts.Player.Base;
using Rampart.Game.Scripts.Player.Coin;
using Rampart.Game.Scripts.Player.Health;
using Rampart.Game.Scripts.Player.Movment;

namespace Rampart.Game.Scripts.Autoplay;

/// <summary>
/// A newcomer's hands on W A S D in a run. It knows only what the screen shows: the enemies and coins inside the main
/// camera's view and not behind a wall, crate or pillar, as they were a reaction time ago (about 0.4 s). About once a second it picks a new way to go, one of
/// the eight the keys give, and holds it until the next choice: away from the nearest crowd it sees, towards the
/// nearest coin it sees, back from the walls; with nothing in sight it wanders. It plans no path round the crowd or the
/// scenery, never looks at the spike traps or the launch plates (it meets them as they come), and notices that the
/// car is stuck only at its next choice. Once every wave is over it drives to the base pad and waits there.
/// </summary>
[ExecutionOrder(-10000)]
public sealed class NovicePilot : Component
{
    /// <summary>Seconds between seeing something and acting on it.</summary>
    public float reactionSeconds = 0.4f;

    /// <summary>Seconds between two choices of direction, on average (each is drawn within ±30 % of it).</summary>
    public float choiceSeconds = 1f;

    /// <summary>Enemies within this distance of the car make it flee.</summary>
    public float fleeRange = 9f;

    /// <summary>Enemies this close to the nearest one belong to its crowd.</summary>
    public float crowdRadius = 4f;

    /// <summary>Half the side of the square it keeps inside: beyond it the walls fill the screen and it turns back.</summary>
    public float keepInside = 28f;

    /// <summary>The wave at whose start it drives for the base pad and waits there; 0: only once every wave is over.</summary>
    public int homeFromWave;

    private const int Memory = 64;

    private readonly List<SceneObject> _enemies = new();
    private readonly List<CoinController> _coins = new();
    private readonly Sight[] _sights = new Sight[Memory];
    private int _newest = -1;
    private float _nextChoice;
    private Vector2 _heading;
    private Vector3 _carAtChoice;
    private Vector3 _carAt;

    /// <summary>The stick it gives this frame (a key direction, or none).</summary>
    public Vector2 Stick => _heading;

    /// <summary>What the screen showed in one frame: the car, the nearest crowd and the nearest coin in view.</summary>
    private struct Sight
    {
        public float Time;
        public Vector2 Car;
        public bool SawCrowd;
        public Vector2 Crowd;
        public float CrowdDistance;
        public bool SawCoin;
        public Vector2 Coin;
    }

    /// <summary>Puts a novice on the runtime, kept across scene loads.</summary>
    public static NovicePilot Attach(Runtime runtime)
    {
        var o = new SceneObject("NovicePilot");
        var pilot = o.AddComponent(new NovicePilot());
        runtime.Spawn(o);
        runtime.Scenes.KeepAcrossLoads(o);
        return pilot;
    }

    protected override void OnUpdate()
    {
        var input = Input;
        input.GamepadConnected = true;
        var car = Runtime.FindFirst<SimpleCarController>();
        var health = Runtime.FindFirst<PlayerHealthController>(includeInactive: true);
        if (car == null || health == null || health.IsDead)
        {
            _heading = Vector2.Zero;
            input.LeftStick = Vector2.Zero;
            return;
        }
        Look(car);
        float now = Time.Time;
        var waves = Runtime.FindFirst<WaveManager>();
        if (waves != null && (waves.CurrentWave > waves.totalWaves || (homeFromWave > 0 && waves.CurrentWave >= homeFromWave))) GoHome(car);
        else if (now >= _nextChoice)
        {
            _nextChoice = now + choiceSeconds * Random.Range(0.7f, 1.3f);
            Choose(car, Recall(now - reactionSeconds));
        }
        input.LeftStick = _heading;
    }

    /// <summary>Keeps what the screen shows this frame.</summary>
    private void Look(SimpleCarController car)
    {
        var camera = Runtime.FindWithTag("MainCamera")?.GetComponent<Camera>();
        var at = car.Transform.Position;
        _carAt = at;
        var sight = new Sight { Time = Time.Time, Car = new Vector2(at.X, at.Z), CrowdDistance = float.PositiveInfinity };
        _enemies.Clear();
        Runtime.FindAllWithTag("Enemy", _enemies, includeInactive: false);
        // The nearest enemy in view, then the middle of those round it.
        SceneObject? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var enemy in _enemies)
        {
            var p = enemy.Transform.Position;
            if (camera == null || !OnScreen(camera, p)) continue;
            float d = Vector2.Distance(sight.Car, new Vector2(p.X, p.Z));
            if (d < best)
            {
                best = d;
                nearest = enemy;
            }
        }
        if (nearest != null)
        {
            var n = nearest.Transform.Position;
            var sum = Vector2.Zero;
            int count = 0;
            foreach (var enemy in _enemies)
            {
                var p = enemy.Transform.Position;
                if (Vector3.DistanceSquared(p, n) > crowdRadius * crowdRadius || !OnScreen(camera!, p)) continue;
                sum += new Vector2(p.X, p.Z);
                count++;
            }
            sight.SawCrowd = true;
            sight.Crowd = sum / count;
            sight.CrowdDistance = best;
        }
        _coins.Clear();
        Runtime.FindAll(_coins);
        float bestCoin = float.PositiveInfinity;
        foreach (var coin in _coins)
        {
            var p = coin.Transform.Position;
            if (camera == null || !OnScreen(camera, p)) continue;
            float d = Vector2.DistanceSquared(sight.Car, new Vector2(p.X, p.Z));
            if (d >= bestCoin) continue;
            bestCoin = d;
            sight.SawCoin = true;
            sight.Coin = new Vector2(p.X, p.Z);
        }
        _newest = (_newest + 1) % Memory;
        _sights[_newest] = sight;
    }

    /// <summary>The newest sight no younger than <paramref name="time"/> (the oldest kept when none is that old).</summary>
    private Sight Recall(float time)
    {
        var found = _sights[_newest];
        for (int i = 0; i < Memory; i++)
        {
            var s = _sights[((_newest - i) % Memory + Memory) % Memory];
            if (s.Time == 0f && i > 0) break;
            found = s;
            if (s.Time <= time) break;
        }
        return found;
    }

    private void Choose(SimpleCarController car, Sight seen)
    {
        var position = seen.Car;
        var want = Vector2.Zero;
        if (seen.SawCrowd && seen.CrowdDistance < fleeRange)
        {
            var away = position - seen.Crowd;
            if (away.LengthSquared() > 1e-6f) want += Vector2.Normalize(away) * 2f * (1f - seen.CrowdDistance / fleeRange + 0.3f);
        }
        if (seen.SawCoin)
        {
            var to = seen.Coin - position;
            if (to.LengthSquared() > 1e-6f) want += Vector2.Normalize(to);
        }
        if (want == Vector2.Zero)
        {
            // Nothing calls it anywhere: it drives about, now this way, now that, or waits a moment.
            if (Random.Value < 0.25f) want = Vector2.Zero;
            else
            {
                float angle = Random.Range(0f, MathF.Tau);
                want = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            }
        }
        // The walls fill the screen: back towards the open ground.
        if (MathF.Abs(position.X) > keepInside) want.X = -MathF.Sign(position.X);
        if (MathF.Abs(position.Y) > keepInside) want.Y = -MathF.Sign(position.Y);
        // The car has not got anywhere since the last choice: it tries another way.
        var here = car.Transform.Position;
        if (_heading != Vector2.Zero && Vector3.DistanceSquared(here, _carAtChoice) < 1f)
        {
            float turn = Random.Value < 0.5f ? MathF.PI / 2f : -MathF.PI / 2f;
            want = Turned(want == Vector2.Zero ? _heading : want, turn);
        }
        _carAtChoice = here;
        _heading = KeyDirection(want);
    }

    private void GoHome(SimpleCarController car)
    {
        var home = Runtime.FindFirst<BaseZone>();
        if (home == null || home.IsPlayerInZone)
        {
            _heading = Vector2.Zero;
            return;
        }
        var pad = home.Transform.Position - car.Transform.Position;
        _heading = KeyDirection(new Vector2(pad.X, pad.Z));
    }

    /// <summary>
    /// Whether a world point shows on the screen: inside the camera's view, in front of it, and with no scenery
    /// between (the point is taken a metre up, about an enemy's chest or a coin's height). Scenery nearer the camera
    /// than the car is faded by the camera and hides nothing.
    /// </summary>
    private bool OnScreen(Camera camera, Vector3 point)
    {
        float width = Screen.Width, height = Screen.Height;
        if (!camera.ProjectToScreen(point, width, height, out var at)) return false;
        if (at.X < 0f || at.X > width || at.Y < 0f || at.Y > height) return false;
        var eye = camera.Transform.Position;
        var to = point + Vector3.UnitY - eye;
        float distance = to.Length();
        float faded = MathF.Min(Vector3.Distance(eye, _carAt), distance);
        if (distance - faded < 1e-3f) return true;
        var direction = to / distance;
        return !Physics.Raycast(eye + direction * faded, direction, distance - faded, Layers.MaskOf(GameLayers.Obstacle));
    }

    /// <summary>The nearest of the eight directions W A S D give, full on; none for no direction.</summary>
    private static Vector2 KeyDirection(Vector2 want)
    {
        if (want.LengthSquared() < 1e-6f) return Vector2.Zero;
        float angle = MathF.Atan2(want.Y, want.X);
        float step = MathF.PI / 4f;
        angle = MathF.Round(angle / step) * step;
        var key = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        return key.Length() > 1f ? Vector2.Normalize(key) : key;
    }

    private static Vector2 Turned(Vector2 v, float a) =>
        new(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));
}
