/*
 * Pins down when the runtime calls the hooks of a component, from creation to destruction. Small
 * helper components write each hook call into a list, and the tests drive Runtime.Frame by hand
 * with chosen frame lengths, then compare the list with the exact expected order. Recorder keeps a
 * list of its own, while Journal components share one so that the order between objects shows.
 * Other helpers spawn, destroy or throw from inside a hook, to check what happens when the scene
 * changes in the middle of a frame.
 */
using Rampart.Engine.Core;

namespace Rampart.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Events = new();
        public bool WaitInStart;
        protected override void OnCreate() => Events.Add("create");
        protected override void OnEnable() => Events.Add("enable");
        protected override void OnStart()
        {
            Events.Add("start");
            if (WaitInStart) StartSequence(Routine());
        }
        protected override void OnUpdate() => Events.Add("update");
        protected override void OnLateUpdate() => Events.Add("late");
        protected override void OnPhysicsTick() => Events.Add("physics");
        protected override void OnDisable() => Events.Add("disable");
        protected override void OnDestroy() => Events.Add("destroy");

        private IEnumerator<Wait> Routine()
        {
            Events.Add("seq-begin");
            // Longer than one frame of 0.02 s and shorter than two, so the wait spans a frame
            // boundary before "seq-end" is written.
            yield return Wait.ForSeconds(0.03f);
            Events.Add("seq-end");
        }
    }

    /// <summary>Writes "name:hook" into one shared journal, so the order across components shows.</summary>
    private class Journal : Component
    {
        public List<string> Into = null!;
        public string Label = "";
        public int DesignerValue;
        /// <summary>
        /// No test sets the value -1, so a component whose creation hook never ran can be told from
        /// one that saw 0.
        /// </summary>
        public int SeenAtCreation = -1;
        protected override void OnCreate()
        {
            SeenAtCreation = DesignerValue;
            Into.Add($"{Label}:create");
        }
        protected override void OnEnable() => Into.Add($"{Label}:enable");
        protected override void OnStart() => Into.Add($"{Label}:start");
        protected override void OnUpdate() => Into.Add($"{Label}:update");
    }

    /// <summary>
    /// Components without the attribute run between the orders -10 and 10, as the expected journal
    /// in the ordering test shows.
    /// </summary>
    [ExecutionOrder(-10)]
    private sealed class EarlyJournal : Journal { }

    [ExecutionOrder(10)]
    private sealed class LateJournal : Journal { }

    /// <summary>Spawns a recorder from its per-frame tick, once.</summary>
    private sealed class Spawner : Component
    {
        public Recorder? Spawned;
        protected override void OnUpdate()
        {
            // Without this check each frame would spawn another object and replace the recorder
            // under test.
            if (Spawned != null) return;
            var o = new SceneObject("spawned");
            Spawned = o.AddComponent<Recorder>();
            Runtime.Spawn(o);
        }
    }

    private sealed class Destroyer : Component
    {
        public SceneObject? Target;
        public bool ExistedInLateTick;
        protected override void OnUpdate()
        {
            if (Target != null) Destroy(Target);
        }
        protected override void OnLateUpdate() => ExistedInLateTick = Target.Exists();
    }

    [Fact]
    public void HooksRunInFrameOrder()
    {
        var runtime = new Runtime();
        var o = new SceneObject("thing");
        var r = o.AddComponent<Recorder>();
        r.WaitInStart = true;
        runtime.Spawn(o);
        // Spawn itself runs creation and enabling; the start hook waits for the next frame.
        Assert.Equal(new[] { "create", "enable" }, r.Events);
        runtime.Frame(0.02f);
        // The sequence runs up to its first wait inside StartSequence, so "seq-begin" comes before
        // the physics tick of the same frame.
        Assert.Equal(new[] { "create", "enable", "start", "seq-begin", "physics", "update", "late" }, r.Events);
        r.Events.Clear();
        runtime.Frame(0.02f);
        runtime.Frame(0.02f);
        Assert.Contains("seq-end", r.Events);
        runtime.Destroy(o);
        // Destroy only schedules. The object stays alive and gets all ticks of the next frame
        // before it is disabled and destroyed at that frame's end.
        Assert.True(o.IsAlive);
        r.Events.Clear();
        runtime.Frame(0.02f);
        Assert.False(o.IsAlive);
        Assert.Equal(new[] { "physics", "update", "late", "disable", "destroy" }, r.Events);
    }

    [Fact]
    public void ATreeIsCreatedWholeBeforeAnythingIsEnabledAndCreationSeesDesignerValues()
    {
        var journal = new List<string>();
        var root = new SceneObject("root");
        var rootPart = root.AddComponent(new Journal { Into = journal, Label = "root", DesignerValue = 7 });
        var child = new SceneObject("child", root);
        child.AddComponent(new Journal { Into = journal, Label = "child", DesignerValue = 3 });
        var hidden = new SceneObject("hidden", root);
        hidden.SetActive(false);
        var hiddenPart = hidden.AddComponent(new Journal { Into = journal, Label = "hidden" });
        // The factory hands back the tree built above, so the components held in local variables
        // are the very ones that get instantiated.
        var template = new Template("tree", () => root);

        var runtime = new Runtime();
        runtime.Instantiate(template);
        // Creation goes from parent to child through the whole tree, the inactive object included.
        // Enabling is a second pass that leaves the inactive object out.
        Assert.Equal(new[] { "root:create", "child:create", "hidden:create", "root:enable", "child:enable" }, journal);
        Assert.Equal(7, rootPart.SeenAtCreation);

        journal.Clear();
        hidden.SetActive(true);
        runtime.Frame(1f / 60f);
        // The object switched on late still gets its start hook before anyone's update, because
        // all starts are done before the first update.
        Assert.Equal(new[] { "hidden:enable", "root:start", "child:start", "hidden:start", "root:update", "child:update", "hidden:update" }, journal);
        Assert.True(hiddenPart.IsActiveAndEnabled);
    }

    [Fact]
    public void ExecutionOrderComesFirstThenCreationOrder()
    {
        var journal = new List<string>();
        var runtime = new Runtime();
        var a = new SceneObject("a");
        // Added in an order that differs from the expected one, so sorting must really happen. The
        // two plain components have equal order and must keep the sequence in which they were
        // added.
        a.AddComponent(new LateJournal { Into = journal, Label = "late" });
        a.AddComponent(new Journal { Into = journal, Label = "plain1" });
        a.AddComponent(new EarlyJournal { Into = journal, Label = "early" });
        a.AddComponent(new Journal { Into = journal, Label = "plain2" });
        runtime.Spawn(a);
        journal.Clear();
        runtime.Frame(1f / 60f);
        Assert.Equal(new[] { "early:start", "plain1:start", "plain2:start", "late:start", "early:update", "plain1:update", "plain2:update", "late:update" }, journal);
    }

    [Fact]
    public void AnObjectSpawnedDuringAFrameGetsItsFirstTickBeforeAnyOtherTickNextFrame()
    {
        var runtime = new Runtime();
        var host = new SceneObject("spawner");
        var spawner = host.AddComponent<Spawner>();
        runtime.Spawn(host);
        runtime.Frame(0.02f);
        var spawned = spawner.Spawned!;
        // The spawn happened during the update phase, yet the new object gets neither its start
        // nor the late tick of that same frame.
        Assert.Equal(new[] { "create", "enable" }, spawned.Events);
        runtime.Frame(0.02f);
        Assert.Equal(new[] { "create", "enable", "start", "physics", "update", "late" }, spawned.Events);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameAndTheObjectThenNoLongerExists()
    {
        var runtime = new Runtime();
        var target = new SceneObject("target") { Tag = "Enemy" };
        var recorder = target.AddComponent<Recorder>();
        recorder.WaitInStart = true;
        var child = new SceneObject("child", target);
        var childRecorder = child.AddComponent<Recorder>();
        runtime.Spawn(target);
        runtime.Frame(0.02f);

        var killerObject = new SceneObject("killer");
        var killer = killerObject.AddComponent(new Destroyer { Target = target });
        runtime.Spawn(killerObject);
        recorder.Events.Clear();
        runtime.Frame(0.02f);

        // The target was marked for destruction in the update phase and must still exist when the
        // late tick of the same frame looks at it.
        Assert.True(killer.ExistedInLateTick, "the object went before the end of the frame");
        Assert.False(target.Exists());
        Assert.False(child.Exists());
        Assert.False(recorder.Exists());
        Assert.False(target.Transform.Exists());
        Assert.Null(runtime.FindWithTag("Enemy", includeInactive: true));
        Assert.Null(runtime.FindFirst<Recorder>(includeInactive: true));
        // "seq-end" is missing here, so the sequence was still waiting when its owner was
        // destroyed.
        Assert.Equal(new[] { "physics", "update", "late", "disable", "destroy" }, recorder.Events);
        Assert.Equal("destroy", childRecorder.Events[^1]);

        recorder.Events.Clear();
        // Each of these frames is longer than the 0.03 s wait. A sequence that outlived its
        // component would write "seq-end" into the cleared list.
        runtime.Frame(0.05f);
        runtime.Frame(0.05f);
        Assert.Empty(recorder.Events);
        Assert.Equal(0, runtime.Sequences.Count);
        // Only the killer's per-frame and late ticks are left in the tick lists.
        Assert.Equal(2, runtime.TickingCount);
    }

    [Fact]
    public void DestroyingNowAndDestroyingAfterADelay()
    {
        var runtime = new Runtime();
        var now = runtime.Spawn(new SceneObject("now"));
        runtime.DestroyNow(now);
        Assert.False(now.Exists());

        var later = runtime.Spawn(new SceneObject("later"));
        // The delay counts scaled time. The first frame uses 0.05 of the 0.1 s, the 30 frames at
        // time scale 0 add nothing, and the last 0.06 brings the total to 0.11.
        runtime.Destroy(later, 0.1f);
        runtime.Frame(0.05f);
        Assert.True(later.Exists());
        runtime.Time.TimeScale = 0f;
        for (int i = 0; i < 30; i++) runtime.Frame(0.05f);
        Assert.True(later.Exists(), "a delayed destruction ran while time stood still");
        runtime.Time.TimeScale = 1f;
        runtime.Frame(0.06f);
        Assert.False(later.Exists());
    }

    /// <summary>
    /// NaN needs its own case: a due time of NaN compares false with every clock value, so an
    /// object waiting for it would never go.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ADelayThatIsNotPositiveDestroysAtTheEndOfTheFrame(float delay)
    {
        var runtime = new Runtime();
        var target = runtime.Spawn(new SceneObject("target"));
        runtime.Destroy(target, delay);
        runtime.Frame(0.02f);
        Assert.False(target.Exists());
    }

    /// <summary>Destroys a child of its own object at once while that object is being destroyed.</summary>
    private sealed class ChildBreaker : Component
    {
        public SceneObject Child = null!;
        /// <summary>
        /// Runs while the parent is already being destroyed, so the child is removed by a nested
        /// call inside the removal of its own tree.
        /// </summary>
        protected override void OnDisable() => Runtime.DestroyNow(Child);
    }

    [Fact]
    public void ADisableHookThatDestroysPartOfTheTreeLeavesTheSceneCountRight()
    {
        var runtime = new Runtime();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        parent.AddComponent(new ChildBreaker { Child = child });
        var bystander = runtime.Spawn(new SceneObject("bystander"));
        runtime.Spawn(parent);
        var scene = runtime.Scenes.ActiveScene;
        // The bystander, the parent and the child.
        Assert.Equal(3, scene.ObjectCount);
        runtime.DestroyNow(parent);
        Assert.False(child.Exists());
        // The child must be subtracted once, although both the hook and the parent's destruction
        // reach it. Counting it twice would give 0 while the bystander is still there.
        Assert.Equal(1, scene.ObjectCount);
        Assert.True(bystander.Exists());
    }

    [Fact]
    public void ADisabledComponentStopsTickingAndResumesWithoutASecondFirstTick()
    {
        var runtime = new Runtime();
        var o = new SceneObject("thing");
        var r = o.AddComponent<Recorder>();
        runtime.Spawn(o);
        runtime.Frame(0.02f);
        r.Events.Clear();
        r.Enabled = false;
        runtime.Frame(0.02f);
        Assert.Equal(new[] { "disable" }, r.Events);
        r.Events.Clear();
        // With the object inactive, enabling the component again must not run any hook: a
        // component is live only when both it and its object are switched on.
        o.SetActive(false);
        r.Enabled = true;
        runtime.Frame(0.02f);
        Assert.Empty(r.Events);
        o.SetActive(true);
        runtime.Frame(0.02f);
        // "enable" comes again but "start" does not, as the start hook runs once in a component's
        // life and already ran in the first frame.
        Assert.Equal(new[] { "enable", "physics", "update", "late" }, r.Events);
    }

    [Fact]
    public void AComponentSwitchedOffBeforeItsFirstFrameNeverTicksAndComesBackWhenSwitchedOn()
    {
        var runtime = new Runtime();
        var o = new SceneObject("thing");
        var r = o.AddComponent<Recorder>();
        runtime.Spawn(o);
        // Switched off between Spawn and the first frame, while the start hook is still due. The
        // frame must neither run it nor forget it.
        r.Enabled = false;
        runtime.Frame(0.02f);
        Assert.Equal(new[] { "create", "enable", "disable" }, r.Events);
        Assert.Equal(0, runtime.TickingCount);
        r.Enabled = true;
        runtime.Frame(0.02f);
        // The start hook follows the second "enable", since it had never run before.
        Assert.Equal(new[] { "create", "enable", "disable", "enable", "start", "physics", "update", "late" }, r.Events);
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheFrameGoesOn()
    {
        var runtime = new Runtime();
        var bad = new SceneObject("bad");
        bad.AddComponent<Thrower>();
        var good = new SceneObject("good");
        var recorder = good.AddComponent<Recorder>();
        // The failing object is spawned first, so its update throws before the recorder's turn.
        // The recorder's "update" then shows that the loop went on past the exception.
        runtime.Spawn(bad);
        runtime.Spawn(good);
        runtime.Frame(0.02f);
        Assert.Contains("update", recorder.Events);
        Assert.Contains(runtime.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Thrower", StringComparison.Ordinal));
    }

    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("broken on purpose");
    }
}
