using Rampart.Engine.Input;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Run;
using Rampart.Game.Tests.Fight;

namespace Rampart.Game.Tests.Run;

/// <summary>The newcomer's hint: shown on a fresh save, gone once the car is driven, back when the keys pressed do not drive.</summary>
public class ControlsHintTests
{
    private static ControlsHint Hint(RunFixture run) => run.Host.FindFirst<ControlsHint>()!;

    private static void Hold(RunFixture run, Action<InputState> hands, float seconds)
    {
        run.Host.HeadlessScreen!.InputFeed = hands;
        run.Seconds(seconds);
        run.Host.HeadlessScreen.InputFeed = null;
        run.Frames(1);
    }

    [Fact]
    public void A_fresh_save_shows_the_hint_until_the_car_is_driven_and_the_next_run_starts_without_it()
    {
        using var run = RunFixture.OpenWithoutWaves();
        run.Frames(5);
        Assert.True(Hint(run).IsShown);
        Assert.True(Hands.Shown(run.Host, "ControlsHint"));
        Assert.Equal("Drive: W A S D, the left stick or a drag", run.Host.Find("HintDrive")!.GetComponent<Engine.UI.TextLabel>()!.Text);
        Assert.True(Hands.Shown(run.Host, "HintTower") && Hands.Shown(run.Host, "HintBlocks"));
        // A drag that starts on the hint still reaches the touch joystick under it.
        var middle = Engine.UI.UiLayout.ScreenRect(run.Host.Find("ControlsHint")!.GetComponent<Engine.UI.RectTransform>()!).Center;
        var underLeftHalf = new System.Numerics.Vector2(middle.X - 200f, middle.Y);
        Assert.Equal("Joystick Area", run.Runtime.GetModule<Engine.UI.PointerRouter>()!.TargetAt(underLeftHalf)?.Name);

        // Half a second of driving is not yet a few metres; two seconds are.
        Hold(run, input => input.SetKey(Key.W, true), 0.2f);
        Assert.True(Hint(run).IsShown);
        Hold(run, input => input.SetKey(Key.W, true), 2f);
        Assert.False(Hint(run).IsShown);
        Assert.True(Hint(run).MetresDriven >= 3f);
        run.Seconds(1f);
        Assert.False(Hands.Shown(run.Host, "ControlsHint"));
        Assert.True(RunRecords.ControlsLearned(run.Host.Store));

        // Learned: a keyboard player holding nothing is not taught again, nor is one who stops and waits.
        Hands.Click(run.Host, "PauseButton");
        Hands.Click(run.Host, "PauseRestartButton");
        run.Frames(5);
        Assert.False(Hint(run).IsShown);
        run.Seconds(3f);
        Assert.False(Hands.Shown(run.Host, "ControlsHint"));
    }

    public static TheoryData<string, Action<InputState>> KeysThatDoNotDrive() => new()
    {
        { "the arrow keys", input => { input.SetKey(Key.UpArrow, true); input.SetKey(Key.LeftArrow, true); } },
        { "space", input => input.SetKey(Key.Space, true) },
        { "the gamepad's d-pad", input => { input.GamepadConnected = true; input.SetButton(GamepadButton.DpadUp, true); } },
    };

    [Theory]
    [MemberData(nameof(KeysThatDoNotDrive))]
    public void Keys_that_do_not_drive_bring_the_hint_back_naming_W_A_S_D_until_the_car_is_driven(string keys, Action<InputState> hands)
    {
        using var run = RunFixture.OpenWithoutWaves((RunRecordsKey, 1));
        run.Frames(5);
        Assert.False(Hint(run).IsShown);

        // Paused, the same keys move the panel's focus: no hint for that.
        Hands.Tap(run.Host, Key.Escape);
        Hold(run, hands, 1f);
        Hands.Tap(run.Host, Key.Escape);
        Assert.False(Hint(run).IsShown, keys);

        Hold(run, hands, 1f);
        Assert.True(Hint(run).IsShown, keys);
        Assert.Contains("W A S D", run.Host.Find("HintDrive")!.GetComponent<Engine.UI.TextLabel>()!.Text);
        Assert.True(Hint(run).MetresDriven < 0.1f, $"{keys} drove the car");

        Hold(run, input => input.SetKey(Key.D, true), 2f);
        Assert.False(Hint(run).IsShown, keys);
        // Once driven, the run teaches no more.
        Hold(run, hands, 1f);
        Assert.False(Hint(run).IsShown, keys);
    }

    [Fact]
    public void A_player_who_drives_with_the_arrow_keys_is_told_their_own_keys()
    {
        using var run = RunFixture.OpenWithoutWaves();
        var settings = run.Runtime.GetModule<Engine.Storage.SettingsStore>()!;
        settings.Change(settings.Current with
        {
            Controls = new Engine.Storage.ControlBindings
                { UpKey = Key.UpArrow, DownKey = Key.DownArrow, LeftKey = Key.LeftArrow, RightKey = Key.RightArrow },
        });
        run.Frames(5);
        Assert.True(Hint(run).IsShown);
        Assert.Equal("Drive: the arrow keys, the left stick or a drag", run.Host.Find("HintDrive")!.GetComponent<Engine.UI.TextLabel>()!.Text);

        // Paused, the hint steps aside for the panel, whose own line names the same keys.
        Hands.Tap(run.Host, Key.Escape);
        run.Frames(2);
        Assert.False(Hands.Shown(run.Host, "ControlsHint"));
        Assert.Equal("Drive: the arrow keys, the left stick or a drag", run.Host.Find("PauseControlsDrive")!.GetComponent<Engine.UI.TextLabel>()!.Text);
        Hands.Tap(run.Host, Key.Escape);
        run.Frames(2);
        Assert.True(Hands.Shown(run.Host, "ControlsHint"));

        Hold(run, input => input.SetKey(Key.UpArrow, true), 2f);
        Assert.False(Hint(run).IsShown);
    }

    private const string RunRecordsKey = "RunControlsLearned";
}
