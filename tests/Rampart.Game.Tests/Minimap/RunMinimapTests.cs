using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Input;
using Rampart.Engine.Maths;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Player.Base;
using Rampart.Game.Scripts.Player.Camera;

namespace Rampart.Game.Tests.Minimap;

/// <summary>The minimap of the real run: its picture, its place on the screen and the base icon as the car turns.</summary>
public class RunMinimapTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    [InlineData(1080, 2400)]
    public void The_round_map_sits_in_the_top_right_corner_clear_of_the_other_panels(int width, int height)
    {
        using var host = GameHost.Headless(GameScenes.Register, width, height);
        Assert.True(host.LoadScene(GameScenes.GameScene));
        host.RunFrames(3);
        var map = UiLayout.ScreenRect(host.Find("Minimap")!.GetComponent<RectTransform>()!);
        Assert.True(map.X >= 0f && map.Y >= 0f && map.XMax <= width && map.YMax <= height, $"the map at {map} leaves the screen");
        Assert.True(map.Center.X > width / 2f && map.Center.Y > height / 2f, $"the map at {map} is not in the top-right quarter");
        Assert.InRange(map.Width / map.Height, 0.99f, 1.01f);
        foreach (var other in new[] { "Money Panel", "BasePanel", "Health Panel", "Joystick Area" })
        {
            var o = host.Find(other);
            if (o == null) continue;
            var rect = UiLayout.ScreenRect(o.GetComponent<RectTransform>()!);
            bool overlap = map.X < rect.XMax && rect.X < map.XMax && map.Y < rect.YMax && rect.Y < map.YMax;
            Assert.False(overlap, $"the map {map} covers {other} {rect}");
        }
    }

    [Fact]
    public void The_map_camera_draws_into_the_maps_picture_from_above_the_car_and_the_far_base_sits_on_the_rim()
    {
        using var host = GameHost.Headless(GameScenes.Register);
        Assert.True(host.LoadScene(GameScenes.GameScene));
        host.RunFrames(3);
        var controller = host.FindFirst<MinimapController>()!;
        var camera = controller.GetComponent<Camera>()!;
        var view = host.Find("Minimap View")!.GetComponent<Image>()!;
        Assert.NotNull(camera.TargetTexture);
        Assert.Same(camera.TargetTexture, view.Texture);
        Assert.Same(Sprite.Circle, view.Sprite);
        Assert.True(camera.Orthographic);

        var car = controller.playerTarget!;
        Assert.True(Vector3.Distance(car.Position + new Vector3(0f, RunMinimap.CameraHeight, 0f), controller.Transform.Position) < 1e-3f);
        var icon = host.FindFirst<MinimapBaseIcon>()!;
        Assert.Same(host.FindFirst<BaseZone>()!.Transform, icon.baseTarget);
        var rect = icon.GetComponent<RectTransform>()!;

        // The pad is further than the map reaches: the icon rides the rim, on the side the pad lies.
        float toPad = Vector3.Distance(car.Position, icon.baseTarget!.Position);
        Assert.True(toPad > RunMinimap.ViewRadius);
        Assert.Equal(icon.mapRadius, rect.AnchoredPosition.Length(), 2);
        Assert.True(rect.AnchoredPosition.X > 0f, $"the pad lies to the car's right, the icon is at {rect.AnchoredPosition}");

        // Turned round, the car still has the pad to the east: the map does not turn, so neither does the icon.
        var before = rect.AnchoredPosition;
        car.Rotation = Rotations.Euler(0f, 180f, 0f);
        host.Frame();
        Assert.True(Vector2.Distance(before, rect.AnchoredPosition) < 0.01f, $"icon moved from {before} to {rect.AnchoredPosition}");

        // Driven next to the pad, the icon leaves the rim and shows where the pad is.
        car.Position = icon.baseTarget.Position + new Vector3(0f, 0f, -5f);
        car.Rotation = Quaternion.Identity;
        host.Frame();
        Assert.True(Vector2.Distance(new Vector2(0f, 5f * icon.scale), rect.AnchoredPosition) < 0.5f, $"icon at {rect.AnchoredPosition}");
    }

    [Fact]
    public void The_map_keeps_north_up_as_the_car_turns_and_drives_and_its_up_is_the_screens_up()
    {
        using var host = GameHost.Headless(GameScenes.Register, 1280, 720);
        Assert.True(host.LoadScene(GameScenes.GameScene));
        host.RunFrames(3);
        var controller = host.FindFirst<MinimapController>()!;
        var map = controller.Transform;
        var car = controller.playerTarget!;
        var screen = host.Find("Main Camera")!.Transform;
        var startHeading = car.Forward;
        float turned = 0f;
        // Right, then down, then left the screen: the car turns through more than half a circle.
        Key[] keys = [Key.D, Key.S, Key.A];
        foreach (var key in keys)
        {
            host.HeadlessScreen!.InputFeed = input => input.SetKey(key, true);
            for (int i = 0; i < 60; i++)
            {
                host.Frame();
                turned = MathF.Max(turned, MathF.Acos(Math.Clamp(Vector3.Dot(startHeading, car.Forward), -1f, 1f)) * 180f / MathF.PI);
                Assert.True(Vector3.Distance(-Vector3.UnitY, map.Forward) < 1e-4f, $"the map looks along {map.Forward}");
                Assert.True(Vector3.Distance(Vector3.UnitZ, map.Up) < 1e-4f, $"the map's top points {map.Up} with the car heading {car.Forward}");
                Assert.True(Vector3.Distance(Vector3.UnitX, map.Right) < 1e-4f, $"the map's right points {map.Right}");
            }
        }
        Assert.True(turned > 120f, $"the car turned only {turned} degrees");

        // Once the camera has caught up with the car, up the screen is north on the ground, as up the map is; right is
        // east on both.
        host.HeadlessScreen!.InputFeed = null;
        host.RunSeconds(2f);
        var screenUp = Vector3.Normalize(new Vector3(screen.Forward.X, 0f, screen.Forward.Z));
        Assert.True(Vector3.Distance(Vector3.UnitZ, screenUp) < 0.02f, $"the screen looks along {screen.Forward}");
        Assert.True(Vector3.Distance(Vector3.UnitX, screen.Right) < 0.02f, $"the screen's right is {screen.Right}");
    }

    [Fact]
    public void The_map_shows_enemies_and_coins_as_dots_and_the_screen_shows_their_models_and_no_dot()
    {
        using var host = GameHost.Headless(GameScenes.Register, 1280, 720);
        Assert.True(host.LoadScene(GameScenes.GameScene));
        host.RunFrames(3);
        var car = host.FindFirst<MinimapController>()!.playerTarget!;
        var ahead = car.Position + car.Forward * 6f;
        host.Runtime.Instantiate(Content.Templates.EnemyTemplate.Enemy, ahead, Quaternion.Identity);
        host.Runtime.Instantiate(Content.Templates.CoinTemplate.Coin, ahead + new Vector3(2f, 0.6f, 0f), Quaternion.Identity);
        host.RunFrames(2);

        var list = new DrawList();
        list.Build(host.Runtime, 1280, 720);
        // Mesh names (any level of detail) each view draws, once per copy.
        List<string> MeshesOf(DrawViewKind kind) => list.Views.Where(v => v.Kind == kind)
            .SelectMany(v => list.Batches.GetRange(v.FirstBatch, v.BatchCount))
            .Where(b => b.Kind == DrawBatchKind.Meshes)
            .SelectMany(b => Enumerable.Repeat(b.Mesh!.Name.Split('~')[0], b.Count)).ToList();
        var map = MeshesOf(DrawViewKind.Picture);
        var screen = MeshesOf(DrawViewKind.Screen);
        var shadow = MeshesOf(DrawViewKind.Shadow);

        Assert.Equal(2, map.Count(name => name == "MapDot"));
        // A few pixels across on the map, a dot is drawn with fewer edges than its dozen.
        Assert.All(list.Views.Where(v => v.Kind == DrawViewKind.Picture).SelectMany(v => list.Batches.GetRange(v.FirstBatch, v.BatchCount))
            .Where(b => b.Mesh!.Name.StartsWith("MapDot")), b => Assert.True(b.Mesh!.TriangleCount < 12, $"{b.Mesh.Name} has {b.Mesh.TriangleCount} triangles"));
        Assert.DoesNotContain("EnemyBody", map);
        Assert.DoesNotContain("CoinDisc", map);
        Assert.Contains("EnemyBody", screen);
        Assert.Contains("CoinDisc", screen);
        Assert.DoesNotContain("MapDot", screen);
        Assert.DoesNotContain("MapDot", shadow);
        // The enemy casts its shadow with its simpler shadow mesh.
        Assert.Contains("EnemyBodyShadow", shadow);
    }
}
