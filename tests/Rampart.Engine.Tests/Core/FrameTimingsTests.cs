/*
 * Checks that the time spent in component hooks is booked to the right frame phase, and that the
 * figures describe the last frame only. A component spins for a set time in its update and physics
 * hooks, frames of chosen length decide how many physics steps run, and the timings are read
 * afterwards.
 */
using System.Diagnostics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;

namespace Rampart.Engine.Tests.Core;

public class FrameTimingsTests
{
    /// <summary>Keeps the thread busy for a while in one hook, so the time shows up in that hook's phase.</summary>
    private sealed class Busy : Component
    {
        public double UpdateMs, PhysicsMs;

        protected override void OnUpdate() => Spin(UpdateMs);

        protected override void OnPhysicsTick() => Spin(PhysicsMs);

        private static void Spin(double ms)
        {
            long until = Stopwatch.GetTimestamp() + (long)(ms * Stopwatch.Frequency / 1000.0);
            while (Stopwatch.GetTimestamp() < until) { }
        }
    }

    [Fact]
    public void Each_hook_counts_to_its_own_phase_and_the_frame_closes_after_drawing()
    {
        using var host = GameHost.Headless(_ => { });
        var o = new SceneObject("busy");
        var busy = o.AddComponent(new Busy { UpdateMs = 3, PhysicsMs = 10 });
        host.Runtime.Spawn(o);
        host.Frame(0.02f);
        host.Frame(0.05f);

        var t = host.Runtime.Timings;
        Assert.Equal(2, t.Frames);
        // The figures fit a step of 0.02 s: the 0.05 s frame runs two steps and leaves 0.01 over.
        // Two steps of 10 ms give the 20 ms below.
        Assert.Equal(2, t.PhysicsSteps);
        Assert.True(t[FramePhase.Updates] >= 3, $"updates {t[FramePhase.Updates]} ms");
        Assert.True(t[FramePhase.Physics] >= 20, $"physics {t[FramePhase.Physics]} ms");
        Assert.True(t.TotalMs >= 23);
        Assert.True(t.SmoothedTotalMs > 0);

        busy.UpdateMs = busy.PhysicsMs = 0;
        // The 0.01 s left over plus 0.001 is short of a step, so no physics runs.
        host.Frame(0.001f);
        Assert.Equal(0, t.PhysicsSteps);
        Assert.True(t[FramePhase.Physics] < 10, "the last frame's figures are its own, not a running sum");
    }

    [Fact]
    public void A_runtime_without_a_host_closes_its_own_frames()
    {
        var runtime = new Runtime();
        runtime.Frame(0.02f);
        runtime.Frame(0.02f);
        Assert.Equal(2, runtime.Timings.Frames);
        Assert.Equal(1, runtime.Timings.PhysicsSteps);
    }
}
