using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Maths;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.Tests.Rendering;

public class AnimationControllerTests
{
    // A figure with an arm (rotated by the clips) and a body (moved by the walk), below a second level of children.
    private static readonly AnimationClip Idle = new AnimationClip("Idle", 1f, looping: true)
        .Rotation("Arm", (0f, Vector3.Zero));

    private static readonly AnimationClip Walk = new AnimationClip("Walk", 1f, looping: true)
        .Rotation("Arm", (0f, new Vector3(-40f, 0f, 0f)), (0.5f, new Vector3(40f, 0f, 0f)), (1f, new Vector3(-40f, 0f, 0f)))
        .Position("Body", (0f, new Vector3(0f, 1f, 0f)), (0.5f, new Vector3(0f, 1.2f, 0f)), (1f, new Vector3(0f, 1f, 0f)));

    private static readonly AnimationClip Strike = new AnimationClip("Strike", 0.4f, looping: false)
        .Rotation("Arm", (0f, Vector3.Zero), (0.2f, new Vector3(-90f, 0f, 0f)), (0.4f, Vector3.Zero));

    private sealed class Figure
    {
        public Runtime Runtime = null!;
        public SceneObject Root = null!;
        public AnimationController Controller = null!;
        public Transform Arm = null!;
        public Transform Body = null!;

        public void Frames(int count, float seconds = 1f / 60f)
        {
            for (int i = 0; i < count; i++) Runtime.Frame(seconds);
        }

        /// <summary>Runs frames until the controller shows the state; false after <paramref name="maxFrames"/>.</summary>
        public bool FramesUntil(string state, int maxFrames = 200)
        {
            for (int i = 0; i < maxFrames; i++)
            {
                if (Controller.CurrentStateName == state) return true;
                Runtime.Frame(1f / 60f);
            }
            return Controller.CurrentStateName == state;
        }
    }

    private static Figure Make(bool blends = false)
    {
        var root = new SceneObject("Figure");
        var body = new SceneObject("Body", root);
        body.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var arm = new SceneObject("Arm", body);
        var controller = new AnimationController();
        controller.AddBool("IsMoving");
        controller.AddTrigger("Attack");
        controller.AddState("Idle", Idle);
        controller.AddState("Walk", Walk);
        controller.AddState("Strike", Strike);
        float blend = blends ? 0.1f : 0f;
        controller.AddTransition("Idle", "Walk", blend).WhenTrue("IsMoving");
        controller.AddTransition("Walk", "Idle", blend).WhenFalse("IsMoving");
        controller.AddTransitionFromAny("Strike", blend).OnTrigger("Attack");
        root.AddComponent(controller);
        var runtime = new Runtime();
        runtime.Spawn(root);
        runtime.Frame(1f / 60f);
        return new Figure { Runtime = runtime, Root = root, Controller = controller, Arm = arm.Transform, Body = body.Transform };
    }

    private static float ArmPitch(Figure f) => Rotations.ToEuler(f.Arm.LocalRotation).X is var x && x > 180f ? x - 360f : Rotations.ToEuler(f.Arm.LocalRotation).X;

    [Fact]
    public void ATriggerIsUsedOnceAndTheClipPlayedOnceReturnsToTheStateItInterrupted()
    {
        var f = Make();
        f.Controller.SetBool("IsMoving", true);
        Assert.True(f.FramesUntil("Walk"));

        f.Controller.SetTrigger("Attack");
        f.Frames(1);
        Assert.Equal("Strike", f.Controller.CurrentStateName);
        Assert.False(f.Controller.IsTriggerSet("Attack"));
        f.Frames(12);
        Assert.InRange(ArmPitch(f), -90.5f, -60f);

        // 0.4 s of clip: back to walking, not to idle, and no second strike from the same trigger.
        Assert.True(f.FramesUntil("Walk", 30));
        f.Frames(60);
        Assert.Equal("Walk", f.Controller.CurrentStateName);

        // A trigger set while its strike plays is kept for one more strike after it.
        f.Controller.SetTrigger("Attack");
        f.Frames(1);
        f.Controller.SetTrigger("Attack");
        Assert.True(f.FramesUntil("Walk", 40));
        f.Frames(1);
        Assert.Equal("Strike", f.Controller.CurrentStateName);
        Assert.True(f.FramesUntil("Walk", 40));
        f.Frames(60);
        Assert.Equal("Walk", f.Controller.CurrentStateName);
    }

    [Fact]
    public void PlayJumpsToItsStateEvenInTheMiddleOfABlend()
    {
        var f = Make(blends: true);
        f.Controller.SetBool("IsMoving", true);
        Assert.True(f.FramesUntil("Walk"));
        f.Frames(30);
        // Half a walk in, the way back to idle blends for 0.1 s; a jump to idle in its first frame ends the blend.
        f.Controller.SetBool("IsMoving", false);
        f.Frames(1);
        Assert.True(f.Controller.IsBlending);
        f.Controller.Play("Idle");
        Assert.False(f.Controller.IsBlending);
        Assert.Equal(0f, ArmPitch(f), 2);
        Assert.Equal(new Vector3(0f, 1f, 0f), f.Body.LocalPosition);
    }

