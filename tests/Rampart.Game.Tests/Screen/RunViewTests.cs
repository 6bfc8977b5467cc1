/*
 * Measures what the run's follow camera shows, by repeating its projection in the test instead of
 * reading drawn pixels. Each test loads the run scene at a given screen size, lets frames pass so
 * the camera takes its place, and then works from the camera's and the car's transforms. Projected
 * turns the mesh boxes below an object into one screen rectangle, which the checks on size,
 * framing and centring share. The second test also follows the picture's top edge down to the
 * ground to show that it stays on the land.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Content;

namespace Rampart.Game.Tests.Screen;

/// <summary>The run's follow camera: the car and its whole tower read at a glance on every screen.</summary>
public class RunViewTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    [InlineData(1080, 2400)]
    public void The_car_is_about_a_sixth_of_the_shorter_side_and_its_tower_is_on_the_screen(int width, int height)
    {
        using var host = GameHost.Headless(GameScenes.Register, width, height);
        // Four blocks are stored before the load, so that the scene builds a tower for the framing
        // checks.
        host.Store.Write("OwnedBlockCount", 4);
        Assert.True(host.LoadScene(GameScenes.GameScene));
        host.RunFrames(3);
        var camera = host.Find("Main Camera")!;
        var car = host.Find("PlayerCar")!;

        var tower = car.Transform.Find(CarModel.TowerRoot)!;
        // The tower hangs below the car, so it is left out here to measure the body alone. The
        // second measurement further down includes it.
        var body = Projected(camera, car, width, height, leaveOut: tower);
        float shorter = Math.Min(width, height);
        float size = MathF.Max(body.Width, body.Height);
        // On a 1280x720 screen the shorter side is 720, so the car's larger dimension must lie
        // between about 103 and 171 pixels.
        Assert.True(size > shorter / 7f && size < shorter / 4.2f, $"the car is {size:0} px across on a {width}x{height} screen");

        var whole = Projected(camera, car, width, height);
        // Y counts from the bottom, so the factor 0.9 keeps the top tenth of the screen clear of
        // the tower: on 720 pixels its top must stay below 648.
        Assert.True(whole.X > 0f && whole.XMax < width && whole.Y > 0f && whole.YMax < height * 0.9f, $"the car and its tower at {whole} are not all in view");
        // Leaning forward enough to see the tower's sides, not a steep look down on the tops of its blocks.
        // The upright view looks a little more steeply, so that its tall picture's top still shows land.
        Assert.True(camera.Transform.Forward.Y > (height > width ? -0.72f : -0.65f), $"the camera looks down along {camera.Transform.Forward}");
        // Compares the height with and without the tower, so a view too steep to show the tower's
        // sides fails even if everything is on the screen.
        Assert.True(whole.Height > (height > width ? 1.7f : 1.95f) * body.Height, $"the tower reads {whole.Height:0} px high over a car of {body.Height:0} px");
    }

    /// <summary>
    /// NaN for x and z means that the car stays where the scene put it. The other rows move it
    /// close to a wall or corner, where the view is most likely to run past the land.
    /// </summary>
    public static TheoryData<string, int, int, float, float> Placements() => new()
    {
        { "wide, at the start", 1280, 720, float.NaN, float.NaN },
        { "wide, at the south wall", 1280, 720, 0f, -31f },
        { "wide, in the south-west corner", 1920, 1080, -31f, -31f },
        { "upright, at the start", 720, 1280, float.NaN, float.NaN },
        { "upright, at the south wall", 720, 1280, 0f, -31f },
        { "upright, in the south-east corner", 1080, 2400, 31f, -31f },
        { "upright, at the north wall", 720, 1280, 0f, 31f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_car_sits_in_the_middle_with_the_arena_all_round_it_and_no_band_of_sky(string name, int width, int height, float x, float z)
    {
        using var host = GameHost.Headless(GameScenes.Register, width, height);
        Assert.True(host.LoadScene(GameScenes.GameScene));
        host.RunFrames(3);
        var camera = host.Find("Main Camera")!;
        var car = host.Find("PlayerCar")!;
        if (!float.IsNaN(x))
        {
            var body = car.GetComponent<RigidBody>()!;
            // The car keeps its own height, and x and z alone change.
            body.MovePosition(new Vector3(x, car.Transform.Position.Y, z));
        }
        // Two seconds give the camera time to follow the car to its new place before anything is
        // measured.
        host.RunSeconds(2f);
        // Confirms that the move took effect. Without this check, the assertions below could pass
        // for a car that never left its start.
        if (!float.IsNaN(x)) Assert.True(Vector2.Distance(new Vector2(x, z), new Vector2(car.Transform.Position.X, car.Transform.Position.Z)) < 1f, $"the car is at {car.Transform.Position}");

        // As much of the screen below the car as above it: the car's middle near the screen's.
        var bodyRect = Projected(camera, car, width, height, leaveOut: car.Transform.Find(CarModel.TowerRoot));
        float middle = bodyRect.Center.Y / height;
        Assert.True(middle > 0.38f && middle < 0.56f, $"{name}: the car's middle is at {middle:0.00} of the screen's height");

        // The top edge of the picture, corner to corner, looks down at the land within its reach, never over it.
        var cam = camera.GetComponent<Camera>()!;
        // Dividing by 360 and not 180 halves the field of view while converting it to radians: 60
        // degrees gives the tangent of 30, about 0.577. That is half the picture's height at
        // distance 1, and the aspect ratio widens it to half the width.
        float tan = MathF.Tan(cam.FieldOfView * MathF.PI / 360f), aspect = (float)width / height;
        foreach (float across in new[] { -1f, 0f, 1f })
        {
            // The direction is built in camera space, with z forward and y at the upper edge, and
            // then turned into the world by the camera's rotation.
            var ray = Vector3.Normalize(Vector3.Transform(new Vector3(across * tan * aspect, tan, 1f), camera.Transform.Rotation));
            var from = camera.Transform.Position;
            // This must come before the landing point is worked out, because that step divides by
            // the ray's downward part and has no meaning for a level or rising ray.
            Assert.True(ray.Y < -0.05f, $"{name}: the top edge at {across} looks along {ray}, at the sky");
            // Follows the ray to the ground at height 0. From a height of 20 with a ray Y of -0.5,
            // that is 40 units along the ray.
            var lands = from + ray * (from.Y / -ray.Y);
            Assert.True(MathF.Max(MathF.Abs(lands.X), MathF.Abs(lands.Z)) < Arena.SurroundHalfSize, $"{name}: the top edge at {across} lands at {lands}, past the land");
        }
    }

    /// <summary>The screen rectangle (pixels, bottom-left origin) of everything drawn under an object, less one subtree.</summary>
    private static Rect Projected(SceneObject cameraObject, SceneObject what, int width, int height, Transform? leaveOut = null)
    {
        var camera = cameraObject.GetComponent<Camera>()!;
        var inverse = Quaternion.Inverse(cameraObject.Transform.Rotation);
        float tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f), aspect = (float)width / height;
        // The extremes start inverted so that the first corner replaces them all. If nothing is
        // drawn, width and height come out as negative infinity, and the check on the car's size
        // fails.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var renderer in what.GetComponentsInChildren<MeshRenderer>())
        {
            if (!renderer.IsActiveAndEnabled || renderer.Mesh == null) continue;
            if (leaveOut != null && renderer.Transform.IsChildOf(leaveOut)) continue;
            var world = renderer.Transform.WorldMatrix;
            var min = renderer.Mesh.BoundsMin;
            var max = renderer.Mesh.BoundsMax;
            // The three bits of c choose the minimum or maximum on each axis, so 0 to 7 visits
            // every corner: c = 5 takes the maximum X, the minimum Y and the maximum Z. The result
            // encloses the mesh's box, which can be a little larger than its visible outline.
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
                // The corner goes from mesh to world space, then relative to the camera, and
                // finally through the inverse rotation, so that p.Z is the depth in front of the
                // camera.
                var p = Vector3.Transform(Vector3.Transform(corner, world) - cameraObject.Transform.Position, inverse);
                // Dividing by depth gives -1 to 1 across the view, which is then scaled to pixels:
                // p.X = 0 lands at half the width. This holds for corners in front of the camera,
                // where p.Z is positive.
                float x = (p.X / (p.Z * tan * aspect) + 1f) / 2f * width, y = (p.Y / (p.Z * tan) + 1f) / 2f * height;
                minX = MathF.Min(minX, x);
                maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y);
                maxY = MathF.Max(maxY, y);
            }
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }
}
