/*
 * Pauses a real run on a headless host and checks what stands still, what is shown and what brings
 * the game back. Most tests start from OpenRun, pause through simulated input, and judge by the
 * pause menu's state, the visible panels and the time scale. The time scale is shared by two
 * owners: both the pause and the game over set it to 0, and resuming may return it to 1 only when
 * no game over is showing. Several tests exist to hold that rule, with the two states arriving in
 * either order.
 */
using Rampart.Engine.Core;
using Rampart.Engine.Input;
using Rampart.Engine.Storage;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Run;
using Rampart.Game.Tests.Fight;

namespace Rampart.Game.Tests.Run;

/// <summary>Pausing the real run: by key, gamepad, pointer and lost focus, in both orientations, and never over a game over.</summary>
public class PauseTests
{
    /// <summary>
    /// Each value is a way to pause that Open can carry out. The switch there has no default, so a
    /// value added here without a case would press nothing and the test would fail at its first
    /// check.
    /// </summary>
    public enum Opener { Escape, P, Start, PauseButton, LostFocus }

    public static TheoryData<Opener, int, int> Openers()
    {
        // Pairs the five openers with landscape and portrait, which makes ten cases.
        var data = new TheoryData<Opener, int, int>();
        foreach (var opener in Enum.GetValues<Opener>())
        {
            data.Add(opener, 1280, 720);
            data.Add(opener, 720, 1280);
        }
        return data;
    }

    /// <summary>
    /// The screen gets its size after the run is opened, so the layout has to follow the change
    /// during the second that passes here. The caller disposes the run.
    /// </summary>
    private static RunFixture OpenRun(int width, int height)
    {
        var run = RunFixture.Open();
        run.Host.HeadlessScreen!.Width = width;
        run.Host.HeadlessScreen.Height = height;
        run.Seconds(1f);
        return run;
    }

