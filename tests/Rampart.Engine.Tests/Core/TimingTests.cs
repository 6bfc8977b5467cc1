/*
 * Checks sequences, repeating timers and fixed steps against game time, which moves only when a
 * test calls Runtime.Frame. Make supplies a spawned Sequencer whose steps and fire count record
 * what ran; LastWords and StepCounter do the same for destruction and for physics ticks. The tests
 * start something, push time on by chosen amounts, change the time scale or remove the owner, and
 * compare the records. Make has already run one frame of 0.02 seconds, so times worked out from
 * its runtime start there.
 */
using Rampart.Engine.Core;

namespace Rampart.Engine.Tests.Core;

public class TimingTests
{
    private sealed class Sequencer : Component
    {
        public readonly List<string> Steps = new();
        public TimedSequence? Sequence;
        public int Fires;

        public void Begin() => Sequence = StartSequence(Routine());

        /// <summary>
        /// Each step is added just after a wait ends, so the length of Steps tells how far the
        /// sequence has come. The 0.45 seconds end between two frames of 0.1, so rounding does not
        /// decide which frame resumes it.
        /// </summary>
        private IEnumerator<Wait> Routine()
        {
            Steps.Add("begin");
            yield return Wait.NextFrame;
            Steps.Add("next frame");
            yield return Wait.ForSeconds(0.45f);
            Steps.Add("after the wait");
        }

        public void Fire() => Fires++;

        /// <summary>
        /// Adds 100 rather than 1 so its calls can be told from those of Fire. It is private to
        /// show that a timer reaches such a method by name.
        /// </summary>
        private void Hidden() => Fires += 100;

        public int NotAnOperation() => 0;
    }

    private static (Runtime, Sequencer) Make()
    {
        var runtime = new Runtime();
        var o = new SceneObject("timer");
        var s = o.AddComponent<Sequencer>();
        runtime.Spawn(o);
        runtime.Frame(0.02f);
        return (runtime, s);
    }

    /// <summary>
    /// The first frame ends at 0.12 seconds and starts the 0.45 wait, which is over at 0.57. Four
    /// more frames reach 0.52, still too early; the fifth reaches 0.62, and the routine runs to its
    /// end.
    /// </summary>
    [Fact]
    public void ASequenceRunsAtOnceUpToItsFirstWaitThenResumesOnGameTime()
    {
        var (runtime, s) = Make();
        s.Begin();
        Assert.Equal(new[] { "begin" }, s.Steps);
        runtime.Frame(0.1f);
        Assert.Equal(new[] { "begin", "next frame" }, s.Steps);
        for (int i = 0; i < 4; i++) runtime.Frame(0.1f);
        Assert.Equal(2, s.Steps.Count);
        runtime.Frame(0.1f);
        Assert.Equal("after the wait", s.Steps[^1]);
        Assert.False(s.Sequence!.IsRunning);
    }

    /// <summary>
    /// Freezes time when the wait has just begun and the timer has fired once. The 300 frozen
    /// frames move only the unscaled clock, by about 30 seconds.
    /// </summary>
    [Fact]
    public void TimeScaleZeroFreezesWaitsAndRepeatingTimers()
    {
        var (runtime, s) = Make();
        s.Begin();
        s.StartRepeating(nameof(Sequencer.Fire), 0f, 0.5f);
        runtime.Frame(0.1f);
        Assert.Equal(1, s.Fires);
        runtime.Time.TimeScale = 0f;
        float before = runtime.Time.Time;
        for (int i = 0; i < 300; i++) runtime.Frame(0.1f);
        Assert.Equal(before, runtime.Time.Time);
        Assert.Equal(new[] { "begin", "next frame" }, s.Steps);
        Assert.Equal(1, s.Fires);
        Assert.InRange(runtime.Time.UnscaledTime, 30f, 30.5f);

        runtime.Time.TimeScale = 1f;
        // Half a second of moving time is enough for the 0.45 wait and for one more timer
        // interval, so the wait carries on from where it stood.
        for (int i = 0; i < 5; i++) runtime.Frame(0.1f);
        Assert.Equal("after the wait", s.Steps[^1]);
        Assert.Equal(2, s.Fires);
    }

    /// <summary>
    /// With an interval of zero the timer fires once a frame and is due again at once, so a due
    /// time alone would not hold it back while time stands still.
    /// </summary>
    [Fact]
    public void ARepeatingTimerWithNoIntervalStillHoldsWhileTimeIsFrozen()
    {
        var (runtime, s) = Make();
        s.StartRepeating(nameof(Sequencer.Fire), 0f, 0f);
        runtime.Frame(0.1f);
        runtime.Frame(0.1f);
        Assert.Equal(2, s.Fires);
        runtime.Time.TimeScale = 0f;
        for (int i = 0; i < 10; i++) runtime.Frame(0.1f);
        Assert.Equal(2, s.Fires);
    }

    /// <summary>
    /// The first call is due 0.25 seconds after the start: 0.2 is too soon, 0.3 is past it. The
    /// next full second holds two more intervals of 0.5, which makes three calls of 100.
    /// </summary>
    [Fact]
    public void ARepeatingTimerCallsByNameEveryIntervalAndStopsWhenAsked()
    {
        var (runtime, s) = Make();
        s.StartRepeating("Hidden", 0.25f, 0.5f);
        runtime.Frame(0.2f);
        Assert.Equal(0, s.Fires);
        runtime.Frame(0.1f);
        Assert.Equal(100, s.Fires);
        for (int i = 0; i < 10; i++) runtime.Frame(0.1f);
        Assert.Equal(300, s.Fires);
        Assert.True(s.IsRepeating("Hidden"));
        s.StopRepeating("Hidden");
        for (int i = 0; i < 10; i++) runtime.Frame(0.1f);
        Assert.Equal(300, s.Fires);
        Assert.False(s.IsRepeating());
    }

