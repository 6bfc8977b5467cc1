using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Input;
using Rampart.Engine.UI;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Enemy;
using Rampart.Game.Scripts.EnemyWave;
using Rampart.Game.Scripts.Player.Coin;
using Rampart.Game.Scripts.Player.Health;

namespace Rampart.Game.Tests.Fight;

/// <summary>The real run scene, headless, with the store filled before the first tick; helpers to read the fight.</summary>
public sealed class RunFixture : IDisposable
{
    private readonly List<EnemyHealth> _enemies = new();

    private RunFixture(GameHost host) => Host = host;

    public GameHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public float Now => Runtime.Time.Time;

    public WaveManager Waves => Host.FindFirst<WaveManager>()!;

    public CoinManager Wallet => Host.FindFirst<CoinManager>()!;

    public PlayerHealthController Health => Host.FindFirst<PlayerHealthController>(includeInactive: true)!;

    public SceneObject Car => Health.SceneObject;

    /// <summary>The wave label, shown or not.</summary>
    public TextLabel WaveText => Waves.waveText!;

    /// <summary>The wave label's text while it is shown, else null.</summary>
    public string? ShownWaveText => WaveText.SceneObject.ActiveInHierarchy ? WaveText.Text : null;

    public static RunFixture Open(params (string Key, int Value)[] saved) => Open(null, saved);

    /// <summary>Opens "GameScene"; <paramref name="store"/> replaces the in-memory store (a file store for flush tests).</summary>
    public static RunFixture Open(Engine.Storage.ProgressStore? store, params (string Key, int Value)[] saved)
    {
        var host = GameHost.Headless(GameScenes.Register, store: store, seed: 1234);
        foreach (var (key, value) in saved) host.Store.Write(key, value);
        Assert.True(host.LoadScene(GameScenes.GameScene));
        return new RunFixture(host);
    }

    /// <summary>Opens "GameScene" with its wave director switched off before its first tick: the test places the enemies.</summary>
    public static RunFixture OpenWithoutWaves(params (string Key, int Value)[] saved)
    {
        var run = Open(saved);
        run.Waves.Enabled = false;
        run.Frames(1);
        return run;
    }

    /// <summary>Places an enemy of the run's template on the ground at a point, chasing the car.</summary>
    public EnemyAI SpawnEnemy(System.Numerics.Vector3 at, bool chaseCar = true)
    {
        var enemy = Runtime.Instantiate(Content.Templates.EnemyTemplate.Enemy, at, System.Numerics.Quaternion.Identity);
        var ai = enemy.GetComponent<EnemyAI>()!;
        if (chaseCar) ai.target = Car.Transform;
        return ai;
    }

    /// <summary>The coins lying in the arena or flying now.</summary>
    public List<CoinController> Coins() => Runtime.FindAll<CoinController>();

    /// <summary>The enemies alive now (not yet dead).</summary>
    public List<EnemyHealth> Enemies()
    {
        _enemies.Clear();
        Runtime.FindAll(_enemies);
        _enemies.RemoveAll(e => e.IsDead);
        return _enemies;
    }

    public void Frames(int count) => Host.RunFrames(count);

    public void Seconds(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Runs frames until the condition holds; false when <paramref name="maxSeconds"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Host.Frame(1f / 60f);
        }
        return condition();
    }

    /// <summary>How a player presses a button of the screen.</summary>
    public enum Press
    {
        Pointer,
        Keyboard,
        Gamepad,
    }

    /// <summary>
    /// Presses a button as a player would: the pointer goes down and up over its middle, or the arrow keys (d-pad)
    /// step the focus to it from where it is and Enter (the south button) presses it.
    /// </summary>
    public void PressButton(string name, Press how)
    {
        var button = Host.Find(name)!.GetComponent<Button>()!;
        var screen = Host.HeadlessScreen!;
        if (how == Press.Pointer)
        {
            var centre = UiLayout.ScreenRect(button.GetComponent<RectTransform>()!).Center;
            var at = new System.Numerics.Vector2(centre.X, screen.Height - centre.Y);
            screen.InputFeed = input => { input.PointerPosition = at; input.PointerDown = true; };
            Host.Frame(1f / 60f);
            screen.InputFeed = input => { input.PointerPosition = at; input.PointerDown = false; };
            Host.Frame(1f / 60f);
            screen.InputFeed = null;
            return;
        }
        // The navigator of the panel that holds the button (the run has others, such as the pause panel's).
        FocusNavigator? focus = null;
        for (var holder = button.Transform.Parent; holder != null && focus == null; holder = holder.Parent)
            focus = holder.SceneObject.GetComponentInChildren<FocusNavigator>();
        Assert.NotNull(focus);
        for (int step = 0; step < 4 && focus.Current != button; step++)
        {
            bool right = UiLayout.ScreenRect(button.GetComponent<RectTransform>()!).Center.X >
                         UiLayout.ScreenRect(focus.Current!.GetComponent<RectTransform>()!).Center.X;
            Tap(input =>
            {
                if (how == Press.Keyboard) input.SetKey(right ? Key.RightArrow : Key.LeftArrow, true);
                else input.SetButton(right ? GamepadButton.DpadRight : GamepadButton.DpadLeft, true);
            });
        }
        Assert.Equal(button, focus.Current);
        Tap(input =>
        {
            if (how == Press.Keyboard) input.SetKey(Key.Enter, true);
            else input.SetButton(GamepadButton.South, true);
        });
    }

    /// <summary>
    /// Steers the car with the gamepad's stick towards a point of the floor, easing off near it and letting go
    /// within <paramref name="stopWithin"/>; returns once <paramref name="arrived"/> holds (false after the time ran out).
    /// </summary>
    public bool DriveTo(System.Numerics.Vector3 point, Func<bool> arrived, float maxSeconds = 20f, float stopWithin = 0.8f)
    {
        var screen = Host.HeadlessScreen!;
        screen.InputFeed = input =>
        {
            var to = point - Car.Transform.Position;
            var flat = new System.Numerics.Vector2(to.X, to.Z);
            float distance = flat.Length();
            input.GamepadConnected = true;
            input.LeftStick = distance < stopWithin ? System.Numerics.Vector2.Zero : flat / distance * Math.Clamp(distance / 8f, 0.3f, 1f);
        };
        bool done = RunUntil(arrived, maxSeconds);
        screen.InputFeed = null;
        return done;
    }

    /// <summary>One frame with the input held, then one with it released.</summary>
    public void Tap(Action<InputState> hold)
    {
        var screen = Host.HeadlessScreen!;
        screen.InputFeed = hold;
        Host.Frame(1f / 60f);
        screen.InputFeed = null;
        Host.Frame(1f / 60f);
    }

    public void Dispose() => Host.Dispose();
}