    [Fact]
    public void BoolParametersSwitchStatesBothWays()
    {
        var f = Make();
        Assert.Equal("Idle", f.Controller.CurrentStateName);
        f.Controller.SetBool("IsMoving", true);
        f.Frames(1);
        Assert.Equal("Walk", f.Controller.CurrentStateName);
        f.Frames(30);
        Assert.NotEqual(0f, ArmPitch(f), 1);
        f.Controller.SetBool("IsMoving", false);
        f.Frames(1);
        Assert.Equal("Idle", f.Controller.CurrentStateName);
        // Idle leaves the body where the scene put it: parts a clip does not drive go back to their rest pose.
        Assert.Equal(new Vector3(0f, 1f, 0f), f.Body.LocalPosition);
        Assert.Equal(0f, ArmPitch(f), 2);
    }

    [Fact]
    public void UnknownNamesAreIgnoredWithoutACrash()
    {
        var root = new SceneObject("Figure");
        new SceneObject("Arm", root);
        var controller = new AnimationController();
        controller.AddBool("IsMoving");
        controller.AddState("Idle", Idle);
        // A clip naming a child the object lacks, a transition to a state that does not exist, one on a parameter that does not exist.
        controller.AddState("Walk", Walk);
        controller.AddTransition("Idle", "Nowhere").WhenTrue("IsMoving");
        controller.AddTransition("Idle", "Walk").WhenTrue("Missing");
        root.AddComponent(controller);
        var runtime = new Runtime();
        runtime.Spawn(root);

        controller.SetBool("Nope", true);
        controller.SetTrigger("Nope");
        controller.SetTrigger("IsMoving");
        controller.ResetTrigger("Nope");
        controller.Play("Nowhere");
        Assert.False(controller.GetBool("Nope"));
        Assert.False(controller.IsTriggerSet("IsMoving"));
        controller.SetBool("IsMoving", true);
        for (int i = 0; i < 30; i++) runtime.Frame(1f / 60f);
        Assert.Equal("Idle", controller.CurrentStateName);
        Assert.Contains(runtime.Log.Lines, l => l.Message.Contains("no child named 'Body'"));

        // The walk still drives the arm it can find.
        controller.Play("Walk");
        for (int i = 0; i < 30; i++) runtime.Frame(1f / 60f);
        Assert.Equal("Walk", controller.CurrentStateName);
        Assert.NotEqual(Quaternion.Identity, root.Transform.Find("Arm")!.LocalRotation);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    [InlineData(17)]
    public void ThePoseAfterAGivenTimeDoesNotDependOnTheFrameRate(int fps)
    {
        var reference = Make(blends: true);
        var f = Make(blends: true);
        reference.Controller.SetBool("IsMoving", true);
        f.Controller.SetBool("IsMoving", true);
        reference.Frames(60 * 13 / 10);
        f.Frames(fps * 13 / 10, 1f / fps);
        // 1.3 s at both rates (up to one frame of the slower rate apart).
        float lag = 1.3f - (fps * 13 / 10) / (float)fps;
        f.Frames(1, MathF.Max(lag, 0f) + 1e-6f);
        Assert.Equal("Walk", f.Controller.CurrentStateName);
        Assert.Equal(reference.Body.LocalPosition.Y, f.Body.LocalPosition.Y, 2);
        Assert.Equal(ArmPitch(reference), ArmPitch(f), 0);
    }

    [Fact]
    public void TheControllerStandsStillWhileTimeStandsStillAndWhileItsObjectIsOff()
    {
        var f = Make();
        f.Controller.SetBool("IsMoving", true);
        f.Frames(10);
        var pose = f.Arm.LocalRotation;
        float stateTime = f.Controller.StateTime;

        f.Runtime.Time.TimeScale = 0f;
        f.Controller.SetTrigger("Attack");
        f.Frames(30);
        Assert.Equal(pose, f.Arm.LocalRotation);
        Assert.Equal("Walk", f.Controller.CurrentStateName);
        f.Runtime.Time.TimeScale = 1f;
        f.Frames(1);
        Assert.Equal("Strike", f.Controller.CurrentStateName);

        Assert.True(f.FramesUntil("Walk", 40));
        f.Frames(5);
        stateTime = f.Controller.StateTime;
        f.Root.SetActive(false);
        f.Frames(30);
        Assert.Equal(stateTime, f.Controller.StateTime);
        f.Root.SetActive(true);
        f.Frames(3);
        Assert.InRange(f.Controller.StateTime - stateTime, 0.5f / 60f, 3.5f / 60f);
    }
}
