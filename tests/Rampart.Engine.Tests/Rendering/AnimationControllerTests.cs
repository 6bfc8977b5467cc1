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

    // The plain way to a clip's pose: the keys' Euler angles turned into rotations on the spot and stepped between
    // with the runtime's own spherical step, then normalised as a transform keeps its rotation.
    private static Quaternion PlainRotation((float Time, Vector3 Degrees)[] keys, float t)
    {
        if (keys.Length == 1 || t <= keys[0].Time) return Quaternion.Normalize(Rotations.Euler(keys[0].Degrees));
        int last = keys.Length - 1;
        if (t >= keys[last].Time) return Quaternion.Normalize(Rotations.Euler(keys[last].Degrees));
        int i = 0;
        while (i < last - 1 && t >= keys[i + 1].Time) i++;
        float span = keys[i + 1].Time - keys[i].Time;
        float f = span > 1e-6f ? (t - keys[i].Time) / span : 1f;
        var from = Rotations.Euler(keys[i].Degrees);
        var to = Rotations.Euler(keys[i + 1].Degrees);
        return Quaternion.Normalize(f <= 0f ? from : Quaternion.Slerp(from, to, f));
    }

    private static void AssertSameBits(Quaternion expected, Quaternion actual, string where)
    {
        bool same = BitConverter.SingleToInt32Bits(expected.X) == BitConverter.SingleToInt32Bits(actual.X)
            && BitConverter.SingleToInt32Bits(expected.Y) == BitConverter.SingleToInt32Bits(actual.Y)
            && BitConverter.SingleToInt32Bits(expected.Z) == BitConverter.SingleToInt32Bits(actual.Z)
            && BitConverter.SingleToInt32Bits(expected.W) == BitConverter.SingleToInt32Bits(actual.W);
        Assert.True(same, $"{where}: expected {expected}, got {actual}");
    }

    [Fact]
    public void ARotationTrackGivesThePlainSphericalStepToTheBitOnEveryKindOfSpan()
    {
        // Spans of every kind a clip can have: a wide swing, two keys alike (stepped straight), keys the long way round
        // (the step turns the short way), a tiny turn, and uneven key times.
        (float, Vector3)[] keys =
        [
            (0f, new Vector3(0f, 0f, -6f)), (0.13f, new Vector3(-150f, 0f, -10f)), (0.3f, new Vector3(-150f, 0f, -10f)),
            (0.55f, new Vector3(170f, 20f, 0f)), (0.7f, new Vector3(-170f, -20f, 0f)), (0.71f, new Vector3(-170.0001f, -20f, 0f)),
            (1.1f, new Vector3(32f, 0f, 0f)),
        ];
        // A mirrored arm swings through the same angles at the same moments; a lagging one through the same angles later.
        var mirrored = keys.Select(k => (k.Item1, new Vector3(k.Item2.X, -k.Item2.Y, -k.Item2.Z))).ToArray();
        var lagging = keys.Select(k => (k.Item1 * 0.97f, k.Item2)).ToArray();
        var clip = new AnimationClip("Swings", 1.2f, looping: true).Rotation("Arm", keys).Rotation("Mirror", mirrored).Rotation("Lag", lagging);
        var root = new SceneObject("Figure");
        var arm = new SceneObject("Arm", root);
        var mirror = new SceneObject("Mirror", root);
        var lag = new SceneObject("Lag", root);
        var controller = new AnimationController();
        controller.AddState("Swing", clip);
        root.AddComponent(controller);
        var runtime = new Runtime();
        runtime.Spawn(root);
        // An uneven frame time walks the clip through many fractions of each span, several loops over.
        for (int frame = 0; frame < 700; frame++)
        {
            runtime.Frame(1f / 61.7f);
            AssertSameBits(PlainRotation(keys, controller.StateTime), arm.Transform.LocalRotation, $"arm, frame {frame} at {controller.StateTime}s");
            AssertSameBits(PlainRotation(mirrored, controller.StateTime), mirror.Transform.LocalRotation, $"mirrored arm, frame {frame}");
            AssertSameBits(PlainRotation(lagging, controller.StateTime), lag.Transform.LocalRotation, $"lagging arm, frame {frame}");
        }
    }

    [Fact]
    public void PosesOverARunOfBlendsAndTriggersAreThePlainOnesAndAJointHeldStillIsPutBackWhenMovedElsewhere()
    {
        var f = Make(blends: true);
        (float, Vector3)[] walkArm = [(0f, new Vector3(-40f, 0f, 0f)), (0.5f, new Vector3(40f, 0f, 0f)), (1f, new Vector3(-40f, 0f, 0f))];
        (float, Vector3)[] strikeArm = [(0f, Vector3.Zero), (0.2f, new Vector3(-90f, 0f, 0f)), (0.4f, Vector3.Zero)];
        (float, Vector3)[] idleArm = [(0f, Vector3.Zero)];
        int compared = 0;
        for (int frame = 0; frame < 900; frame++)
        {
            // Walks and stops on an uneven rhythm, strikes now and then, during blends too.
            if (frame % 97 == 0) f.Controller.SetBool("IsMoving", !f.Controller.GetBool("IsMoving"));
            if (frame % 131 == 40 || frame % 131 == 43) f.Controller.SetTrigger("Attack");
            // Something else turns the arm now and then: a clip holding it still must put it back all the same.
            if (frame % 53 == 0) f.Arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
            f.Frames(1, frame % 3 == 0 ? 1f / 45f : 1f / 60f);
            if (f.Controller.IsBlending) continue;
            var keys = f.Controller.CurrentStateName switch { "Walk" => walkArm, "Strike" => strikeArm, _ => idleArm };
            AssertSameBits(PlainRotation(keys, f.Controller.StateTime), f.Arm.LocalRotation, $"frame {frame} in {f.Controller.CurrentStateName}");
            compared++;
        }
        Assert.True(compared > 600, $"only {compared} frames outside blends");
    }
}
