using Rampart.Engine.Core;
using Rampart.Game.Content;

namespace Rampart.Game.Tests.Fight;

public class GameOverScenarioTests
{
    /// <summary>One tower block of 25 health with no weapon, so the first wave reaches the parked car and wins.</summary>
    private static readonly (string, int)[] OneBareBlock = { ("OwnedBlockCount", 1), ("Block_0_Type", -1) };

    [Fact]
    public void ACrowdAtTheParkedCarBreaksTheTowerThenKillsThePlayerAndTheGameStopsThreeSecondsLater()
    {
        using var run = RunFixture.Open(OneBareBlock);
        run.Frames(2);
        var health = run.Health;
        Assert.Equal(100, health.currentHealth);
        var block = Assert.Single(health.ActiveBlocks);

        // The tower takes the first hits whole; the health does not move while a block stands.
        Assert.True(run.RunUntil(() =>
        {
            if (block.Exists()) Assert.Equal(100, health.currentHealth);
            return !block.Exists();
        }, 30f), "the enemies never broke the block");
        Assert.True(run.Host.Log.Contains("Enemy attacking! Damage sent to Health Controller."));
        Assert.True(run.RunUntil(() => health.currentHealth < 100, 3f));
        Assert.True(run.RunUntil(() => health.IsDead, 40f), "the player never died");
        float death = run.Now;
        Assert.Equal(0, health.currentHealth);
        Assert.Equal("0", health.healthText!.Text);

        // The strikes go on during the wait: one explosion still, and the panel only after three seconds.
        int strikes = run.Host.Log.Count("Enemy attacking! Damage sent to Health Controller.");
        run.Seconds(0.5f);
        Assert.Single(run.Runtime.FindAll<Engine.Rendering.ParticleEffect>(), e => e.SceneObject.Name == "Explosion");
        run.Seconds(1.2f);
        Assert.True(run.Host.Log.Count("Enemy attacking! Damage sent to Health Controller.") > strikes);
        run.Seconds(1.2f);
        var panel = run.Host.Find("GameOverPanel")!;
        Assert.False(panel.ActiveInHierarchy);
        Assert.True(run.RunUntil(() => panel.ActiveInHierarchy, 0.3f));
        Assert.InRange(run.Now - death, 2.98f, 3.1f);
        Assert.Equal(0f, run.Runtime.Time.TimeScale);
        Assert.False(run.Car.ActiveSelf);
        Assert.Equal(0, health.currentHealth);

        // Standing still: nothing moves, no enemy arrives, no timer runs.
        float frozen = run.Now;
        int enemies = run.Enemies().Count;
        run.Seconds(2f);
        Assert.Equal(frozen, run.Now);
        Assert.Equal(enemies, run.Enemies().Count);
    }

    [Theory]
    [InlineData("RestartButton", RunFixture.Press.Pointer, GameScenes.GameScene)]
    [InlineData("RestartButton", RunFixture.Press.Keyboard, GameScenes.GameScene)]
    [InlineData("MenuButton", RunFixture.Press.Pointer, GameScenes.MainMenu)]
    [InlineData("MenuButton", RunFixture.Press.Gamepad, GameScenes.MainMenu)]
    [InlineData("MenuButton", RunFixture.Press.Keyboard, GameScenes.MainMenu)]
    public void TheGameOverButtonsWorkWhileTimeStandsStillAndLeaveAtNormalSpeed(string button, RunFixture.Press how, string scene)
    {
        using var run = RunFixture.Open();
        var panel = run.Host.Find("GameOverPanel")!;
        Assert.True(run.RunUntil(() => panel.ActiveInHierarchy, 40f), "no game over");
        Assert.Equal(0f, run.Runtime.Time.TimeScale);

        run.PressButton(button, how);
        Assert.Equal(scene, run.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(1f, run.Runtime.Time.TimeScale);
        if (scene == GameScenes.GameScene)
        {
            // A fresh run: full health, wave 1 announced, time running.
            run.Frames(2);
            Assert.Equal(100, run.Health.currentHealth);
            Assert.Equal("WAVE 1", run.ShownWaveText);
            Assert.Empty(run.Enemies());
            Assert.True(run.Car.ActiveSelf);
        }
    }
}
