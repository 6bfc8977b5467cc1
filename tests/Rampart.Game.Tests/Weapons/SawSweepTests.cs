using System.Numerics;
using Rampart.Engine.Physics;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.Player.Weapons.SawTuret;

namespace Rampart.Game.Tests.Weapons;

/// <summary>
/// A saw in flight sweeps for contacts only in the steps whose motion could carry it through something: what it meets
/// and when must be what it would be if it swept every step.
/// </summary>
public class SawSweepTests
{
    /// <summary>A top-level saw thrown from the floor along +Z at a speed, in a yard where a test has placed what it meets.</summary>
    private static SawMover Throw(WeaponFixture yard, float speed)
    {
        var saw = yard.Place(SawTemplates.Levels[2], new Vector3(0f, SawTemplates.Diameter[2] / 2f, 0f)).GetComponent<SawMover>()!;
        saw.speed = speed;
        while (!saw.Launched) yard.Frames(1);
        return saw;
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(10f, true)]
    [InlineData(60f, false)]
    [InlineData(60f, true)]
    [InlineData(200f, false)]
    [InlineData(200f, true)]
    public void A_saw_never_passes_through_a_thin_wall_or_an_enemy_however_fast(float speed, bool enemy)
    {
        using var yard = new WeaponFixture();
        if (enemy) yard.Dummy(new Vector3(0f, 0f, 6f));
        else yard.Wall(new Vector3(0f, 1f, 6f), new Vector3(6f, 2f, 0.02f), "Scenery");
        var saw = Throw(yard, speed);
        float farthest = 0f;
        for (int i = 0; i < 60; i++)
        {
            yard.Frames(1);
            farthest = MathF.Max(farthest, saw.Transform.Position.Z);
        }
        float stop = 6f - (enemy ? 0.4f : 0.01f);
        Assert.True(farthest < stop, $"the saw reached {farthest}, beyond {stop}");
        Assert.True(farthest > stop - SawTemplates.Diameter[2], $"the saw stopped at {farthest}, short of what it met");
    }

    [Fact]
    public void A_saw_at_its_own_speed_flies_and_cuts_as_it_would_sweeping_every_step()
    {
        var swept = Flight(sweepOnlyWhenFast: false);
        var spared = Flight(sweepOnlyWhenFast: true);
        // The same life, and the same first cut on the same frame, for the same damage.
        Assert.Equal(swept.Path.Count, spared.Path.Count);
        Assert.True(swept.FirstCut > 0);
        Assert.Equal(swept.FirstCut, spared.FirstCut);
        Assert.Equal(swept.Lost, spared.Lost);
        // Up to the cut, the same flight (the fall from the launcher, the landing, the roll), within a step of its
        // motion: a sweeping saw is held a few hundredths off the floor it falls on for a step by its sweep's
        // contact, the other lands on it a step sooner, a little into it, and is lifted out.
        float step = (10f + 7f) * 0.02f;
        for (int i = 0; i <= swept.FirstCut; i++)
            Assert.True(Vector3.Distance(swept.Path[i], spared.Path[i]) < step, $"frame {i}: {swept.Path[i]} against {spared.Path[i]}");
        // Then both grind along the enemy they met, never parting by the saw's radius.
        for (int i = swept.FirstCut; i < swept.Path.Count; i++)
            Assert.True(Vector3.Distance(swept.Path[i], spared.Path[i]) < SawTemplates.Diameter[2] / 2f, $"frame {i}: {swept.Path[i]} against {spared.Path[i]}");
    }

    private static (List<Vector3> Path, int FirstCut, float Lost) Flight(bool sweepOnlyWhenFast)
    {
        using var yard = new WeaponFixture();
        yard.Runtime.GetModule<PhysicsWorld>()!.SweepOnlyWhenFast = sweepOnlyWhenFast;
        var target = yard.Target(new Vector3(0.3f, 0f, 8f));
        yard.Wall(new Vector3(0f, 1f, 14f), new Vector3(6f, 2f, 0.3f), "Scenery");
        var saw = yard.Place(SawTemplates.Levels[2], new Vector3(0f, 2.5f, 0f)).GetComponent<SawMover>()!;
        var path = new List<Vector3>();
        int firstCut = -1;
        for (int frame = 0; WeaponFixture.InPlay(saw); frame++)
        {
            yard.Frames(1);
            path.Add(saw.Transform.Position);
            if (firstCut < 0 && WeaponFixture.Lost(target) > 0f) firstCut = frame;
        }
        return (path, firstCut, WeaponFixture.Lost(target));
    }
}