    /// <summary>
    /// The three names fail in different ways: no such method, a method that returns a value, and
    /// one that differs from Fire in its case only. The error must name both the method and the
    /// component.
    /// </summary>
    [Theory]
    [InlineData("Missing")]
    [InlineData("NotAnOperation")]
    [InlineData("fire")]
    public void ARepeatingTimerForAnOperationTheComponentLacksIsAClearError(string name)
    {
        var (_, s) = Make();
        var error = Assert.Throws<ArgumentException>(() => s.StartRepeating(name, 0f, 0.5f));
        Assert.Contains($"'{name}'", error.Message);
        Assert.Contains(nameof(Sequencer), error.Message);
    }

    [Fact]
    public void SequencesAndTimersEndWithTheirObject()
    {
        var (runtime, s) = Make();
        s.Begin();
        s.StartRepeating(nameof(Sequencer.Fire), 0f, 0.1f);
        runtime.Frame(0.05f);
        int fires = s.Fires;
        // Destruction waits for the end of the next frame, so the timer may fire once more before
        // it, hence the allowance of one below. The 20 frames after that would otherwise finish
        // the 0.45 wait.
        runtime.Destroy(s.SceneObject);
        runtime.Frame(0.05f);
        for (int i = 0; i < 20; i++) runtime.Frame(0.1f);
        Assert.Equal(new[] { "begin", "next frame" }, s.Steps);
        Assert.InRange(s.Fires, fires, fires + 1);
        Assert.False(s.Sequence!.IsRunning);
    }

    /// <summary>Starts a sequence from its switch-off or destruction hook, as a clean-up routine might.</summary>
    private sealed class LastWords : Component
    {
        /// <summary>
        /// Picks the hook that starts the sequence: OnDisable when true, OnDestroy when false.
        /// </summary>
        public bool InDisable;
        public int Resumed;
        public TimedSequence? Sequence;

        protected override void OnDisable()
        {
            if (InDisable) Sequence = StartSequence(Routine());
        }

        protected override void OnDestroy()
        {
            if (!InDisable) Sequence = StartSequence(Routine());
        }

        private IEnumerator<Wait> Routine()
        {
            // Never finishes by itself, so if IsRunning turns false the engine must have ended the
            // sequence.
            while (true)
            {
                yield return Wait.NextFrame;
                Resumed++;
            }
        }
    }

    [Theory]
    [InlineData("started as its object is switched off for destruction", true, false)]
    [InlineData("started as its object is destroyed", false, false)]
    [InlineData("started as the component alone is destroyed", false, true)]
    public void ASequenceStartedWhileItsOwnerIsDestroyedNeverResumes(string because, bool inDisable, bool componentOnly)
    {
        var runtime = new Runtime();
        var o = new SceneObject("doomed");
        var words = o.AddComponent(new LastWords { InDisable = inDisable });
        runtime.Spawn(o);
        runtime.Frame(0.02f);
        if (componentOnly) runtime.Destroy(words);
        else runtime.Destroy(o);
        // Carries out the queued destruction, and with it the hook that starts the sequence. The
        // five frames after it give the sequence its chances to resume.
        runtime.Frame(0.02f);
        for (int i = 0; i < 5; i++) runtime.Frame(0.02f);
        // Shows that the hook did run; without it the checks on the sequence would prove nothing.
        Assert.True(words.Sequence != null, because);
        Assert.Equal(0, words.Resumed);
        Assert.False(words.Sequence!.IsRunning, because);
        // The ended sequence must also leave the runtime's own list, not just report that it has
        // stopped.
        Assert.Equal(0, runtime.Sequences.Count);
    }

    /// <summary>
    /// Switching off ends the sequence at once, before another frame, and switching on again does
    /// not revive it: ten frames later only the first step is there.
    /// </summary>
    [Fact]
    public void DeactivatingTheObjectEndsItsSequences()
    {
        var (runtime, s) = Make();
        s.Begin();
        s.SceneObject.SetActive(false);
        Assert.False(s.Sequence!.IsRunning);
        s.SceneObject.SetActive(true);
        for (int i = 0; i < 10; i++) runtime.Frame(0.1f);
        Assert.Equal(new[] { "begin" }, s.Steps);
    }

    /// <summary>
    /// At full scale, 25 frames of 0.02 give 25 steps. At half scale, 20 frames add 0.2 seconds, or
    /// 10 steps, making 35. At zero scale none are added.
    /// </summary>
    [Fact]
    public void FixedStepsFollowScaledTime()
    {
        var runtime = new Runtime();
        var o = new SceneObject("counter");
        var counter = o.AddComponent<StepCounter>();
        runtime.Spawn(o);
        for (int i = 0; i < 25; i++) runtime.Frame(0.02f);
        Assert.Equal(25, counter.Steps);
        Assert.All(counter.StepLengths, length => Assert.Equal(0.02f, length));
        runtime.Time.TimeScale = 0.5f;
        for (int i = 0; i < 20; i++) runtime.Frame(0.02f);
        Assert.Equal(35, counter.Steps);
        runtime.Time.TimeScale = 0f;
        for (int i = 0; i < 40; i++) runtime.Frame(0.02f);
        Assert.Equal(35, counter.Steps);
    }

    private sealed class StepCounter : Component
    {
        public int Steps;
        public readonly List<float> StepLengths = new();
        protected override void OnPhysicsTick()
        {
            Steps++;
            // Inside a physics tick DeltaTime has to be the fixed step, not the length of the
            // frame.
            StepLengths.Add(Time.DeltaTime);
        }
    }
}
