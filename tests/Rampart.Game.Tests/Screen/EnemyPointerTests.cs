/*
 * Places enemies at chosen offsets from the car in the game scene and checks which arrows
 * OffscreenEnemyPointers shows after a frame. The nested Run opens the scene at a given screen
 * size, silences the wave director and holds the pointers and the car. Tests add enemies through
 * it, advance the host by a frame, then read the shown count, positions and directions and compare
 * them with the pooled images. A frame must pass after each change, because the results read here
 * are those of the last update.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.UI;
using Rampart.Game.Content;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.EnemyWave;
using Rampart.Game.Scripts.Player.Camera;

namespace Rampart.Game.Tests.Screen;

/// <summary>The arrows at the screen's edge that point to enemies the camera does not show.</summary>
public class EnemyPointerTests
{
    /// <summary>The real run with its wave director switched off, so that only the enemies a test places are there.</summary>
    private sealed class Run : IDisposable
    {
        public readonly GameHost Host;
        public readonly OffscreenEnemyPointers Pointers;
        public readonly Transform Car;
        public readonly int Width, Height;

        public Run(int width, int height)
        {
            Width = width;
            Height = height;
            Host = GameHost.Headless(GameScenes.Register, width, height);
            Assert.True(Host.LoadScene(GameScenes.GameScene));
            // Switched off before the first frame runs, so the director gets no update in which to
            // add enemies of its own.
            Host.FindFirst<WaveManager>()!.Enabled = false;
            // The car is taken from the pointers' player field below, which must be filled by
            // then.
            Host.RunFrames(3);
            Pointers = Host.FindFirst<OffscreenEnemyPointers>()!;
            Car = Pointers.player!;
        }

        /// <summary>
        /// The offset is in world axes from the car: positive X is right on the screen and positive
        /// Z is ahead.
        /// </summary>
        public SceneObject Enemy(Vector3 fromCar) => Host.Runtime.Instantiate(EnemyTemplate.Enemy, Car.Position + fromCar, Quaternion.Identity);

        /// <summary>
        /// The inset is a fraction of the shorter side, so 1280 × 720 and 720 × 1280 both give 720
        /// times edgeInset.
        /// </summary>
        public float Inset => Pointers.edgeInset * MathF.Min(Width, Height);

        public void Dispose() => Host.Dispose();
    }

    public static TheoryData<string, int, int, Vector3, string> Places() => new()
    {
        { "far behind the car, wide screen", 1280, 720, new Vector3(0f, 0f, -30f), "bottom" },
        { "far to the east, wide screen", 1280, 720, new Vector3(45f, 0f, 0f), "right" },
        { "far to the west, upright screen", 720, 1280, new Vector3(-30f, 0f, 0f), "left" },
        { "far ahead, upright screen", 720, 1280, new Vector3(0f, 0f, 45f), "none" },
        { "behind the car, upright screen", 720, 1280, new Vector3(2f, 0f, -25f), "bottom" },
        { "beside the car, in sight", 1280, 720, new Vector3(4f, 0f, 3f), "none" },
        { "far ahead beyond the picture's top, upright screen", 720, 1280, new Vector3(0f, 0f, 140f), "top" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void An_enemy_off_the_screen_gets_an_arrow_on_the_edge_its_way(string name, int width, int height, Vector3 fromCar, string edge)
    {
        using var run = new Run(width, height);
        var enemy = run.Enemy(fromCar);
        run.Host.Frame();
        if (edge == "none")
        {
            // Far ahead is still on the picture (the arena's far end is in sight), and so is what stands beside the car.
            Assert.Equal(0, run.Pointers.ShownCount);
            return;
        }
        Assert.Equal(1, run.Pointers.ShownCount);
        Assert.Same(enemy, run.Pointers.ShownEnemy(0));
        var at = run.Pointers.ShownPosition(0);
        var towards = run.Pointers.ShownDirection(0);
        float inset = run.Inset;
        // Copying the arrow's own position and replacing one coordinate leaves the place along the
        // edge free, so the distance below measures just how far it is from the edge line. Y grows
        // upwards: the bottom edge is at the inset, and the top one lies below the portrait band.
        // The last arm is the left edge, as "none" has already returned.
        var (expectedAt, expectedWay) = edge switch
        {
            "bottom" => (at with { Y = inset }, -Vector2.UnitY),
            "right" => (at with { X = width - inset }, Vector2.UnitX),
            "top" => (at with { Y = height * (1f - run.Pointers.portraitTopBand) }, Vector2.UnitY),
            _ => (at with { X = inset }, -Vector2.UnitX),
        };
        Assert.True(Vector2.Distance(expectedAt, at) < 0.5f, $"{name}: the arrow is at {at}, not on the {edge} edge");
        // A dot product above 0.8 lets the arrow lean up to about 37 degrees from the edge's
        // outward direction, since the enemy is seldom straight across from it.
        Assert.True(Vector2.Dot(expectedWay, towards) > 0.8f, $"{name}: the arrow points {towards}");

        // The arrow's image sits there on the screen, with the dart for its direction.
        var image = run.Pointers.pointers[0];
        Assert.True(image.Enabled);
        var rect = UiLayout.ScreenRect(image.GetComponent<RectTransform>()!);
        Assert.True(Vector2.Distance(at, rect.Center) < 1f, $"{name}: the image is at {rect.Center}, the arrow at {at}");
        float angle = MathF.Atan2(towards.Y, towards.X);
        // Turns the angle into a sprite index. Atan2 gives negative angles for the lower half, so
        // one full turn of steps is added before the remainder is taken. With 16 directions,
        // straight down is -4, which becomes 12, while straight right stays 0.
        int step = ((int)MathF.Round(angle / (2f * MathF.PI) * EnemyPointers.Directions) + EnemyPointers.Directions) % EnemyPointers.Directions;
        Assert.Same(run.Pointers.directionSprites[step], image.Sprite);

        // Brought into sight, it needs no arrow.
        enemy.Transform.Position = run.Car.Position + new Vector3(3f, 0f, 2f);
        run.Host.Frame();
        Assert.Equal(0, run.Pointers.ShownCount);
        Assert.False(image.Enabled);
    }

    [Fact]
    public void Hundreds_of_enemies_off_the_screen_share_the_pool_nearest_first_and_arrows_never_pile_up()
    {
        using var run = new Run(1280, 720);
        // Three hundred in a fan far behind the car, and one nearer than all of them.
        for (int i = 0; i < 300; i++)
        {
            // Ten rows of thirty: across runs from -21.75 to 21.75, and back from 22 to 32.8
            // because i / 30 is a whole-number division. Enemy 31 stands at -20.25 across and 23.2
            // back.
            float across = (i % 30 - 14.5f) * 1.5f, back = 22f + i / 30 * 1.2f;
            run.Enemy(new Vector3(across, 0f, -back));
        }
        // About 18 units away, against at least 22 for the fan. It is added last, so being first
        // in the list must come from its distance and not from the order of creation.
        var nearest = run.Enemy(new Vector3(-6f, 0f, -17f));
        run.Host.Frame();

        int shown = run.Pointers.ShownCount;
        // At least two arrows are needed, or the spacing check below would have no pair to
        // compare.
        Assert.InRange(shown, 2, EnemyPointers.PoolSize);
        Assert.Same(nearest, run.Pointers.ShownEnemy(0));
        float spacing = run.Pointers.mergeSpacing * 720f;
        for (int i = 0; i < shown; i++)
        {
            var at = run.Pointers.ShownPosition(i);
            float top = 720f * (1f - run.Pointers.landscapeTopBand);
            Assert.True(at.X >= run.Inset - 0.5f && at.X <= 1280 - run.Inset + 0.5f && at.Y >= run.Inset - 0.5f && at.Y <= top + 0.5f, $"arrow at {at} is off the screen or under the top bar");
            for (int j = 0; j < i; j++)
                Assert.True(Vector2.Distance(at, run.Pointers.ShownPosition(j)) >= spacing, $"arrows {j} and {i} pile up at {at}");
        }
        // Counting enabled images over the whole pool also catches one left on beyond the shown
        // count.
        int enabled = run.Pointers.pointers.Count(p => p.Enabled);
        Assert.Equal(shown, enabled);
    }

    [Fact]
    public void The_arrows_go_while_the_run_stands_still()
    {
        using var run = new Run(1280, 720);
        run.Enemy(new Vector3(0f, 0f, -30f));
        run.Host.Frame();
        Assert.Equal(1, run.Pointers.ShownCount);
        // The enemy stays where it is and the frame still runs, so the stopped time is what must
        // clear the arrow.
        run.Host.Runtime.Time.TimeScale = 0f;
        run.Host.Frame();
        Assert.Equal(0, run.Pointers.ShownCount);
        Assert.DoesNotContain(run.Pointers.pointers, p => p.Enabled);
    }
}