    /// <summary>
    /// Carries out one opener. For the keys and the gamepad's Start the same press also resumes, so
    /// a test can call this twice to pause and come back.
    /// </summary>
    private static void Open(RunFixture run, Opener opener)
    {
        var host = run.Host;
        switch (opener)
        {
            case Opener.Escape: Hands.Tap(host, Key.Escape); break;
            case Opener.P: Hands.Tap(host, Key.P); break;
            case Opener.Start: Hands.Tap(host, GamepadButton.Start); break;
            case Opener.PauseButton: Hands.Click(host, "PauseButton"); break;
            case Opener.LostFocus:
                // Focus is lost for one whole frame, because the menu can react only to a state
                // that a frame has read.
                host.HeadlessScreen!.InputFeed = input => input.WindowFocused = false;
                host.Frame();
                // Focus coming back leaves the game paused: the player resumes when ready.
                host.HeadlessScreen.InputFeed = input => input.WindowFocused = true;
                host.Frame();
                host.HeadlessScreen.InputFeed = null;
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Openers))]
    public void Pausing_stops_game_time_until_resume_and_resuming_runs_it_again(Opener opener, int width, int height)
    {
        using var run = OpenRun(width, height);
        var pause = run.Host.FindFirst<PauseMenu>()!;
        Open(run, opener);

        Assert.True(pause.IsPaused);
        Assert.True(Hands.Shown(run.Host, "PausePanel"));
        Assert.False(Hands.Shown(run.Host, "PauseButton"));
        Assert.Equal(0f, run.Runtime.Time.TimeScale);
        float stoppedAt = run.Now;
        int wave = run.Waves.CurrentWave;
        var carAt = run.Car.Transform.Position;
        // W is held down for the full five seconds, so a car that still listened or moved while
        // paused would leave its place. The comparisons that follow are exact and allow no drift.
        run.Host.HeadlessScreen!.InputFeed = input => input.SetKey(Key.W, true);
        run.Seconds(5f);
        run.Host.HeadlessScreen.InputFeed = input => input.SetKey(Key.W, false);
        Assert.Equal(stoppedAt, run.Now);
        Assert.Equal(wave, run.Waves.CurrentWave);
        Assert.Equal(carAt, run.Car.Transform.Position);

        // Resumed by the way that fits the opener: the key again, or RESUME under the pointer.
        if (opener is Opener.PauseButton or Opener.LostFocus) Hands.Click(run.Host, "ResumeButton");
        else Open(run, opener);
        Assert.False(pause.IsPaused);
        Assert.False(Hands.Shown(run.Host, "PausePanel"));
        Assert.Equal(1f, run.Runtime.Time.TimeScale);
        run.Seconds(1f);
        // One second of running has to show on the game clock again; the 0.1 s of slack keeps the
        // check from hanging on a single frame.
        Assert.True(run.Now > stoppedAt + 0.9f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_keyboard_walks_the_panel_the_settings_open_over_it_and_back_closes_them_before_resuming(int width, int height)
    {
        using var run = OpenRun(width, height);
        var host = run.Host;
        var pause = host.FindFirst<PauseMenu>()!;
        Hands.Tap(host, Key.Escape);
        // Opening the panel puts the focus on RESUME, and one step down reaches the settings. The
        // key presses that follow depend on this order.
        Assert.Equal("ResumeButton", pause.focus!.Current?.SceneObject.Name);
        Hands.Tap(host, Key.DownArrow);
        Assert.Equal("PauseSettingsButton", pause.focus.Current?.SceneObject.Name);
        Hands.Tap(host, Key.Enter);
        Assert.True(Hands.Shown(host, "SettingsPanel"));
        // The focus stays inside the settings while they are open.
        for (int i = 0; i < 12; i++) Hands.Tap(host, Key.DownArrow);
        Assert.True(pause.focus.Current!.Transform.IsChildOf(host.Find("SettingsPanel")!.Transform));

        Hands.Tap(host, Key.Escape);
        Assert.False(Hands.Shown(host, "SettingsPanel"));
        Assert.True(pause.IsPaused);
        // Closing the settings hands the focus back to the button that opened them, so the player
        // goes on from the same place. East then acts as back on the pause panel itself, which
        // means resume.
        Assert.Equal("PauseSettingsButton", pause.focus.Current?.SceneObject.Name);
        Hands.Tap(host, GamepadButton.East);
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, run.Runtime.Time.TimeScale);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_pointer_opens_the_settings_from_pause_and_a_volume_change_applies_at_once(int width, int height)
    {
        using var run = OpenRun(width, height);
        var host = run.Host;
        Hands.Click(host, "PauseButton");
        Hands.Click(host, "PauseSettingsButton");
        // Only the number is kept here. Current is read again after the clicks to get the settings
        // as changed.
        var before = host.Runtime.GetModule<SettingsStore>()!.Current.EffectsVolume;
        Hands.Click(host, "EffectsLower");
        Hands.Click(host, "EffectsLower");
        var settings = host.Runtime.GetModule<SettingsStore>()!.Current;
        // Two presses take off 0.2, so a step is 0.1. With the caption at 80% the volume must have
        // started at 1: 1 - 0.2 = 0.8. Three decimals are compared because 0.1 has no exact float.
        Assert.Equal(before - 0.2f, settings.EffectsVolume, 3);
        Assert.Equal(settings.EffectsVolume, host.Runtime.GetModule<Engine.Audio.SoundModule>()!.Mixer.EffectsVolume, 3);
        Assert.Equal("80%", host.Find("EffectsValue")!.GetComponent<Engine.UI.TextLabel>()!.Text);
        Hands.Click(host, "SettingsBackButton");
        Assert.True(Hands.Shown(host, "PausePanel"));
        Assert.Equal(0f, run.Runtime.Time.TimeScale);
    }

    /// <summary>
    /// Pairs each button that leaves the run with the scene it has to load.
    /// </summary>
    public static TheoryData<string, string> Leaving() => new()
    {
        { "PauseRestartButton", GameScenes.GameScene },
        { "PauseGarageButton", GameScenes.MainMenu },
    };

    [Theory]
    [MemberData(nameof(Leaving))]
    public void Restart_and_garage_leave_the_paused_run_at_normal_speed(string button, string scene)
    {
        using var run = OpenRun(1280, 720);
        Hands.Tap(run.Host, Key.P);
        float before = run.Now;
        Hands.Click(run.Host, button);
        Assert.Equal(scene, run.Runtime.Scenes.ActiveSceneName);
        // The pause had set the time scale to 0; a scene entered with that value would stand still
        // from its first frame.
        Assert.Equal(1f, run.Runtime.Time.TimeScale);
        run.Frames(2);
        // The game clock carries on across the change of scene, so it has to pass the value it had
        // during the pause.
        Assert.True(run.Now > before);
        Assert.False(Hands.Shown(run.Host, "PausePanel"));
    }

    [Fact]
    public void A_game_over_cannot_be_paused_and_resuming_a_pause_never_restarts_a_game_over()
    {
        using var run = OpenRun(1280, 720);
        var host = run.Host;
        var pause = host.FindFirst<PauseMenu>()!;
        var gameOver = host.FindFirst<Scripts.Player.Health.GameOverManager>()!;

        // Paused, and something shows the game over meanwhile: resuming leaves time stopped under the panel.
        Hands.Tap(host, Key.Escape);
        // Called directly, since the wait between a death and its panel stands still during a
        // pause.
        gameOver.ShowGameOver();
        Hands.Tap(host, Key.Escape);
        Assert.False(pause.IsPaused);
        // Resuming ends the pause but must not set time going, or the fight would run on beneath
        // the game over panel.
        Assert.Equal(0f, run.Runtime.Time.TimeScale);

        // Over a game over, every way of pausing does nothing.
        foreach (var key in new[] { Key.Escape, Key.P }) Hands.Tap(host, key);
        Hands.Tap(host, GamepadButton.Start);
        host.HeadlessScreen!.InputFeed = input => input.WindowFocused = false;
        host.Frame();
        host.HeadlessScreen.InputFeed = input => input.WindowFocused = true;
        host.Frame();
        Assert.False(pause.IsPaused);
        Assert.False(Hands.Shown(host, "PausePanel"));
        Assert.Equal(0f, run.Runtime.Time.TimeScale);
        Assert.True(Hands.Shown(host, "GameOverPanel"));
        // With the button hidden, the pointer has no way to pause either.
        Assert.False(Hands.Shown(host, "PauseButton"));
    }

    [Fact]
    public void A_real_death_leads_to_the_game_over_panel_through_a_pause_taken_during_the_wait()
    {
        using var run = OpenRun(1280, 720);
        var host = run.Host;
        run.Health.TakeDamage(100000);
        // Guards the starting point: a block would take the hit in the car's place, and there
        // would be no death to wait on.
        Assert.True(run.Health.IsDead);
        // One second is shorter than the wait before the panel, so the pause falls in the middle
        // of it.
        run.Seconds(1f);
        Hands.Tap(host, Key.Escape);
        // The wait before the panel stands still while paused.
        run.Seconds(5f);
        Assert.False(Hands.Shown(host, "GameOverPanel"));
        Hands.Tap(host, Key.Escape);
        // The wait goes on after the resume, and the panel has to follow within three seconds.
        Assert.True(run.RunUntil(() => Hands.Shown(host, "GameOverPanel"), 3f));
        Assert.Equal(0f, run.Runtime.Time.TimeScale);
        Hands.Tap(host, Key.Escape);
        Assert.False(host.FindFirst<PauseMenu>()!.IsPaused);
        Assert.Equal(0f, run.Runtime.Time.TimeScale);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("game over")]
    public void A_shown_panel_dims_the_whole_run_screen_the_money_and_the_map_included(string panel)
    {
        using var run = OpenRun(1280, 720);
        // The panel is opened by a direct call, because only the drawing is under test here.
        if (panel == "pause") run.Host.FindFirst<PauseMenu>()!.Pause();
        else run.Host.FindFirst<Rampart.Game.Scripts.Player.Health.GameOverManager>()!.ShowGameOver();
        run.Frames(1);
        // The list is in drawing order, so an item with a lower index lies under one with a higher
        // index.
        var list = new Rampart.Engine.UI.UiDrawList();
        Rampart.Engine.UI.UiLayout.Build(run.Runtime, list);
        var items = list.Items;
        // The dim is recognised by its size, as the first sprite at least as large as the screen;
        // the money by its leading dollar sign, the map as the first texture. FindIndex gives -1
        // when nothing matches, and -1 would count as under the dim, so the checks also ask for an
        // index of 0 or more.
        int dim = items.FindIndex(i => i.Kind == Rampart.Engine.UI.UiDrawKind.Sprite && i.Rect.Width >= 1280f && i.Rect.Height >= 720f);
        int money = items.FindIndex(i => i.Kind == Rampart.Engine.UI.UiDrawKind.Text && i.Text != null && i.Text.StartsWith('$'));
        int map = items.FindIndex(i => i.Kind == Rampart.Engine.UI.UiDrawKind.Texture);
        Assert.True(dim >= 0, "the panel dims the screen");
        Assert.True(money >= 0 && money < dim, $"the money ({money}) is drawn under the dim ({dim})");
        Assert.True(map >= 0 && map < dim, $"the map ({map}) is drawn under the dim ({dim})");
    }
}
