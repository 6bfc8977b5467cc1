/*
 * Checks the base pad's five-second countdown: running to its end, cut short by the car's death,
 * and restarted after leaving. Each test opens a run through RunFixture and uses DriveTo, which
 * drives towards a point until a condition holds and reports whether it did. The BaseZone is then
 * read for its panels, texts and remaining time. The active scene tells whether the car was taken
 * home.
 */
using Rampart.Engine.Storage;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Player.Base;

namespace Rampart.Game.Tests.Fight;

public class BaseZoneTests
{
    [Fact]
    public void ParkingOnTheBasePadCountsDownFiveSecondsThenSavesAndGoesToTheGarage()
    {
        var folder = Directory.CreateTempSubdirectory("rampart-base-");
        try
        {
            // The run uses a store in a temporary folder and is closed before that folder is
            // opened again, so the money read at the end must come from disk.
            using (var run = RunFixture.Open(ProgressStore.Open(folder.FullName)))
            {
                run.Waves.Enabled = false;
                run.Frames(2);
                var zone = run.Host.FindFirst<BaseZone>()!;
                var panel = zone.baseUIPanel!;
                Assert.False(panel.ActiveSelf);
                // Rules out a start on the pad, so the hidden panel above and the entry below mean
                // something.
                Assert.True(System.Numerics.Vector3.Distance(run.Car.Transform.Position, BasePad.Position) > 15f, "the base should be away from the start");

                Assert.True(run.DriveTo(BasePad.Position, () => zone.IsPlayerInZone), "the car never reached the pad");
                float entered = run.Now;
                Assert.True(panel.ActiveSelf);
                Assert.Equal("Returning Base: 5.0", zone.countdownText!.Text);
                // The pad shows its own countdown, from the top of the flag's mast as the camera sees it, from the first frame.
                var camera = run.Runtime.FindWithTag("MainCamera")!.GetComponent<Engine.Rendering.Camera>()!;
                var screen = run.Runtime.Screen;
                var badgeRect = zone.padPanel!.GetComponent<Engine.UI.RectTransform>()!;
                for (int frame = 0; frame < 3; frame++)
                {
                    Assert.True(zone.padPanel.ActiveInHierarchy);
                    Assert.Equal(zone.countdownText.Text, "Returning Base: " + zone.padCountdownText!.Text);
                    Assert.True(camera.ProjectToScreen(BasePad.Position + BasePad.BadgeOffset, screen.Width, screen.Height, out var mast));
                    // The view is centred near the car, so a badge wrongly placed on the car could
                    // pass the next check if the mast were close to the centre.
                    Assert.True(System.Numerics.Vector2.Distance(mast, new(screen.Width / 2f, screen.Height / 2f)) > 80f, "the mast should be away from the car in the view");
                    Assert.True(System.Numerics.Vector2.Distance(Engine.UI.UiLayout.ScreenRect(badgeRect).Center, mast) < 25f,
                        $"the badge at {Engine.UI.UiLayout.ScreenRect(badgeRect).Center} is not on the mast at {mast}");
                    run.Frames(1);
                }

                // Something written during the run but not yet saved goes out with the return.
                run.Host.Store.Write("PlayerMoney", 77);

                var shown = new List<string>();
                // The condition doubles as a recorder: it notes the label whenever it differs from
                // the last one noted, and ends the drive once the game scene is left.
                Assert.True(run.DriveTo(BasePad.Position, () =>
                {
                    if (run.Runtime.Scenes.ActiveSceneName != GameScenes.GameScene) return true;
                    if (shown.Count == 0 || shown[^1] != zone.countdownText.Text) shown.Add(zone.countdownText.Text);
                    return false;
                }, 6f));
                Assert.Equal(GameScenes.MainMenu, run.Runtime.Scenes.ActiveSceneName);
                Assert.Equal("0.0", zone.padCountdownText!.Text);
                // Timed from entering the pad, with a little room on both sides for whole frames.
                Assert.InRange(run.Now - entered, 4.95f, 5.1f);
                Assert.Contains("Returning Base: 2.5", shown);
                Assert.Equal("Returning Base: 0.0", shown[^1]);
                // Tenths from 5.0 to 0.0 give 51 labels; 45 leaves room for those shown before
                // recording began or skipped between frames.
                Assert.True(shown.Count >= 45, "the label should count down in tenths");
            }
            // Opens a fresh store on the same folder, so 77 shows that the return saved what had
            // only been written.
            Assert.Equal(77, ProgressStore.Open(folder.FullName).Read("PlayerMoney"));
        }
        finally
        {
            // Runs even when an assertion fails, so no folder is left behind.
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void ACarThatDiesOnThePadIsNotTakenHomeButEndsAtTheGameOverPanel()
    {
        using var run = RunFixture.OpenWithoutWaves();
        var zone = run.Host.FindFirst<BaseZone>()!;
        Assert.True(run.DriveTo(BasePad.Position, () => zone.IsPlayerInZone));
        Assert.True(run.DriveTo(BasePad.Position, () => zone.Remaining < 2f, 5f));

        // Two seconds left on the pad, less than the wreck's wait before the game-over panel.
        run.Health.TakeDamage(100000);
        run.Frames(1);
        // The zone must let go of a dead car within one frame, or the countdown could go on beside
        // the wreck's wait.
        Assert.False(zone.IsPlayerInZone);
        Assert.False(zone.baseUIPanel!.ActiveSelf);
        Assert.False(zone.padPanel!.ActiveSelf);
        run.Seconds(run.Health.waitTimeBeforeGameOver + 1f);
        Assert.Equal(GameScenes.GameScene, run.Runtime.Scenes.ActiveSceneName);
        // Still in the game scene with time stopped: the run ended in game over and not in a
        // return home.
        Assert.Equal(0f, run.Runtime.Time.TimeScale);
    }

    [Fact]
    public void LeavingThePadStopsTheCountdownAndComingBackStartsItAgainFromFive()
    {
        using var run = RunFixture.OpenWithoutWaves();
        var zone = run.Host.FindFirst<BaseZone>()!;
        Assert.True(run.DriveTo(BasePad.Position, () => zone.IsPlayerInZone));
        Assert.True(run.DriveTo(BasePad.Position, () => zone.Remaining < 1.5f, 5f));

        var away = BasePad.Position + new System.Numerics.Vector3(-14f, 0f, 0f);
        Assert.True(run.DriveTo(away, () => !zone.IsPlayerInZone, 5f, stopWithin: 0f));
        Assert.False(zone.baseUIPanel!.ActiveSelf);
        Assert.False(zone.padPanel!.ActiveSelf);
        // The time goes back to five on leaving, not only on the next entry.
        Assert.Equal(5f, zone.Remaining);
        // The car left with under 1.5 seconds to go, so this wait gives a countdown that had not
        // stopped the time to run out and change the scene.
        run.Seconds(1f);
        Assert.Equal(GameScenes.GameScene, run.Runtime.Scenes.ActiveSceneName);

        Assert.True(run.DriveTo(BasePad.Position, () => zone.IsPlayerInZone));
        // A small range, because a frame may already have been counted when the entry is noticed.
        Assert.InRange(zone.Remaining, 4.9f, 5f);
        Assert.True(zone.baseUIPanel.ActiveSelf);
    }
}
