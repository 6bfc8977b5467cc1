/*
 * Checks that the car's contact zone charges one hit per interval however many enemies touch it,
 * by counting its log lines and comparing the health lost.
 */
using System.Numerics;

namespace Rampart.Game.Tests.Fight;

public class DamageZoneTests
{
    private const string ZoneLine = "Enemy attacking! Damage sent to Health Controller.";

    [Fact]
    public void ThreeEnemiesAgainstTheCarCostOneContactHitASecondInAllTheFirstAtOnce()
    {
        using var run = RunFixture.OpenWithoutWaves();
        var car = run.Car.Transform.Position;
        // Against the nose, the tail and one side; their own strikes do nothing here, so only the zone hurts.
        foreach (var offset in new[] { new Vector3(0f, 0f, 1.7f), new Vector3(0f, 0f, -1.7f), new Vector3(1.3f, 0f, 0f) })
            run.SpawnEnemy(car + offset).damage = 0f;
        int hit = run.Host.FindFirst<Scripts.Player.Health.PlayerDamageZone>()!.damageAmount;
        Assert.True(run.RunUntil(() => run.Host.Log.Count(ZoneLine) > 0, 0.5f), "no contact");
        Assert.Equal(100 - hit, run.Health.currentHealth);
        // Hits fall at about 0, 1, 2 and 3 seconds, so stopping at 3.5 keeps clear of the next; a
        // timer per enemy would give about twelve.
        run.Seconds(3.5f);
        Assert.Equal(4, run.Host.Log.Count(ZoneLine));
        Assert.Equal(100 - 4 * hit, run.Health.currentHealth);
    }
}
