/*
 * Drives the garage's settings panel on a headless host and checks that a change reaches the
 * stored settings, the sound mixer and the caption on screen. Both tests take a loaded main menu
 * from OpenGarage, open the panel through its button and then act by pointer or by key, each step
 * running the frames in which the input is read. They run once in landscape and once in portrait,
 * so places on the screen are worked out from the layout and not written down as numbers.
 */
using Rampart.Engine.Audio;
using Rampart.Engine.Hosting;
using Rampart.Engine.Input;
using Rampart.Engine.Storage;
using Rampart.Engine.UI;
using Rampart.Game.Content;

namespace Rampart.Game.Tests.Run;

/// <summary>The settings panel of the garage, by pointer and keyboard in both orientations.</summary>
public class GarageSettingsTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it. Two frames run after the load,
    /// before a test looks for controls.
    /// </summary>
    private static GameHost OpenGarage(int width, int height)
    {
        var host = GameHost.Headless(GameScenes.Register, width, height);
        Assert.True(host.LoadScene(GameScenes.MainMenu));
        host.RunFrames(2);
        return host;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_pointer_drags_a_volume_flips_a_switch_and_both_apply_at_once(int width, int height)
    {
        using var host = OpenGarage(width, height);
        var settings = host.Runtime.GetModule<SettingsStore>()!;
        Hands.Click(host, "SettingsButton");
        Assert.True(Hands.Shown(host, "SettingsPanel"));

        // A press a quarter of the way along the music bar sets the music to a quarter.
        var bar = UiLayout.ScreenRect(host.Find("MusicBar")!.GetComponent<RectTransform>()!);
        // The bar's rectangle is in layout units while the feed wants an input position, so the
        // point is converted for the current screen.
        var at = UiLayout.ToInputPosition(new System.Numerics.Vector2(bar.X + bar.Width * 0.25f, bar.Y + bar.Height / 2f), host.Runtime.Screen);
        host.HeadlessScreen!.InputFeed = input => { input.PointerPosition = at; input.PointerDown = true; };
        host.Frame();
        // Press and release need a frame each, since a frame reads only the state its feed leaves
        // behind.
        host.HeadlessScreen.InputFeed = input => input.PointerDown = false;
        host.Frame();
        host.HeadlessScreen.InputFeed = null;
        Assert.Equal(0.25f, settings.Current.MusicVolume, 2);
        Assert.Equal(0.25f, host.Runtime.GetModule<SoundModule>()!.Mixer.MusicVolume, 2);
        Assert.Equal("25%", host.Find("MusicValue")!.GetComponent<TextLabel>()!.Text);

        Hands.Click(host, "FullscreenSwitch");
        Assert.True(settings.Current.Fullscreen);
        Assert.Equal("ON", host.Find("FullscreenSwitch")!.Transform.Find("Caption")!.SceneObject.GetComponent<TextLabel>()!.Text);
        Hands.Click(host, "FrameTimeSwitch");
        Assert.True(settings.Current.ShowFrameTime);

        Hands.Click(host, "SettingsBackButton");
        Assert.False(Hands.Shown(host, "SettingsPanel"));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_keyboard_steps_a_volume_to_nothing_and_escape_closes_the_panel_before_anything_else(int width, int height)
    {
        using var host = OpenGarage(width, height);
        var settings = host.Runtime.GetModule<SettingsStore>()!;
        var focus = host.FindFirst<FocusNavigator>()!;
        // Focus is placed directly, so the test rests on Enter pressing the focused button and not
        // on the order in which the arrows walk the garage.
        focus.Focus(host.Find("SettingsButton")!.GetComponent<Button>());
        Hands.Tap(host, Key.Enter);
        Assert.True(Hands.Shown(host, "SettingsPanel"));
        focus.Focus(host.Find("MasterLower")!.GetComponent<Button>());
        for (int i = 0; i < 12; i++) Hands.Tap(host, Key.Enter);
        // If a press takes off 0.1, ten empty a full volume and the last two must leave it at
        // exactly 0, not below.
        Assert.Equal(0f, settings.Current.MasterVolume);
        Assert.Equal("0%", host.Find("MasterValue")!.GetComponent<TextLabel>()!.Text);
        // Inside the open panel the arrows never leave it.
        for (int i = 0; i < 8; i++) Hands.Tap(host, Key.RightArrow);
        Assert.True(focus.Current!.Transform.IsChildOf(host.Find("SettingsPanel")!.Transform));

        Hands.Tap(host, Key.Escape);
        Assert.False(Hands.Shown(host, "SettingsPanel"));
        // One Escape may close only the panel; the same press must not also bring up the reset
        // question.
        Assert.False(Hands.Shown(host, "ResetConfirmation"));
        Assert.Equal(0f, host.Runtime.GetModule<SoundModule>()!.Mixer.MasterVolume);
    }
}
