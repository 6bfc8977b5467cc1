/*
 * Spawns a tower block, turned to each given angle, in a small headless scene with a main camera
 * and a minimap camera, and checks after two frames that its health bar still faces the main
 * camera and stands on that camera's side of the block.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Maths;
using Rampart.Engine.Rendering;
using Rampart.Game.Content.Templates;

namespace Rampart.Game.Tests.Tower;

/// <summary>A tower block's health bar as the block turns under a camera, as the car turns in the run and on the turntable.</summary>
public class BlockHealthBarTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-135f)]
    public void The_bar_faces_the_camera_from_the_blocks_near_side_however_the_block_turns(float turn)
    {
        using var host = GameHost.Headless(scenes => scenes.Register("Bar", () =>
        {
            var content = new SceneContent();
            var camera = content.Add(new SceneObject("Main Camera"));
            camera.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 9f, -8f);
            camera.Transform.LookAt(Vector3.Zero);
            var minimap = content.Add(new SceneObject("Minimap"));
            // This second camera draws to a texture and looks straight down, so a bar that
            // followed it instead of the main camera would fail the checks below.
            minimap.AddComponent(new Camera { TargetTexture = new RenderTexture(64, 64) });
            minimap.Transform.Position = new Vector3(0f, 30f, 0f);
            minimap.Transform.LookAt(Vector3.Zero);
            return content;
        }));
        Assert.True(host.LoadScene("Bar"));
        var block = host.Runtime.Instantiate(TowerBlockTemplate.Block);
        block.Transform.Rotation = Rotations.Euler(0f, turn, 0f);
        host.RunFrames(2);

        var camera = host.Find("Main Camera")!.Transform;
        var bar = block.Transform.Find("HealthBar")!;
        // Both forwards are unit vectors, so 0.999 allows about 2.6 degrees between them. The bar
        // looks the same way as the camera, not back towards it.
        Assert.True(Vector3.Dot(bar.Forward, camera.Forward) > 0.999f, $"turned {turn}: the bar looks along {bar.Forward}, the camera along {camera.Forward}");
        // With the block standing at the origin, this is its axis at the bar's height; a bar left
        // on the axis would fail the 0.25 margin.
        var centre = new Vector3(0f, bar.Position.Y, 0f);
        Assert.True(Vector3.Distance(bar.Position, camera.Position) < Vector3.Distance(centre, camera.Position) - 0.25f, $"turned {turn}: the bar at {bar.Position} is not on the camera's side");
        // The armour pips go with the bar.
        var pip = block.Transform.Find("HealthBar")!.Find("ArmorIcon_0")!;
        Assert.True(Vector3.Dot(pip.Forward, camera.Forward) > 0.9f);
    }
}
