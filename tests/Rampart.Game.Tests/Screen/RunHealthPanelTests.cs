/*
 * Loads the real run scene without a window and checks that the health text and slider already
 * agree with the player's health after a single frame.
 */
using Rampart.Engine.Hosting;
using Rampart.Engine.UI;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Player.Health;

namespace Rampart.Game.Tests.Screen;

public class RunHealthPanelTests
{
    [Theory]
    [InlineData(0, "100")]
    [InlineData(2, "200")]
    public void TheRunShowsThePlayersHealthFromTheFirstFrame(int bodyArmour, string shown)
    {
        using var host = GameHost.Headless(GameScenes.Register);
        // The level is stored before the scene loads, so the first frame can show it: level 0
        // gives 100 health and level 2 gives 200.
        host.Store.Write("BodyArmorLevel", bodyArmour);
        Assert.True(host.LoadScene(GameScenes.GameScene));
        host.RunFrames(1);
        var health = host.FindFirst<PlayerHealthController>()!;
        Assert.Equal(shown, health.healthText!.Text);
        Assert.Equal(health.maxHealth, health.healthSlider!.MaxValue);
        Assert.Equal(health.currentHealth, health.healthSlider.Value);
        Assert.True(health.healthText.SceneObject.ActiveInHierarchy);
        // The text must also sit below a Canvas, not merely be active.
        Assert.NotNull(health.healthText.SceneObject.GetComponentInParent<Canvas>());
    }
}
