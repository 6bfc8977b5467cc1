/*
 * Checks how the game's camera follows the car, fades what hides it and frames the wreck after a
 * defeat. The tests of following and of scenery fading build small scenes by hand through Scene
 * and Blocked, while those of crowd fading and wreck framing load the real game scene. Each
 * arranges objects, steps frames so that the camera's components can react, then reads transforms
 * or materials. Renderers can share one material, so the fading tests look both at what a renderer
 * now draws with and at whether the shared original kept its full alpha.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Player.Camera;

namespace Rampart.Game.Tests.Driving;

public class CameraTests
{
    /// <summary>
    /// The camera is placed and the settings applied before the component is attached and spawned,
    /// so it starts with both. The caller disposes the host.
    /// </summary>
    private static (GameHost Host, SceneObject Car, SceneObject Camera) Scene(Vector3 cameraAt, Action<CameraFollow> set)
    {
        var host = GameHost.Headless(_ => { });
        var car = host.Runtime.Spawn(new SceneObject("PlayerCar"));
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = cameraAt;
        var follow = new CameraFollow { target = car.Transform };
        set(follow);
        camera.AddComponent(follow);
        host.Runtime.Spawn(camera);
        return (host, car, camera);
    }

    [Fact]
    public void TheCameraClosesOnItsPlaceWithoutEverPassingIt()
    {
        var (host, car, camera) = Scene(new Vector3(0, 10, -10), c => { });
        using var _ = host;
        // The offset is measured from where camera and car stand at the start, so this frame must
        // run before the car moves. With the car at the origin the offset equals the camera's own
        // position.
        host.Frame();
        var offset = camera.GetComponent<CameraFollow>()!.offset;
        Assert.Equal(new Vector3(0, 10, -10), offset);
        car.Transform.Position = new Vector3(0, 0, 30);
        // The car at z 30 with an offset of -10 puts the camera's place at z 20, so the gap starts
        // at 30.
        var desired = car.Transform.Position + offset;
        float previous = float.MaxValue;
        for (int i = 0; i < 240; i++)
        {
            host.Frame();
            // Car and camera differ from their goal only along z, so a signed gap on that axis
            // shows overshoot as a negative number, which a distance would hide.
            float gap = desired.Z - camera.Transform.Position.Z;
            Assert.True(gap >= 0f, $"frame {i}: the camera passed its place by {-gap}");
            // The gap may never widen from one frame to the next; the small allowance is for float
            // rounding once the camera has nearly arrived.
            Assert.True(gap <= previous + 1e-5f);
            previous = gap;
        }
        Assert.Equal(desired, camera.Transform.Position, new Near(1e-3f));
        Assert.Equal(Vector3.Normalize(car.Transform.Position - camera.Transform.Position), camera.Transform.Forward, new Near(1e-4f));
    }

    [Fact]
    public void TheOffsetStaysInWorldAxesWhenTheCarTurns()
    {
        var (host, car, camera) = Scene(new Vector3(0, 10, -10), c => { });
        using var _ = host;
        host.RunFrames(5);
        // An offset that turned with the car would take the camera to about (-10, 10, 0) after
        // this quarter turn.
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        host.RunFrames(120);
        Assert.Equal(new Vector3(0, 10, -10), camera.Transform.Position, new Near(1e-3f));
    }

    [Fact]
    public void WithoutAutoOffsetTheCameraEasesToTheGivenOffset()
    {
        // A measured offset would leave the camera at (50, 50, 50). With the car at the origin,
        // arriving at the given offset proves that the setting was used.
        var (host, _, camera) = Scene(new Vector3(50, 50, 50), c => { c.autoOffset = false; c.offset = new Vector3(0, 5, -5); });
        using var __ = host;
        host.RunFrames(240);
        Assert.Equal(new Vector3(0, 5, -5), camera.Transform.Position, new Near(1e-3f));
    }

    /// <summary>Camera at (0, 10, −10) looking at a car at the origin, with a wall in between on the "Obstacle" layer.</summary>
    private sealed class Blocked : IDisposable
    {
        public readonly GameHost Host = GameHost.Headless(_ => { });
        public readonly SceneObject Car;
        public readonly SceneObject Wall;
        public readonly CameraObstructionFader Fader;
        /// <summary>
        /// All pieces draw with this one instance, so a fade written straight into it would show on
        /// the bystander and on Shared itself.
        /// </summary>
        public readonly Material Shared = new(Shader.LitFade, Color.White, "shared");

        /// <summary>
        /// The mask holds one bit for each layer, and 0 selects none. dressCar runs before the car
        /// is spawned, so whatever it adds is there from the start.
        /// </summary>
        public Blocked(int mask, Action<SceneObject>? dressCar = null)
        {
            Car = new SceneObject("PlayerCar");
            Car.AddComponent(new BoxCollider());
            dressCar?.Invoke(Car);
            Host.Runtime.Spawn(Car);
            // This is the midpoint of the line from the camera at (0, 10, -10) to the car at the
            // origin, so the box stands squarely across the view.
            Wall = Piece("Wall", new Vector3(0, 5, -5));
            var camera = new SceneObject("Main Camera");
            camera.Transform.Position = new Vector3(0, 10, -10);
            Fader = camera.AddComponent(new CameraObstructionFader { playerTransform = Car.Transform, obstacleLayer = mask });
            Host.Runtime.Spawn(camera);
        }

        public SceneObject Piece(string name, Vector3 at)
        {
            var o = new SceneObject(name) { Layer = GameLayers.Obstacle };
            o.Transform.Position = at;
            o.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 1) });
            o.AddComponent(new MeshRenderer(Mesh.Cube, Shared));
            return Host.Runtime.Spawn(o);
        }

        /// <summary>
        /// Reads the material the renderer holds at this moment, which is a faded copy or Shared,
        /// depending on what the fader has done.
        /// </summary>
        public float Alpha(SceneObject o) => o.GetComponent<MeshRenderer>()!.SharedMaterials[0].Color.A;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void AnEmptyMaskFadesNothing()
    {
        using var scene = new Blocked(0);
        scene.Host.RunFrames(60);
        Assert.Empty(scene.Fader.FadedObjects);
        Assert.Equal(1f, scene.Alpha(scene.Wall));
    }

    [Fact]
    public void ABlockingPieceFadesOnItsOwnCopyAndIsDroppedOnlyBackAtNearlyOne()
    {
        using var scene = new Blocked(1 << GameLayers.Obstacle);
        var bystander = scene.Piece("Bystander", new Vector3(30, 0, 0));
        scene.Host.RunFrames(60);
        // The alpha eases towards 0.3, so it is compared to two decimals only.
        Assert.Equal(0.3f, scene.Alpha(scene.Wall), 2);
        Assert.Equal(1f, scene.Alpha(bystander));
        Assert.Equal(1f, scene.Shared.Color.A);

        // Moving the wall 30 units aside clears the view and starts the fade back.
        scene.Wall.Transform.Position = new Vector3(30, 5, -5);
        int framesWithRecord = 0;
        // The cap of 200 frames ends the loop if the record is never dropped, and the range check
        // below then fails.
        while (scene.Fader.FadedObjects.Count > 0 && framesWithRecord < 200)
        {
            // The record is gone after the frame that drops it, so its alpha has to be read before
            // each step.
            float before = scene.Fader.FadedObjects[0].currentAlpha;
            scene.Host.Frame();
            if (scene.Fader.FadedObjects.Count == 0) Assert.True(before >= 0.99f, $"dropped at {before}");
            framesWithRecord++;
        }
        // The lower bound rules out a sudden jump back to solid, the upper one a fade that drags
        // on.
        Assert.InRange(framesWithRecord, 20, 60);
        Assert.Equal(1f, scene.Alpha(scene.Wall));
    }

    [Fact]
    public void ThePlayersOwnColliderIsNeverFadedButItsChildrensAre()
    {
        SceneObject? roof = null;
        // The car is put on the obstacle layer too, so the mask alone would not spare it: what
        // differs between car and roof is being the player object itself.
        using var scene = new Blocked(1 << GameLayers.Obstacle, car =>
        {
            car.Layer = GameLayers.Obstacle;
            car.AddComponent(new MeshRenderer(Mesh.Cube, new Material(Shader.LitFade, Color.White)));
            roof = new SceneObject("Roof", car) { Layer = GameLayers.Obstacle };
            // The line of sight is at z -0.4 when it is 0.4 above the origin, inside the roof's
            // box, which reaches from y 0.4 to 0.6 and from z -0.5 to 0.5.
            roof.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            roof.AddComponent(new BoxCollider { Size = new Vector3(1, 0.2f, 1) });
            roof.AddComponent(new MeshRenderer(Mesh.Cube, new Material(Shader.LitFade, Color.White)));
        });
        scene.Host.RunFrames(60);
        var faded = scene.Fader.FadedObjects.Select(r => r.renderer!.SceneObject.Name).ToList();
        Assert.Contains("Roof", faded);
        Assert.Contains("Wall", faded);
        Assert.DoesNotContain("PlayerCar", faded);
        Assert.Equal(1f, scene.Car.GetComponent<MeshRenderer>()!.SharedMaterials[0].Color.A);
    }

    [Fact]
    public void ADestroyedPieceFadesBackAndIsDroppedWithoutHarm()
    {
        using var scene = new Blocked(1 << GameLayers.Obstacle);
        scene.Host.RunFrames(30);
        Assert.Single(scene.Fader.FadedObjects);
        // The wall goes while the fader still holds a record of it, so the following frames must
        // cope with a renderer whose object is destroyed.
        scene.Host.Runtime.DestroyNow(scene.Wall);
        scene.Host.RunFrames(60);
        Assert.Empty(scene.Fader.FadedObjects);
    }

    /// <summary>
    /// Offsets are from the car, with the camera on the negative z side. The last value tells
    /// whether an enemy standing there hides the car. The two places straight in front differ only
    /// in distance: 1.5 units away covers the car, 7 does not.
    /// </summary>
    public static TheoryData<string, Vector3, bool> CrowdPlaces() => new()
    {
        { "just in front of the car, towards the camera", new Vector3(0f, 0f, -1.5f), true },
        { "in front and a little aside, still over the car", new Vector3(1.2f, 0f, -1.2f), true },
        { "well aside", new Vector3(6f, 0f, -1.5f), false },
        { "behind the car, seen over it", new Vector3(0f, 0f, 3f), false },
        { "far in front, below the car on the screen", new Vector3(0f, 0f, -7f), false },
    };

    [Theory]
    [MemberData(nameof(CrowdPlaces))]
    public void An_enemy_between_the_camera_and_the_car_is_drawn_see_through_until_it_steps_away(string name, Vector3 fromCar, bool fades)
    {
        using var host = GameHost.Headless(GameScenes.Register, 1280, 720);
        Assert.True(host.LoadScene(GameScenes.GameScene));
        host.RunFrames(3);
        var fader = host.FindFirst<CameraCrowdFader>()!;
        var car = fader.playerTransform!;
        var enemy = host.Runtime.Instantiate(Content.Templates.EnemyTemplate.Enemy, car.Position + fromCar, Quaternion.Identity);
        var body = enemy.GetComponentInChildren<MeshRenderer>()!;
        // Taken before the next frame, while the enemy still has its own material, so that later
        // checks can compare with the very same instance.
        var solid = body.SharedMaterial!;
        host.Frame();

        Assert.Equal(fades, fader.IsFaded(enemy));
        // An enemy that does not cover the car must keep its material instance, not merely an
        // equal copy.
        if (!fades)
        {
            Assert.Same(solid, body.SharedMaterial);
            return;
        }
        var seeThrough = body.SharedMaterial!;
        Assert.NotSame(solid, seeThrough);
        // Stippled, it is drawn with the solid enemies' copies and casts no shadow.
        Assert.True(seeThrough.IsStippled && !seeThrough.IsTransparent && seeThrough.IsSeeThrough, $"{name}: the body draws with {seeThrough}");
        Assert.Equal(fader.fadedAlpha, seeThrough.Color.A, 3);
        // The original keeps its full alpha, so enemies elsewhere that draw with it stay solid.
        Assert.Equal(1f, solid.Color.A);

        // A second enemy in the same place shares the same see-through material: the crowd still draws together.
        var other = host.Runtime.Instantiate(Content.Templates.EnemyTemplate.Enemy, car.Position + fromCar, Quaternion.Identity);
        host.Frame();
        Assert.Same(seeThrough, other.GetComponentInChildren<MeshRenderer>()!.SharedMaterial);

        // Stepped away (or gone), it is drawn as it was.
        enemy.Transform.Position = car.Position + new Vector3(8f, 0f, 8f);
        // One enemy leaves by moving and the other by being destroyed, so an empty faded set
        // proves that both ways out are handled.
        host.Runtime.DestroyNow(other);
        host.Frame();
        Assert.False(fader.IsFaded(enemy));
        Assert.Same(solid, body.SharedMaterial);
        Assert.Empty(fader.Faded);
    }

    [Fact]
    public void A_faded_enemy_gets_its_see_through_look_back_after_a_flash_and_is_all_solid_again_once_switched_off()
    {
        using var host = GameHost.Headless(GameScenes.Register, 1280, 720);
        Assert.True(host.LoadScene(GameScenes.GameScene));
        host.RunFrames(3);
        var fader = host.FindFirst<CameraCrowdFader>()!;
        var car = fader.playerTransform!;
        var enemy = host.Runtime.Instantiate(Content.Templates.EnemyTemplate.Enemy, car.Position + new Vector3(0f, 0f, -1.5f), Quaternion.Identity);
        var renderers = enemy.GetComponentsInChildren<MeshRenderer>();
        // One entry for each renderer, in order, so the final comparison holds every part against
        // its own original.
        var solid = renderers.Select(r => r.SharedMaterial).ToList();
        host.Frame();
        Assert.True(fader.IsFaded(enemy));
        Assert.Contains(renderers, r => r.SharedMaterial!.IsStippled);

        // A hit's flash ends by putting the body's own material back while the enemy still covers the car.
        var body = renderers[0];
        // The material is swapped behind the fader's back, so it has to look at what the renderer
        // holds now and not only at its own list of faded enemies.
        body.SharedMaterial = solid[0];
        host.Frame();
        Assert.True(body.SharedMaterial!.IsStippled);

        // Switched off (as a defeated enemy waits to be used again), it leaves the faded set with every part solid.
        enemy.SetActive(false);
        // The fader restores the parts when it next runs, so a frame is needed after the
        // switch-off.
        host.Frame();
        Assert.False(fader.IsFaded(enemy));
        Assert.Equal(solid, renderers.Select(r => r.SharedMaterial).ToList());
    }

    /// <summary>
    /// A wide and a tall window are both tried, since the framing has to hold for either shape.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void At_zero_health_the_camera_comes_in_over_the_wreck_and_keeps_it_in_sight_past_the_scenery(int width, int height)
    {
        using var host = GameHost.Headless(GameScenes.Register, width, height);
        Assert.True(host.LoadScene(GameScenes.GameScene));
        host.RunFrames(3);
        var framing = host.FindFirst<CameraFraming>()!;
        var camera = framing.Transform;
        var car = framing.player!;
        // Parked just north of the south-west pillar, which stood between the old camera and the car.
        car.SceneObject.GetComponent<RigidBody>()!.MovePosition(new Vector3(-21f, car.Position.Y, -19f));
        // Lets car and camera settle after the move, because the distance measured below is the
        // driving view that the wreck view must beat.
        host.RunSeconds(1f);
        var health = car.SceneObject.GetComponent<Scripts.Player.Health.PlayerHealthController>()!;
        float driving = Vector3.Distance(camera.Position, car.Position);
        // Repeats the blow until the car is dead, and stops after 100 so that a car that cannot
        // die fails the next check and does not hang the test.
        for (int i = 0; i < 100 && !health.IsDead; i++) health.TakeDamage(1000);
        Assert.True(health.IsDead);

        // Thrown about by the blast, the wreck is still what the camera looks at, from close above: the aim stays
        // straight above it in world axes however it lies.
        host.RunSeconds(1.5f);
        Assert.True(framing.FramesWreck);
        var wreck = car.Position;
        Assert.True(wreck.Y > -0.5f, $"the wreck fell through the floor to {wreck}");
        Assert.True(Vector3.Distance(wreck + new Vector3(0f, framing.wreckAimHeight, 0f), framing.aim!.Position) < 1e-3f, $"aim at {framing.aim.Position} for a wreck at {wreck}");
        // The camera is compared with the aim point above the wreck, not with the wreck's own
        // position.
        var toWreck = Vector3.Normalize(wreck + new Vector3(0f, framing.wreckAimHeight, 0f) - camera.Position);
        // A dot product of 0.999 allows about 2.5 degrees between the two directions.
        Assert.True(Vector3.Dot(toWreck, camera.Forward) > 0.999f, $"the camera looks along {camera.Forward}, the wreck lies along {toWreck}");
        Assert.True(Vector3.Distance(camera.Position, wreck) < driving, "the camera did not come closer");
        Assert.True(camera.Position.Y - wreck.Y > 8f, $"the camera at {camera.Position} is not high above the wreck at {wreck}");
        // Scenery on the way is see-through: the look down at the wreck passes over the pillar, or through it faded.
        var physics = host.Runtime.GetModule<PhysicsWorld>()!;
        var from = camera.Position;
        var to = wreck + new Vector3(0f, 0.3f, 0f);
        var hits = new List<RayHit>();
        // The ray ends at the wreck, so scenery behind it does not count, and the mask leaves out
        // everything but obstacles. An empty list passes too: then nothing stands in the way.
        physics.RaycastAll(from, to - from, hits, Vector3.Distance(from, to), Layers.MaskOf(GameLayers.Obstacle));
        foreach (var hit in hits)
        {
            var look = hit.Collider.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterials[0];
            Assert.True(look.Color.A < 0.5f, $"{hit.Collider.SceneObject.Name} hides the wreck");
        }
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must have equal hash codes, and closeness within a tolerance
        /// gives no finer hash than one constant for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
