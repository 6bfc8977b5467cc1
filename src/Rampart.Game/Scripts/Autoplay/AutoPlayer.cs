using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Input;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Arena;
using Rampart.Game.Scripts.EnemyWave;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;
using Rampart.Game.Scripts.Player.Base;
using Rampart.Game.Scripts.Player.Coin;
using Rampart.Game.Scripts.Player.Health;
using Rampart.Game.Scripts.Player.Movment;

namespace Rampart.Game.Scripts.Autoplay;

/// <summary>
/// Plays the game by itself, through the same input a player's hands give: the gamepad's left stick drives the car,
/// and the Enter key presses the button that has the focus. In a run it circles the arena, flees crowds of enemies,
/// picks up coins, and heads home to the base pad once the waves are over or its time is up; at game over it plays
/// again or goes back to the garage; in the garage it buys what it can and starts the next run. It lives across
/// scene loads and draws its chances from numbers of its own, seeded from the runtime's, so a run is a function of
/// the seed and the game's own draws are the same whether it plays or its recorded input is replayed. It writes its input before anything else reads it in the frame.
/// </summary>
[ExecutionOrder(-10000)]
public sealed class AutoPlayer : Component
{
    /// <summary>Radius of the circle it drives around the middle of the arena.</summary>
    public float circleRadius = 16f;

    /// <summary>Enemies closer than this push it away.</summary>
    public float fleeRange = 9f;

    /// <summary>Coins closer than this draw it towards them, unless enemies crowd it.</summary>
    public float coinRange = 18f;

    /// <summary>Seconds of game time after which it heads home even with waves left.</summary>
    public float homeAfterSeconds = 150f;

    /// <summary>It heads for the pad only while no enemy is this close to it, so the crowd has no time to catch it there.</summary>
    public float padClearance = 14f;

    /// <summary>Spike traps and launchers closer than this push it aside.</summary>
    public float hazardRange = 4.5f;

    /// <summary>Half the side of the square it keeps inside (the arena's walls lie beyond).</summary>
    public float keepInside = 30f;

    /// <summary>Every other run it stands its ground while a crowd gathers, so the weapons get their chance (and, without them, the run ends at game over).</summary>
    public bool braveEveryOtherRun = true;

    /// <summary>Frames it waits on the game-over panel before pressing a button.</summary>
    public int gameOverPauseFrames = 60;

    /// <summary>Frames between two presses in the garage.</summary>
    public int garagePressFrames = 12;

    private readonly List<SceneObject> _enemies = new();
    private readonly List<CoinController> _coins = new();
    private readonly List<SpikeTrap> _traps = new();
    private readonly List<PopUpLauncher> _launchers = new();
    private Component? _sceneMark;
    private int _sceneFrames;
    private int _gameOverFrames;
    private bool _gameOverPressed;
    private bool _wasRunning;
    private bool _diedThisRun;
    private float _runStart;
    private int _runs;
    private bool _enterHeld;
    private Vector3 _stuckFrom;
    private float _stuckSince;
    private float _dodgeUntil;
    private float _dodgeSide = 1f;
    private int _garageStep;
    // The player's own chances, seeded from the runtime's random numbers when it is put on: what it draws leaves the
    // game's own draws as they are, so a run replayed without it (from its recorded input) draws the same numbers.
    private Rng _chances = new(0);

    /// <summary>Runs started so far (the first included).</summary>
    public int Runs => _runs;

    /// <summary>Game overs seen so far.</summary>
    public int GameOvers { get; private set; }

    /// <summary>Runs ended by parking on the base pad.</summary>
    public int HomeComings { get; private set; }

    /// <summary>Garage presses made so far (purchases tried, the play button included).</summary>
    public int GaragePresses { get; private set; }

    /// <summary>The stick value it gave the car this frame.</summary>
    public Vector2 Stick { get; private set; }

    /// <summary>Puts a player on the runtime, kept across scene loads.</summary>
    public static AutoPlayer Attach(Runtime runtime)
    {
        var o = new SceneObject("AutoPlayer");
        var player = o.AddComponent(new AutoPlayer());
        player._chances = new Rng(runtime.Random.Range(int.MinValue, int.MaxValue));
        runtime.Spawn(o);
        runtime.Scenes.KeepAcrossLoads(o);
        return player;
    }

