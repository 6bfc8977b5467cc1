using Rampart.Game.Balance;
using Rampart.Game.Scripts.Player.Weapons;
using Rampart.Game.Scripts.Run;

namespace Rampart.Game.Tests.Balance;

/// <summary>
/// The DPS a garage card shows is what the weapon takes off the crowd in a run: each kind alone on the car, played by
/// the balance table's pilots, measures within half again of the shown figure, so the cards compare kinds as a run
/// does and a tuning change that moves a weapon shows here.
/// </summary>
public class ShownDamageTests
{
    [Theory]
    [InlineData("gun-0", Pilots.Parked, WeaponKind.GunTurret, 0)]
    [InlineData("gun-1", Pilots.Parked, WeaponKind.GunTurret, 1)]
    [InlineData("flame-0", Pilots.Parked, WeaponKind.Flamethrower, 0)]
    [InlineData("flame-1", Pilots.Parked, WeaponKind.Flamethrower, 1)]
    [InlineData("saw-0", Pilots.Parked, WeaponKind.SawLauncher, 0)]
    [InlineData("saw-1", Pilots.Parked, WeaponKind.SawLauncher, 1)]
    [InlineData("body-0", Pilots.Novice, WeaponKind.BodyGun, 0)]
    public void The_shown_damage_a_second_is_what_a_run_measures(string loadout, string pilot, WeaponKind kind, int level)
    {
        var stats = kind switch
        {
            WeaponKind.GunTurret => WeaponStats.GunTurret,
            WeaponKind.Flamethrower => WeaponStats.Flamethrower,
            WeaponKind.SawLauncher => WeaponStats.SawLauncher,
            _ => WeaponStats.BodyGun,
        };
        // Ten seeds, as the balance table plays: with one block of 25 health on the car, whether the block outlives the
        // first wave (and the weapon meets the larger second) is close to a toss, and three seeds could all fall one way.
        double damage = 0, seconds = 0;
        for (int seed = 1; seed <= 10; seed++)
        {
            var outcome = BalancePlay.Play(pilot, BalanceLoadout.Named(loadout)!, seed, maxSeconds: 120f);
            damage += outcome.Damage[(int)kind];
            seconds += outcome.Seconds;
        }
        double measured = damage / seconds, shown = stats.CrowdDps[level];
        Assert.True(measured > shown / 1.5 && measured < shown * 1.5,
            $"{loadout}: the garage shows DPS {shown}, ten {pilot} runs measured {measured:F1}");
    }
}
