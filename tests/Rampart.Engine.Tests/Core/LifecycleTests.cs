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
            yield return Wait.ForSeconds(0.03f);
            Events.Add("seq-end");
        }
    }

    [Fact]
    public void HooksRunInFrameOrder()
    {
        var runtime = new Runtime();
        var o = new SceneObject("thing");
        var r = o.AddComponent<Recorder>();
        r.WaitInStart = true;
        runtime.Spawn(o);
        Assert.Equal(new[] { "create", "enable" }, r.Events);
        runtime.Frame(0.02f);
        Assert.Equal(new[] { "create", "enable", "start", "seq-begin", "physics", "update", "late" }, r.Events);
        r.Events.Clear();
        runtime.Frame(0.02f);
        runtime.Frame(0.02f);
        Assert.Contains("seq-end", r.Events);
        runtime.Destroy(o);
        Assert.True(o.IsAlive);
        r.Events.Clear();
        runtime.Frame(0.02f);
        Assert.False(o.IsAlive);
        Assert.Equal(new[] { "physics", "update", "late", "disable", "destroy" }, r.Events);
    }
}
