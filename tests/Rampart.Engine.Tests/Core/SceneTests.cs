/*
 * Checks how scenes are loaded, replaced and searched through a Runtime. MakeBuild registers a
 * menu scene and a game scene, whose Marker and Loader components report destruction and ask for
 * loads from inside a frame. The tests load a scene at once with LoadNow, or ask with Load and run
 * Frame to let the change happen, then look at the active scene, the surviving objects and the
 * log. Marker.Destroyed is static and outlives a test, so a test that reads it has to clear it
 * first.
 */
using Rampart.Engine.Core;

namespace Rampart.Engine.Tests.Core;

public class SceneTests
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// Holds object names in the order their markers were destroyed. It is static because the
        /// components are created inside the scene builders, out of the test's reach.
        /// </summary>
        public static readonly List<string> Destroyed = new();
        protected override void OnDestroy() => Destroyed.Add(Name);
    }

    /// <summary>Asks for a scene load in its per-frame tick and records what its late tick still sees.</summary>
    private sealed class Loader : Component
    {
        public string? Request;
        /// <summary>
        /// Minus one stands for no request, since 0 is a real build index (the menu's).
        /// </summary>
        public int RequestIndex = -1;
        public string? SceneInLateTick;
        protected override void OnUpdate()
        {
            if (Request != null) Scenes.Load(Request);
            if (RequestIndex >= 0) Scenes.Load(RequestIndex);
        }
        /// <summary>
        /// Runs after the per-frame tick of the same frame, so a load carried out inside that tick
        /// would show up here as the new scene's name.
        /// </summary>
        protected override void OnLateUpdate() => SceneInLateTick = Scenes.ActiveSceneName;
    }

    /// <summary>
    /// Registration order gives the build indexes: MainMenu is 0 and GameScene is 1. The tests load
    /// by these numbers, so a scene registered ahead of them would shift both.
    /// </summary>
    private static Runtime MakeBuild(List<string> loaded)
    {
        var runtime = new Runtime();
        runtime.Scenes.Register("MainMenu", () =>
        {
            var content = new SceneContent();
            var garage = content.Add(new SceneObject("Garage"));
            garage.AddComponent<Marker>();
            garage.AddComponent<Loader>();
            content.Add(new SceneObject("Layout") { Tag = "Layout" }).AddComponent<Marker>();
            return content;
        });
        runtime.Scenes.Register("GameScene", () =>
        {
            // Differs from the 0.02 that the menu scene runs with, so a test can tell from
            // Time.FixedDeltaTime that the scene's own step took effect.
            var content = new SceneContent { PhysicsStep = 0.01f };
            var car = content.Add(new SceneObject("PlayerCar") { Tag = "Player" });
            car.AddComponent<Marker>();
            car.AddComponent<Loader>();
            // Joins the scene through its parent, the car, and is not added to the content itself.
            // It is switched off before the scene is loaded, so the finds have an inactive object
            // to skip.
            var hidden = new SceneObject("Panel", car) { Tag = "Panel" };
            hidden.SetActive(false);
            return content;
        });
        runtime.Scenes.SceneLoaded += (scene, _) => loaded.Add(scene.Name);
        return runtime;
    }

    /// <summary>
    /// One frame covers the whole path: the loader's tick asks for GameScene, its late tick still
    /// sees MainMenu, and the swap follows at the end of the frame.
    /// </summary>
    [Fact]
    public void ALoadAskedForDuringAFrameHappensAtItsEndAndOnlyKeptObjectsSurvive()
    {
        Marker.Destroyed.Clear();
        var loaded = new List<string>();
        var runtime = MakeBuild(loaded);
        Assert.True(runtime.Scenes.LoadNow(0));
        var layout = runtime.FindWithTag("Layout")!;
        runtime.Scenes.KeepAcrossLoads(layout);
        var loader = runtime.FindFirst<Loader>()!;
        loader.Request = "GameScene";

        runtime.Frame(0.02f);

        Assert.Equal("MainMenu", loader.SceneInLateTick);
        Assert.Equal("GameScene", runtime.Scenes.ActiveSceneName);
        Assert.Equal(1, runtime.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(new[] { "MainMenu", "GameScene" }, loaded);
        // Garage and Layout both carry a Marker, so Layout's absence from this list shows that the
        // kept object was not destroyed, not even to be made again.
        Assert.Equal(new[] { "Garage" }, Marker.Destroyed);
        Assert.False(runtime.FindByName("Garage").Exists());
        Assert.True(layout.Exists());
        Assert.Same(layout, runtime.FindWithTag("Layout"));
        Assert.NotNull(runtime.FindWithTag("Player"));
        Assert.Equal(0.01f, runtime.Time.FixedDeltaTime);

        // Back by build index; the kept object is still there after a second load.
        runtime.FindFirst<Loader>()!.RequestIndex = 0;
        // The menu's loader went with its scene, so the request was made on the one carried by
        // PlayerCar.
        runtime.Frame(0.02f);
        Assert.Equal("MainMenu", runtime.Scenes.ActiveSceneName);
        Assert.True(layout.Exists());
        // The menu sets no PhysicsStep, so the 0.01 of GameScene must not linger after leaving it.
        Assert.Equal(0.02f, runtime.Time.FixedDeltaTime);
        Assert.Equal(new[] { "Garage", "PlayerCar" }, Marker.Destroyed);
    }

    /// <summary>
    /// A row with a name goes through the load by name; a null name selects the load by index, once
    /// above the two registered scenes (7) and once below zero (-3).
    /// </summary>
    [Theory]
    [InlineData("NoSuchScene", -1)]
    [InlineData(null, 7)]
    [InlineData(null, -3)]
    public void AnUnknownSceneIsLoggedAndTheGameStaysWhereItIs(string? name, int index)
    {
        var loaded = new List<string>();
        var runtime = MakeBuild(loaded);
        runtime.Scenes.LoadNow(0);
        if (name != null) runtime.Scenes.Load(name);
        else runtime.Scenes.Load(index);
        // The request is refused when it is made, so nothing is left waiting for the end of the
        // frame.
        Assert.False(runtime.Scenes.LoadPending);
        runtime.Frame(0.02f);
        Assert.Equal("MainMenu", runtime.Scenes.ActiveSceneName);
        Assert.Contains(runtime.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("not in the build", StringComparison.Ordinal));
        // LoadNow must refuse as well. Negative indexes are swapped for 99 here, so the name row
        // (-1) and the -3 row try 99, and the other tries 7.
        Assert.False(runtime.Scenes.LoadNow(index < 0 ? 99 : index));
        Assert.Equal("MainMenu", runtime.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Good is loaded first so there is something to lose: a builder that fails must give false
    /// from LoadNow, with no exception reaching the caller, and must leave the old scene and its
    /// objects in place.
    /// </summary>
    [Fact]
    public void AFaultySceneBuilderLeavesTheCurrentSceneAlone()
    {
        var runtime = new Runtime();
        runtime.Scenes.Register("Good", () =>
        {
            var content = new SceneContent();
            content.Add(new SceneObject("Stays"));
            return content;
        });
        runtime.Scenes.Register("Throws", () => throw new InvalidOperationException("broken"));
        runtime.Scenes.Register("Nested", () =>
        {
            var content = new SceneContent();
            var parent = new SceneObject("Parent");
            // Child already has a parent, which is not in the content itself. A scene's content
            // takes top-level objects, so this load has to fail.
            content.Add(new SceneObject("Child", parent));
            return content;
        });
        runtime.Scenes.LoadNow("Good");
        Assert.False(runtime.Scenes.LoadNow("Throws"));
        Assert.False(runtime.Scenes.LoadNow("Nested"));
        Assert.Equal("Good", runtime.Scenes.ActiveSceneName);
        Assert.True(runtime.FindByName("Stays").Exists());
    }

    [Fact]
    public void FindingByTagAndByTypeHonoursInactiveObjectsWhenAsked()
    {
        var runtime = MakeBuild(new List<string>());
        runtime.Scenes.LoadNow("GameScene");
        Assert.Null(runtime.FindWithTag("Panel"));
        var panel = runtime.FindWithTag("Panel", includeInactive: true);
        Assert.NotNull(panel);
        // The second Marker sits on an inactive object, which gives the counts below: 1 for active
        // objects only (the car's), 2 with inactive ones included.
        panel!.AddComponent<Marker>();
        Assert.Single(runtime.FindAll<Marker>());
        Assert.Equal(2, runtime.FindAll<Marker>(includeInactive: true).Count);
        // Asking for the base type must match components of derived types.
        Assert.NotNull(runtime.FindFirst<Component>());

        // Changing the tag while the object is inactive must still move it from the old tag to the
        // new one.
        panel.Tag = "Shown";
        Assert.Null(runtime.FindWithTag("Panel", includeInactive: true));
        Assert.Same(panel, runtime.FindWithTag("Shown", includeInactive: true));
        var all = new List<SceneObject>();
        runtime.FindAllWithTag("Player", all);
        Assert.Single(all);
    }

    /// <summary>
    /// Builds a panel with three rows of one cell each, then measures the bytes allocated on this
    /// thread over 100 rounds of switching and searching.
    /// </summary>
    [Fact]
    public void SwitchingATreeOnAndOffAndSearchingBelowItAllocatesNothing()
    {
        var runtime = new Runtime();
        var panel = new SceneObject("Panel");
        for (int i = 0; i < 3; i++)
        {
            var row = new SceneObject($"Row{i}", panel);
            new SceneObject("Cell", row).AddComponent<Marker>();
        }
        runtime.Spawn(panel);
        // Room for 8 is more than the three markers found, so the list never grows and adds no
        // bytes of its own.
        var found = new List<Marker>(8);

        void Use()
        {
            panel.SetActive(false);
            panel.SetActive(true);
            Assert.NotNull(panel.GetComponentInChildren<Marker>());
            // No Loader exists below the panel, so this search has to visit the whole tree before
            // giving up.
            Assert.Null(panel.GetComponentInChildren<Loader>(includeInactive: true));
            found.Clear();
            panel.GetComponentsInChildren(found);
        }

        // Unmeasured rounds first, so that one-off costs of the first calls stay out of the
        // figure.
        for (int i = 0; i < 5; i++) Use();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Use();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, found.Count);
    }
}
