using Rampart.Engine.Core;

namespace Rampart.Engine.Tests.Core;

/// <summary>
/// Objects leaving a scene: whatever is removed, and from wherever in the scene, the rest keep the order they came in
/// (updates, finds by type and by tag, the top-level objects), and what left is neither found nor ticked again.
/// </summary>
public class RemovalTests
{
    /// <summary>Writes its object's name into a shared journal each frame; may destroy others as it ticks.</summary>
    private sealed class Ticker : Component
    {
        public List<string> Journal = null!;
        public List<SceneObject> DestroysWhenTicking = new();
        protected override void OnUpdate()
        {
            Journal.Add(Name);
            foreach (var other in DestroysWhenTicking) Runtime.DestroyNow(other);
        }
    }

    private sealed class Crowd
    {
        public readonly Runtime Runtime = new();
        public readonly List<string> Journal = new();
        public readonly List<SceneObject> Members = new();

        public Crowd(int count)
        {
            for (int i = 0; i < count; i++) Add($"m{i}");
            Runtime.Frame(0.02f);
        }

        public SceneObject Add(string name)
        {
            var o = new SceneObject(name) { Tag = "Crowd" };
            o.AddComponent(new Ticker { Journal = Journal });
            Members.Add(Runtime.Spawn(o));
            return o;
        }

        public string[] Ticked()
        {
            Journal.Clear();
            Runtime.Frame(0.02f);
            return Journal.ToArray();
        }

        public string[] FoundByType() => Runtime.FindAll<Ticker>().Select(t => t.Name).ToArray();

        public string[] FoundByTag()
        {
            var found = new List<SceneObject>();
            Runtime.FindAllWithTag("Crowd", found);
            return found.Select(o => o.Name).ToArray();
        }

        public string[] Roots() => Runtime.Scenes.ActiveScene.Roots.Select(o => o.Name).ToArray();
    }

