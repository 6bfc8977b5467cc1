/*
 * Builds a small headless scene with a car, a base, a camera and an icon on a canvas, and checks
 * where MinimapController puts the camera and MinimapBaseIcon the icon. The tests open it through
 * Map.Open, change the car, a link or a setting, run a frame so that the scripts act on it, and
 * read the result. The icon's place is the base's offset from the car in the map's axes, scaled
 * and held within 100 units of the centre.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Maths;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Player.Camera;

namespace Rampart.Game.Tests.Minimap;

/// <summary>The minimap camera above the car and the base icon on the round map.</summary>
public class MinimapTests
{
    /// <summary>
    /// Keeps the host together with the objects its scene builder creates. The null! fields are
    /// filled by the time Open returns, and disposing the map disposes the host.
    /// </summary>
    private sealed class Map : IDisposable
    {
        public GameHost Host = null!;
        public SceneObject Car = null!, Base = null!, Cam = null!;
        public MinimapController Controller = null!;
        public MinimapBaseIcon Icon = null!;
        public RectTransform IconRect = null!;

        /// <summary>
        /// The yaw is the car's heading in degrees; baseOffset is measured from the car in world
        /// axes. The configure callback runs after the links are set and before the first frame, so
        /// it can override them.
        /// </summary>
        public static Map Open(float yaw, Vector3 baseOffset, Action<Map>? configure = null)
        {
            var m = new Map();
            m.Host = GameHost.Headless(scenes => scenes.Register("Fixture", () =>
            {
                var content = new SceneContent();
                m.Car = content.Add(new SceneObject("Car"));
                // The car is off the origin, so an icon placed by the base's world position
                // instead of its offset from the car would miss.
                m.Car.Transform.LocalPosition = new Vector3(5f, 0.5f, -7f);
                m.Car.Transform.LocalRotation = Rotations.Euler(0f, yaw, 0f);
                m.Base = content.Add(new SceneObject("Base"));
                m.Base.Transform.LocalPosition = m.Car.Transform.LocalPosition + baseOffset;
                m.Cam = content.Add(new SceneObject("MinimapCamera"));
                m.Controller = m.Cam.AddComponent(new MinimapController { playerTarget = m.Car.Transform });
                var canvas = content.Add(new SceneObject("Canvas"));
                canvas.AddComponent<RectTransform>();
                canvas.AddComponent<Canvas>();
                var icon = new SceneObject("BaseIcon", canvas);
                m.IconRect = icon.AddComponent<RectTransform>();
                m.Icon = icon.AddComponent(new MinimapBaseIcon { player = m.Car.Transform, baseTarget = m.Base.Transform, minimapCam = m.Cam.Transform });
                configure?.Invoke(m);
                return content;
            }));
            m.Host.LoadScene("Fixture");
            m.Host.Frame();
            return m;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// At (300, 0, 300) the flat distance is 424; cut to 100, it leaves 70.7 on each axis. Facing
    /// east, the car's right is south, so a base 60 to the north lands at −60 across.
    /// </summary>
    public static TheoryData<string, float, Vector3, float, Vector2> Placements() => new()
    {
        { "60 ahead sits 60 above the centre", 0f, new Vector3(0f, 0f, 60f), 1f, new Vector2(0f, 60f) },
        { "250 ahead is pinned to the rim", 0f, new Vector3(0f, 0f, 250f), 1f, new Vector2(0f, 100f) },
        { "exactly on the rim stays there", 0f, new Vector3(0f, 0f, 100f), 1f, new Vector2(0f, 100f) },
        { "the height difference does not count", 0f, new Vector3(0f, 40f, 60f), 1f, new Vector2(0f, 60f) },
        { "behind and to the right", 0f, new Vector3(30f, 0f, -40f), 1f, new Vector2(30f, -40f) },
        { "far on the diagonal keeps its direction", 0f, new Vector3(300f, 0f, 300f), 1f, new Vector2(70.7107f, 70.7107f) },
        { "facing east, the north base lies left", 90f, new Vector3(0f, 0f, 60f), 1f, new Vector2(-60f, 0f) },
        { "facing east, the far east base is straight up", 90f, new Vector3(250f, 0f, 0f), 1f, new Vector2(0f, 100f) },
        { "facing south, the north base is straight down", 180f, new Vector3(0f, 0f, 60f), 1f, new Vector2(0f, -60f) },
        { "the scale maps world units to map units", 0f, new Vector3(0f, 0f, 30f), 2.5f, new Vector2(0f, 75f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_base_icon_points_to_the_base_in_the_turning_maps_axes(string name, float yaw, Vector3 baseOffset, float scale, Vector2 expected)
    {
        using var map = Map.Open(yaw, baseOffset, m => m.Icon.scale = scale);
        map.Host.Frame();
        var at = map.IconRect.AnchoredPosition;
        Assert.True(Vector2.Distance(expected, at) < 0.01f, $"{name}: expected {expected}, got {at}");
        Assert.Equal(Quaternion.Identity, map.Icon.Transform.LocalRotation);
    }

    [Fact]
    public void The_camera_hangs_above_the_car_looking_down_with_the_heading_at_the_top()
    {
        using var map = Map.Open(35f, Vector3.Zero);
        map.Car.Transform.Position = new Vector3(-12f, 1f, 20f);
        map.Car.Transform.Rotation = Rotations.Euler(0f, 120f, 0f);
        map.Host.Frame();
        var cam = map.Cam.Transform;
        // The default height of 50 is added to the car's own height of 1, not measured from the
        // ground.
        Assert.True(Vector3.Distance(new Vector3(-12f, 51f, 20f), cam.Position) < 1e-4f);
        Assert.True(Vector3.Distance(-Vector3.UnitY, cam.Forward) < 1e-4f, $"forward {cam.Forward}");
        Assert.True(Vector3.Distance(map.Car.Transform.Forward, cam.Up) < 1e-4f, $"up {cam.Up} for heading {map.Car.Transform.Forward}");

        // Both settings take effect in the next frame. Without turning, the top of the map is +Z
        // although the car still heads 120°.
        map.Controller.rotateWithPlayer = false;
        map.Controller.height = 30f;
        map.Host.Frame();
        Assert.True(Vector3.Distance(new Vector3(-12f, 31f, 20f), cam.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, cam.Up) < 1e-4f, $"up {cam.Up}");
    }

    [Fact]
    public void Driving_in_a_circle_carries_the_far_base_icon_round_the_rim()
    {
        using var map = Map.Open(0f, new Vector3(0f, 0f, 400f));
        var seen = new List<Vector2>();
        for (int step = 0; step < 8; step++)
        {
            // The car turns on the spot with the base 400 away, so the icon stays at 100 from the
            // centre and only its angle changes.
            map.Car.Transform.Rotation = Rotations.Euler(0f, step * 45f, 0f);
            map.Host.Frame();
            var at = map.IconRect.AnchoredPosition;
            Assert.Equal(100f, at.Length(), 2);
            seen.Add(at);
        }
        // Turning right carries the base to the left of the map: it goes round anticlockwise.
        for (int step = 1; step < 8; step++)
        {
            float turn = MathF.Atan2(seen[step].Y, seen[step].X) - MathF.Atan2(seen[step - 1].Y, seen[step - 1].X);
            // Atan2 jumps from π to −π at the left of the map. A step from 180° to −135° gives
            // −315°, and adding a full turn restores the 45°.
            if (turn < -MathF.PI) turn += 2f * MathF.PI;
            Assert.Equal(MathF.PI / 4f, turn, 3);
        }
    }

    public static TheoryData<string> MissingLinks() => new() { "player", "baseTarget", "minimapCam" };

    [Theory]
    [MemberData(nameof(MissingLinks))]
    public void With_a_link_missing_the_icon_stays_where_it_was(string missing)
    {
        using var map = Map.Open(0f, new Vector3(0f, 0f, 60f));
        map.Host.Frame();
        Assert.Equal(new Vector2(0f, 60f), map.IconRect.AnchoredPosition);
        switch (missing)
        {
            case "player": map.Icon.player = null; break;
            // This link is broken by destroying the object, not by clearing the field: the icon
            // has to notice that the target it still refers to is gone.
            case "baseTarget": map.Host.Runtime.DestroyNow(map.Base); break;
            default: map.Icon.minimapCam = null; break;
        }
        // The base is now 30 ahead, so an icon that was still being updated would move to (0, 30).
        map.Car.Transform.Position += new Vector3(0f, 0f, 30f);
        map.Host.Frame();
        Assert.Equal(new Vector2(0f, 60f), map.IconRect.AnchoredPosition);
    }
}
