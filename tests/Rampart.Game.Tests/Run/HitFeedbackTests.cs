/*
 * Compares a hit that a tower block takes with one that reaches the health, by the strength of the
 * red flash, the swing of the health panel and the sound played. The local function Felt delivers
 * a hit, measures both effects and then waits until they have died away. It measures against the
 * panel's resting place, so each call has to begin with the panel still.
 */
using System.Numerics;
using Rampart.Engine.Audio;
using Rampart.Engine.UI;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Player.Health;
using Rampart.Game.Tests.Fight;

namespace Rampart.Game.Tests.Run;

/// <summary>A hit on the player is felt: the screen's edges flash red, the health panel shakes, a sound plays; a hit the tower took, lighter.</summary>
public class HitFeedbackTests
{
    [Fact]
    public void A_hit_flashes_the_edges_shakes_the_health_and_sounds_lighter_when_the_tower_took_it()
    {
        // The one block is there to take the first hit; RunControlsLearned keeps the newcomer's
        // hint off the screen.
        using var run = RunFixture.OpenWithoutWaves(("OwnedBlockCount", 1), ("Block_0_Type", -1), ("RunControlsLearned", 1));
        run.Frames(2);
        var feedback = run.Host.FindFirst<HitFeedback>()!;
        var sound = run.Runtime.GetModule<SoundModule>()!;
        var panel = run.Host.Find("Health Panel")!.GetComponent<RectTransform>()!;
        var rest = panel.AnchoredPosition;
        Assert.False(Hands.Shown(run.Host, "HitFlash"));

        var tower = Felt(run, () => run.Health.TakeDamage(1));
        Assert.Equal(1, sound.PlayCount(Sounds.BlockHit));
        Assert.Equal(0, sound.PlayCount(Sounds.PlayerHit));
        // Full health shows that the block took the whole hit.
        Assert.Equal(run.Health.maxHealth, run.Health.currentHealth);

        run.Health.TakeDamage(100000); // breaks the block
        // Breaking the block sets off feedback of its own, which has to fade before the next hit
        // is measured.
        run.Seconds(1f);
        var health = Felt(run, () => run.Health.TakeDamage(10));
        Assert.Equal(1, sound.PlayCount(Sounds.PlayerHit));

        // The lower bounds matter as much as the comparison: a hit on the tower is lighter but
        // must still be noticeable.
        Assert.True(tower.Flash > 0.1f && tower.Flash < health.Flash, $"flash on the tower {tower.Flash}, on the health {health.Flash}");
        Assert.True(tower.Swing > 0.5f && tower.Swing < health.Swing, $"shake on the tower {tower.Swing}, on the health {health.Swing}");

        (float Flash, float Swing) Felt(RunFixture fight, Action hit)
        {
            hit();
            // Read before a frame runs, so this is the flash at the strength the hit itself gave
            // it.
            float flash = feedback.Flash;
            Assert.True(Hands.Shown(fight.Host, "HitFlash"));
            Assert.True(fight.Host.Find("HitFlash")!.GetComponent<CanvasGroup>()!.Alpha > 0f);
            float swing = 0f;
            for (int i = 0; i < 10; i++)
            {
                fight.Frames(1);
                // A shaking panel can pass close to its resting place, so the widest of ten frames
                // is kept instead of a single reading.
                swing = MathF.Max(swing, Vector2.Distance(panel.AnchoredPosition, rest));
            }
            // Both go on their own and leave the panel where it was.
            fight.Seconds(1f);
            Assert.Equal(0f, feedback.Flash);
            Assert.False(Hands.Shown(fight.Host, "HitFlash"));
            Assert.False(feedback.IsShaking);
            Assert.Equal(rest, panel.AnchoredPosition);
            return (flash, swing);
        }
    }
}