    public static TheoryData<string, int, bool> Patterns => new()
    {
        // name, how many of 120 to remove by the pattern, whether at the end of the frame (else at once)
        { "every other", 60, true },
        { "every other", 60, false },
        { "the first ones", 90, true },
        { "the last ones", 90, false },
        { "all but the first and the last", 118, true },
        { "one in three", 40, false },
        { "a few from the middle", 5, true },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void WhatStaysKeepsItsOrderEverywhereAndWhatLeftIsNotFoundOrTicked(string pattern, int removed, bool atEndOfFrame)
    {
        var crowd = new Crowd(120);
        var gone = pattern switch
        {
            "every other" => crowd.Members.Where((_, i) => i % 2 == 1),
            "the first ones" => crowd.Members.Take(removed),
            "the last ones" => crowd.Members.Skip(120 - removed),
            "all but the first and the last" => crowd.Members.Skip(1).Take(118),
            "one in three" => crowd.Members.Where((_, i) => i % 3 == 1),
            _ => crowd.Members.Skip(50).Take(removed),
        };
        var goneList = gone.ToList();
        Assert.Equal(removed, goneList.Count);
        foreach (var o in goneList)
            if (atEndOfFrame) crowd.Runtime.Destroy(o);
            else crowd.Runtime.DestroyNow(o);
        if (atEndOfFrame) crowd.Runtime.Frame(0.02f);

        var staying = crowd.Members.Except(goneList).Select(o => o.Name).ToArray();
        Assert.Equal(staying, crowd.Ticked());
        Assert.Equal(staying, crowd.FoundByType());
        Assert.Equal(staying, crowd.FoundByTag());
        Assert.Equal(staying, crowd.Roots());
        Assert.Equal(staying[0], crowd.Runtime.FindFirst<Ticker>()!.Name);
        Assert.Equal(staying[0], crowd.Runtime.FindWithTag("Crowd")!.Name);
        Assert.Equal(staying.Length, crowd.Runtime.Scenes.ActiveScene.ObjectCount);
        Assert.All(goneList, o => Assert.False(o.Exists()));

        // Newcomers come after everyone already there, in every list.
        crowd.Add("late1");
        crowd.Add("late2");
        var withNewcomers = staying.Append("late1").Append("late2").ToArray();
        Assert.Equal(withNewcomers, crowd.Ticked());
        Assert.Equal(withNewcomers, crowd.FoundByType());
        Assert.Equal(withNewcomers, crowd.FoundByTag());
        Assert.Equal(withNewcomers, crowd.Roots());
    }

    [Fact]
    public void ARetaggedObjectComesLastInItsNewTagAndIsFoundOnceAfterComingBack()
    {
        var crowd = new Crowd(40);
        // Out and back again for most of them, so the tag's list fills with gaps and closes them up.
        for (int i = 0; i < 30; i++) crowd.Members[i].Tag = "Resting";
        for (int i = 0; i < 30; i += 2) crowd.Members[i].Tag = "Crowd";

        var expected = Enumerable.Range(30, 10).Concat(Enumerable.Range(0, 15).Select(i => i * 2)).Select(i => $"m{i}").ToArray();
        Assert.Equal(expected, crowd.FoundByTag());
        var resting = new List<SceneObject>();
        crowd.Runtime.FindAllWithTag("Resting", resting);
        Assert.Equal(Enumerable.Range(0, 15).Select(i => $"m{i * 2 + 1}"), resting.Select(o => o.Name));
        // Tags do not touch the order of the updates or of the finds by type.
        var all = crowd.Members.Select(o => o.Name).ToArray();
        Assert.Equal(all, crowd.Ticked());
        Assert.Equal(all, crowd.FoundByType());
    }

    [Fact]
    public void ObjectsDestroyedByATickThatRunsFirstAreNotTickedInThatFrame()
    {
        var crowd = new Crowd(60);
        // m10 destroys the twenty after it and the five before it as it ticks.
        var ticker = crowd.Members[10].GetComponent<Ticker>()!;
        ticker.DestroysWhenTicking.AddRange(crowd.Members.Skip(11).Take(20));
        ticker.DestroysWhenTicking.AddRange(crowd.Members.Skip(5).Take(5));

        var ticked = crowd.Ticked();

        Assert.Equal(Enumerable.Range(0, 11).Concat(Enumerable.Range(31, 29)).Select(i => $"m{i}"), ticked);
        ticker.DestroysWhenTicking.Clear();
        var staying = Enumerable.Range(0, 5).Concat(Enumerable.Range(10, 1)).Concat(Enumerable.Range(31, 29)).Select(i => $"m{i}").ToArray();
        Assert.Equal(staying, crowd.Ticked());
        Assert.Equal(staying, crowd.FoundByType());
        Assert.Equal(staying, crowd.Roots());
    }

    [Fact]
    public void WalkingTheTopLevelWhileDestroyingMeetsEachSurvivorOnceInOrder()
    {
        var crowd = new Crowd(90);
        var met = new List<string>();
        // Each object met destroys the two after it: the gaps pile up until the list closes them mid-walk.
        foreach (var root in crowd.Runtime.Scenes.ActiveScene.Roots)
        {
            met.Add(root.Name);
            int i = crowd.Members.IndexOf(root);
            for (int k = i + 1; k <= i + 2 && k < crowd.Members.Count; k++) crowd.Runtime.DestroyNow(crowd.Members[k]);
        }

        var expected = Enumerable.Range(0, 30).Select(i => $"m{i * 3}").ToArray();
        Assert.Equal(expected, met);
        Assert.Equal(expected, crowd.Roots());
        Assert.Equal(expected, crowd.FoundByType());
    }

    [Fact]
    public void AnUnloadedSceneTakesEveryObjectWithItEvenWithGapsInItsLists()
    {
        var crowd = new Crowd(50);
        for (int i = 0; i < 50; i += 2) crowd.Runtime.DestroyNow(crowd.Members[i]);
        crowd.Runtime.Scenes.Register("Empty", () => new SceneContent());

        Assert.True(crowd.Runtime.Scenes.LoadNow("Empty"));

        Assert.All(crowd.Members, o => Assert.False(o.Exists()));
        Assert.Empty(crowd.FoundByType());
        Assert.Empty(crowd.Ticked());
    }
}