    protected override void OnUpdate()
    {
        var input = Input;
        // A key is held one frame, then let go, so every press is a fresh one.
        if (_enterHeld)
        {
            input.SetKey(Key.Enter, false);
            _enterHeld = false;
        }
        input.GamepadConnected = true;
        Stick = Vector2.Zero;
        var waves = Runtime.FindFirst<WaveManager>();
        var garage = waves == null ? Runtime.FindFirst<GarageTowerManager>() : null;
        // A new scene, or the same one loaded again (a restart): its director or garage is a new one.
        Component? mark = waves != null ? waves : garage;
        if (mark != _sceneMark)
        {
            _sceneMark = mark;
            _sceneFrames = 0;
            _gameOverFrames = 0;
            _gameOverPressed = false;
            _garageStep = 0;
            _runStart = Time.Time;
            _stuckSince = Time.Time;
            if (waves != null) _runs++;
            else if (_wasRunning && !_diedThisRun) HomeComings++;
            _wasRunning = waves != null;
            _diedThisRun = false;
        }
        _sceneFrames++;
        var car = Runtime.FindFirst<SimpleCarController>();
        if (waves != null) PlayRun(car, waves);
        else if (garage != null) Shop(garage);
        input.LeftStick = Stick;
    }

    /// <summary>
    /// A hash of the state a run has reached: every live object's name, position and rotation in the order of the
    /// active scene's trees, the player's health and the money; two runs with the same seed and frames give the same text.
    /// </summary>
    public static string StateHash(Runtime runtime)
    {
        ulong hash = 14695981039346656037UL;
        void Add(uint bits)
        {
            for (int i = 0; i < 4; i++)
            {
                hash ^= (bits >> (i * 8)) & 0xFF;
                hash *= 1099511628211UL;
            }
        }
        void AddFloat(float f) => Add(BitConverter.SingleToUInt32Bits(f == 0f ? 0f : f));
        void Walk(Transform t)
        {
            foreach (char ch in t.SceneObject.Name) Add(ch);
            var p = t.Position;
            var q = t.Rotation;
            AddFloat(p.X); AddFloat(p.Y); AddFloat(p.Z);
            AddFloat(q.X); AddFloat(q.Y); AddFloat(q.Z); AddFloat(q.W);
            for (int i = 0; i < t.Children.Count; i++) Walk(t.Children[i]);
        }
        // The scene played, not what lives across loads beside it (the pilot's hands, a replay's controls).
        foreach (var root in runtime.Scenes.ActiveScene.Roots)
            if (root.IsAlive) Walk(root.Transform);
        var health = runtime.FindFirst<PlayerHealthController>();
        Add((uint)(health?.currentHealth ?? -1));
        Add((uint)(CoinManager.IsLive(CoinManager.instance, runtime) ? CoinManager.instance!.currentCoins : -1));
        Add((uint)runtime.Store.Read(SavedProgress.Money, 0));
        return hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    // The run.

    private void PlayRun(SimpleCarController? car, WaveManager waves)
    {
        var health = Runtime.FindFirst<PlayerHealthController>(includeInactive: true);
        if (health != null && health.IsDead || car == null)
        {
            _diedThisRun = true;
            OnGameOver();
            return;
        }
        var at = car.Transform.Position;
        var position = new Vector2(at.X, at.Z);

        // Away from the enemies near it, the nearer the harder.
        _enemies.Clear();
        Runtime.FindAllWithTag("Enemy", _enemies, includeInactive: false);
        int crowd = 0, pressing = 0;
        var flee = Vector2.Zero;
        foreach (var enemy in _enemies)
        {
            var e = enemy.Transform.Position;
            var away = position - new Vector2(e.X, e.Z);
            float d2 = away.LengthSquared();
            if (d2 > fleeRange * fleeRange || d2 < 1e-6f) continue;
            crowd++;
            if (d2 < 9f) pressing++;
            flee += away / d2 * 6f;
        }

        bool wavesOver = waves.CurrentWave > waves.totalWaves;
        var home = Runtime.FindFirst<BaseZone>();
        if (home != null && (wavesOver || Time.Time - _runStart >= homeAfterSeconds) && (home.IsPlayerInZone || PadClear(home)))
        {
            // On the pad it waits for the countdown near the middle (the car coasts on, and the crowd shoves it),
            // unless a crowd has closed in on it.
            var pad = home.Transform.Position;
            var toPad = new Vector2(pad.X, pad.Z) - position;
            if (home.IsPlayerInZone && pressing < 3 && toPad.LengthSquared() < 2.25f) return;
            if (home.IsPlayerInZone && pressing < 3)
            {
                Steer(position, Unit(toPad, Vector2.UnitX));
                return;
            }
            Steer(position, Unit(Unit(toPad, Vector2.Zero) * 2f + flee * 0.5f + AwayFromHazards(position), Vector2.UnitX));
            return;
        }

        // A brave run holds still while the crowd comes, and only runs once it presses in from every side.
        if (braveEveryOtherRun && _runs % 2 == 0 && crowd > 0 && pressing < 6)
        {
            Steer(position, Vector2.Zero);
            return;
        }

        // Round the middle: along the circle, drawn back onto it.
        float r = position.Length();
        var outward = Unit(position, Vector2.UnitX);
        var want = new Vector2(-outward.Y, outward.X) - outward * Math.Clamp((r - circleRadius) / 8f, -1f, 1f);
        want += flee;

        // Towards the nearest coin, when the crowd leaves room for it.
        if (crowd < 4)
        {
            _coins.Clear();
            Runtime.FindAll(_coins);
            float best = coinRange * coinRange;
            var towards = Vector2.Zero;
            foreach (var coin in _coins)
            {
                var c = coin.Transform.Position;
                var to = new Vector2(c.X, c.Z) - position;
                float d2 = to.LengthSquared();
                if (d2 >= best || d2 < 1e-6f) continue;
                best = d2;
                towards = to / MathF.Sqrt(d2);
            }
            want += towards * 1.6f;
        }

        // Around the spike traps and the launchers, as a player steers round them.
        want += AwayFromHazards(position);

        // Clear of the walls.
        if (MathF.Abs(position.X) > keepInside) want.X -= MathF.Sign(position.X) * 2f;
        if (MathF.Abs(position.Y) > keepInside) want.Y -= MathF.Sign(position.Y) * 2f;
        Steer(position, Unit(want, new Vector2(-outward.Y, outward.X)));
    }

    /// <summary>A push away from every hazard within reach of the car.</summary>
    private Vector2 AwayFromHazards(Vector2 position)
    {
        _traps.Clear();
        _launchers.Clear();
        Runtime.FindAll(_traps);
        Runtime.FindAll(_launchers);
        var push = Vector2.Zero;
        foreach (var trap in _traps) push += AwayFrom(trap.Transform.Position, position);
        foreach (var launcher in _launchers) push += AwayFrom(launcher.Transform.Position, position);
        return push;
    }

    private Vector2 AwayFrom(Vector3 hazard, Vector2 position)
    {
        var away = position - new Vector2(hazard.X, hazard.Z);
        float d2 = away.LengthSquared();
        return d2 < hazardRange * hazardRange && d2 > 1e-6f ? away / d2 * 8f : Vector2.Zero;
    }

    /// <summary>No enemy near the pad: the five seconds of the countdown can be sat out there.</summary>
    private bool PadClear(BaseZone home)
    {
        var pad = home.Transform.Position;
        foreach (var enemy in _enemies)
            if (Vector3.DistanceSquared(enemy.Transform.Position, pad) < padClearance * padClearance) return false;
        return true;
    }

    /// <summary>Gives the stick, turning aside for a second when the car has not got anywhere for a while (caught on a crate or a crowd).</summary>
    private void Steer(Vector2 position, Vector2 direction)
    {
        float now = Time.Time;
        if (direction == Vector2.Zero)
        {
            Stick = direction;
            _stuckSince = now;
            return;
        }
        var here = new Vector3(position.X, 0f, position.Y);
        if (Vector3.DistanceSquared(here, _stuckFrom) > 1f)
        {
            _stuckFrom = here;
            _stuckSince = now;
        }
        else if (now - _stuckSince > 1.5f && now >= _dodgeUntil)
        {
            _dodgeUntil = now + 1f;
            _dodgeSide = _chances.Value < 0.5f ? -1f : 1f;
            _stuckSince = now;
        }
        if (now < _dodgeUntil) direction = Unit(new Vector2(-direction.Y, direction.X) * _dodgeSide - direction * 0.3f, direction);
        Stick = direction;
    }

    /// <summary>The direction of a vector, or the fallback when it is too short to have one.</summary>
    private static Vector2 Unit(Vector2 v, Vector2 fallback)
    {
        float length = v.Length();
        return length > 1e-4f && float.IsFinite(length) ? v / length : fallback;
    }

    private void OnGameOver()
    {
        var manager = Runtime.FindFirst<GameOverManager>();
        var panel = manager?.gameOverPanel;
        if (panel == null || !panel.ActiveInHierarchy || _gameOverPressed) return;
        if (++_gameOverFrames < gameOverPauseFrames) return;
        var focus = panel.GetComponentInChildren<FocusNavigator>();
        if (focus == null) return;
        GameOvers++;
        // Every other time it goes back to the garage to spend what it won, otherwise it plays again at once.
        string choice = GameOvers % 2 == 0 ? "MenuButton" : "RestartButton";
        var button = FindButton(panel, choice) ?? focus.DefaultButton;
        if (button != null) focus.Focus(button);
        PressEnter();
        _gameOverPressed = true;
    }

    // The garage.

    private void Shop(GarageTowerManager garage)
    {
        if (_sceneFrames < 30 || _sceneFrames % garagePressFrames != 0) return;
        var focus = Runtime.FindFirst<FocusNavigator>();
        if (focus == null) return;
        var body = Runtime.FindFirst<GarageBodyManager>();
        var selection = garage.weaponSelectionPanel;
        Button? target;
        if (selection != null && selection.ActiveInHierarchy)
        {
            // The weapon choice is open: take one of the weapons it can pay for at random.
            var choices = new List<Button>();
            selection.GetComponentsInChildren(choices);
            choices.RemoveAll(b => !b.IsInteractable || !b.SceneObject.ActiveInHierarchy || b.GetComponent<GarageWeaponCard>() is { LooksUnaffordable: true });
            target = choices.Count > 0 ? choices[_chances.Range(0, choices.Count)] : null;
        }
        else
        {
            // A dozen presses at most, then the run: a round of shopping never keeps the next run waiting.
            target = _garageStep++ < 12 ? NextPurchase(garage, body) : garage.playButton;
        }
        if (target == null || !target.SceneObject.ActiveInHierarchy || !target.IsInteractable) return;
        focus.Focus(target);
        PressEnter();
        GaragePresses++;
    }

    /// <summary>
    /// What a sensible player buys next: a weapon for every block before another block, then the cheapest weapon
    /// level, then armour; the play button once nothing more is affordable. Only what the shop would sell is pressed.
    /// </summary>
    private static Button? NextPurchase(GarageTowerManager garage, GarageBodyManager? body)
    {
        var shop = garage.Shop;
        int blocks = Math.Min(shop.Blocks, shop.SellsBlocksUpTo);
        for (int slot = 0; slot < blocks; slot++)
            if (!shop.IsBlockWeapon(shop.Block(slot).Type)) return Entry(garage.towerSlotButtons, slot);
        if (shop.BlockPrice is { } block && shop.Affords(block + CheapestFit(garage))) return garage.addBlockButton;
        int cheapest = -1, price = int.MaxValue;
        for (int slot = 0; slot < blocks; slot++)
            if (shop.RaiseWeaponPrice(slot) is { } raise && raise < price && shop.Affords(raise)) (cheapest, price) = (slot, raise);
        if (cheapest >= 0) return Entry(garage.levelUpButtons, cheapest);
        for (int slot = 0; slot < blocks; slot++)
            if (shop.RaiseArmourPrice(slot) is { } armour && shop.Affords(armour)) return Entry(garage.armorUpgradeButtons, slot);
        if (body != null && body.Shop.RaiseBodyArmourPrice is { } bodyArmour && body.Shop.Affords(bodyArmour)) return body.bodyArmorUpgradeBtn;
        return garage.playButton;
    }

    private static int CheapestFit(GarageTowerManager garage)
    {
        int cheapest = int.MaxValue;
        for (int type = 0; type < garage.availableWeapons.Count; type++)
            if (garage.Shop.FitPrice(type) is { } fit) cheapest = Math.Min(cheapest, fit);
        return cheapest == int.MaxValue ? 0 : cheapest;
    }

    private static Button? Entry(List<Button?>? buttons, int index) =>
        buttons != null && index < buttons.Count && buttons[index].Exists() ? buttons[index] : null;

    private static Button? FindButton(SceneObject root, string name)
    {
        var buttons = new List<Button>();
        root.GetComponentsInChildren(buttons);
        foreach (var b in buttons)
            if (b.SceneObject.Name == name) return b;
        return null;
    }

    private void PressEnter()
    {
        Input.SetKey(Key.Enter, true);
        _enterHeld = true;
    }
}
