/*
 * Loads the real game scene headless, checks that its navigation grid and obstacle layer are in
 * place, then holds W for two seconds and compares the positions of car and camera.
 */
using System.Numerics;
using Rampart.Engine.Hosting;
using Rampart.Engine.Input;
using Rampart.Engine.Navigation;
using Rampart.Engine.Physics;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Player.Movment;

namespace Rampart.Game.Tests.Driving;

public class RunSceneDrivingTests
{
    [Fact]
    public void InTheRunTheCarDrivesUpTheScreenAndTheCameraFollowsFromBehind()
    {
        using var host = GameHost.Headless(GameScenes.Register);
        Assert.True(host.LoadScene(GameScenes.GameScene));
        var car = host.FindFirst<SimpleCarController>()!.SceneObject;
        var camera = host.Find("Main Camera")!;
        var grid = host.Runtime.GetModule<NavMesh>()!.Grid;
        Assert.NotNull(grid);
        Assert.True(grid!.WalkableCount > 1000);
        Assert.Equal("Obstacle", Layers.LayerToName(GameLayers.Obstacle));

        host.HeadlessScreen!.InputFeed = input => input.SetKey(Key.W, true);
        host.RunSeconds(2f);
        var p = car.Transform.Position;
        Assert.True(p.Z > 8f, $"the car should have driven up the screen, is at {p}");
        Assert.True(MathF.Abs(p.X) < 0.5f);
        // The car faces +Z, so a negative Z in this offset means behind it and a positive Y above
        // it.
        var behind = camera.Transform.Position - p;
        Assert.True(behind.Z < -5f && behind.Y > 5f, $"the camera should be behind and above, offset {behind}");
        // Both vectors have length 1, so 0.3 allows a camera tilted up to about 72 degrees away
        // from +Z.
        Assert.True(Vector3.Dot(camera.Transform.Forward, Vector3.UnitZ) > 0.3f);
    }
}
