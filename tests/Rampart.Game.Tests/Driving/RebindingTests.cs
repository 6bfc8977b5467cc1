/*
 * Follows a rebound key or button from the CONTROLS page through the settings file to the car. The
 * tests run a headless host, work the menu with Hands, and compare both the captions shown and the
 * stored bindings. SettingsStore must be opened on the test's folder before the menu is used, so
 * that changes land there. In the game scene, DriveFor measures distance travelled and MoveWith
 * reads the input of a single frame; both release what they held before returning, so calls can
 * follow one another on the same host.
 */
using System.Numerics;
using Rampart.Engine.Hosting;
using Rampart.Engine.Input;
using Rampart.Engine.Storage;
using Rampart.Engine.UI;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Player.Movment;
using Rampart.Game.Scripts.Settings;
using Rampart.Game.Tests.Run;

namespace Rampart.Game.Tests.Driving;

/// <summary>The driving keys and buttons rebound on the settings' CONTROLS page, kept in settings.json, drive the car.</summary>
public sealed class RebindingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has a folder of its own and no
    /// settings.json carries over between the two screen sizes.
    /// </summary>
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("rampart-rebind-");

    public void Dispose() => _folder.Delete(recursive: true);

    /// <summary>
    /// Returns the signed distance along Z, positive up the screen. The last position is read after
    /// the release frame, so it includes that frame's roll.
    /// </summary>
    private static float DriveFor(GameHost host, Action<InputState> hold, float seconds = 1.5f)
    {
        var car = host.FindFirst<SimpleCarController>()!.SceneObject;
        float start = car.Transform.Position.Z;
        host.HeadlessScreen!.InputFeed = hold;
        host.RunSeconds(seconds);
        // The hold action only sets keys and does not let go of them, so one frame with a clearing
        // feed releases them before the feed is removed.
        host.HeadlessScreen.InputFeed = input => input.Clear();
        host.Frame();
        host.HeadlessScreen.InputFeed = null;
        return car.Transform.Position.Z - start;
    }

    /// <summary>
    /// The whole round runs once in landscape and once in portrait, as the page has to work in
    /// both.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void AKeyRoundOnTheControlsPageDrivesTheCarAndIsKeptInTheSettingsFile(int width, int height)
    {
        // This host is disposed before the second one starts, so the file in the folder is the
        // only way the bindings can reach the next start.
        using (var host = GameHost.Headless(GameScenes.Register, width, height))
        {
            var settings = host.Runtime.GetModule<SettingsStore>()!;
            settings.Open(_folder.FullName);
            Assert.True(host.LoadScene(GameScenes.MainMenu));
            host.RunFrames(2);
            Hands.Click(host, "SettingsButton");
            Hands.Click(host, "ControlsButton");
            Assert.True(Hands.Shown(host, "ControlsBox"));
            Assert.False(Hands.Shown(host, "SettingsBox"));
            Assert.Equal("W", Caption(host, "DriveUpKey"));

            // The button waits for the next key; Escape leaves it as it was and closes nothing.
            Hands.Click(host, "DriveUpKey");
            Assert.Equal(ControlsMenu.WaitingCaption, Caption(host, "DriveUpKey"));
            Hands.Tap(host, Key.Escape);
            Assert.Equal("W", Caption(host, "DriveUpKey"));
            Assert.True(Hands.Shown(host, "ControlsBox"));

            Hands.Click(host, "DriveUpKey");
            Hands.Tap(host, Key.UpArrow);
            Assert.Equal("UP ARROW", Caption(host, "DriveUpKey"));
            Assert.Equal(Key.UpArrow, settings.Current.Controls.UpKey);
            // The gamepad's d-pad down drives down too; a key taken from another direction swaps with it.
            Hands.Click(host, "DriveDownPad");
            Hands.Tap(host, GamepadButton.DpadDown);
            Assert.Equal("DPAD DOWN", Caption(host, "DriveDownPad"));
            Hands.Click(host, "DriveLeftKey");
            Hands.Tap(host, Key.D);
            // Left was A and right was D. Giving D to left hands A to right, so no direction loses
            // its key and no key serves two. Tapping A for left next swaps them back, which the
            // second host relies on.
            Assert.Equal((Key.D, Key.A), (settings.Current.Controls.LeftKey, settings.Current.Controls.RightKey));
            Hands.Click(host, "DriveLeftKey");
            Hands.Tap(host, Key.A);
            // Writes the waiting change now instead of leaving it to a later moment; true is
            // needed here because the second host reads the file.
            Assert.True(settings.SavePendingNow());

            // Escape on the page goes back to the settings, and again closes them.
            Hands.Tap(host, Key.Escape);
            Assert.True(Hands.Shown(host, "SettingsBox"));
            Assert.False(Hands.Shown(host, "ControlsBox"));
            Hands.Tap(host, Key.Escape);
            Assert.False(Hands.Shown(host, "SettingsPanel"));
        }

        // The next start reads the bindings from settings.json, and the up arrow now drives the car up the screen.
        using (var host = GameHost.Headless(GameScenes.Register, width, height))
        {
            var settings = host.Runtime.GetModule<SettingsStore>()!;
            settings.Open(_folder.FullName);
            // Compares the whole set with the defaults plus two changes, so it also proves that
            // the swap of A and D was undone and that the gamepad change was kept.
            Assert.Equal(new ControlBindings { UpKey = Key.UpArrow, DownButton = GamepadButton.DpadDown }, settings.Current.Controls);
            Assert.True(host.LoadScene(GameScenes.GameScene));
            Assert.True(DriveFor(host, input => input.SetKey(Key.UpArrow, true)) > 3f, "the rebound up arrow should drive the car up");
            // The old key must stop working once the up arrow has taken its place, while D, which
            // was not rebound, still steers right below.
            Assert.Equal(Vector2.Zero, MoveWith(host, input => input.SetKey(Key.W, true)));
            Assert.Equal(-Vector2.UnitY, MoveWith(host, input => input.SetButton(GamepadButton.DpadDown, true)));
            Assert.Equal(Vector2.UnitX, MoveWith(host, input => input.SetKey(Key.D, true)));

            // RESET puts back W A S D while the run goes on.
            settings.Change(settings.Current with { Controls = new ControlBindings() });
            // The controller picks up the changed bindings in the running scene, without a reload.
            Assert.Equal(Vector2.UnitY, MoveWith(host, input => input.SetKey(Key.W, true)));
            Assert.Equal(Vector2.Zero, MoveWith(host, input => input.SetKey(Key.UpArrow, true)));
        }
    }

    [Fact]
    public void AnArrowKeyBeingBoundByKeyboardLeavesTheFocusWhereItWas()
    {
        using var host = GameHost.Headless(GameScenes.Register);
        host.Runtime.GetModule<SettingsStore>()!.Open(_folder.FullName);
        Assert.True(host.LoadScene(GameScenes.MainMenu));
        host.RunFrames(2);
        Hands.Click(host, "SettingsButton");
        Hands.Click(host, "ControlsButton");
        var navigator = host.FindFirst<FocusNavigator>()!;
        var upKey = host.Find("DriveUpKey")!.GetComponent<Button>()!;
        // Focus is set directly so that Enter, not a click, starts the wait for a key.
        navigator.Focus(upKey);

        Hands.Tap(host, Key.Enter);
        Assert.Equal(ControlsMenu.WaitingCaption, Caption(host, "DriveUpKey"));
        Hands.Tap(host, Key.DownArrow);
        Assert.Equal("DOWN ARROW", Caption(host, "DriveUpKey"));
        // The down arrow is both a possible binding and a navigation key. While the button waits,
        // the press must only bind; if it also navigated, the focus would have moved on.
        Assert.Same(upKey, navigator.Current);
        // Escape while waiting leaves the binding and the page as they were.
        Hands.Tap(host, Key.Enter);
        Hands.Tap(host, Key.Escape);
        Assert.Same(upKey, navigator.Current);
        Assert.True(Hands.Shown(host, "ControlsBox"));

        // Once bound, the arrow keys step through the page again.
        Hands.Tap(host, Key.DownArrow);
        Assert.NotSame(upKey, navigator.Current);
    }

    [Fact]
    public void ByDefaultTheArrowKeysTurnTheWheelsButDoNotDrive()
    {
        using var host = GameHost.Headless(GameScenes.Register);
        Assert.True(host.LoadScene(GameScenes.GameScene));
        Assert.True(MathF.Abs(DriveFor(host, input => input.SetKey(Key.UpArrow, true))) < 0.5f);
        // Wheels and car read input differently: the arrow turns the steering angle away from zero
        // while MoveInput stays zero.
        host.HeadlessScreen!.InputFeed = input => input.SetKey(Key.LeftArrow, true);
        host.RunSeconds(0.5f);
        Assert.NotEqual(0f, host.FindFirst<WheelAnimator>()!.CurrentSteerAngle);
        Assert.Equal(Vector2.Zero, host.FindFirst<SimpleCarController>()!.MoveInput);
    }

    /// <summary>
    /// Clears the input before each hold, so only the given key or button counts. MoveInput is read
    /// before the release frame, which would set it back to zero.
    /// </summary>
    private static Vector2 MoveWith(GameHost host, Action<InputState> hold)
    {
        host.HeadlessScreen!.InputFeed = input =>
        {
            input.Clear();
            hold(input);
        };
        host.Frame();
        host.HeadlessScreen.InputFeed = input => input.Clear();
        var move = host.FindFirst<SimpleCarController>()!.MoveInput;
        host.Frame();
        host.HeadlessScreen.InputFeed = null;
        return move;
    }

    /// <summary>
    /// Reads the text from the button's child named Caption, so the tests compare what the player
    /// sees and not only the stored binding.
    /// </summary>
    private static string Caption(GameHost host, string button) =>
        host.Find(button)!.Transform.Find("Caption")!.SceneObject.GetComponent<TextLabel>()!.Text;
}
