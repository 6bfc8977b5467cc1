/*
 * Checks how OrientationManager and ResponsiveCamera react to the shape of the screen. Screen
 * builds a scene whose panels carry one saved size for each orientation, and Host registers three
 * such scenes on a headless host of a given size. A test loads a scene, runs frames, and reads
 * back which size the manager applied, what it set on the canvas scaler and which field of view
 * the camera has. The manager in charge is reached through the static OrientationManager.Instance,
 * which has to follow the same object across scene loads.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Tevaron;

namespace Rampart.Game.Tests.Screen;

public class OrientationTests
{
    /// <summary>
    /// The two sizes are each other's mirror, so a panel's size alone tells which layout was
    /// applied.
    /// </summary>
    private static readonly Vector2 LandscapeSize = new(400f, 200f);
    private static readonly Vector2 PortraitSize = new(200f, 400f);

    /// <summary>A canvas with a responsive panel (and a hidden one), a camera with a responsive field of view and, when asked, a manager.</summary>
    private static SceneContent Screen(string managerName, bool withManager = true, bool withCanvas = true)
    {
        var content = new SceneContent();
        if (withManager)
        {
            var manager = content.Add(new SceneObject(managerName));
            manager.AddComponent<OrientationManager>();
            // The child lets a test see that a surplus manager's whole object goes, not just its
            // component.
            new SceneObject($"{managerName} child", manager);
        }
        var camera = content.Add(new SceneObject("Camera"));
        camera.AddComponent<ResponsiveCamera>();
        var canvas = content.Add(new SceneObject("Canvas"));
        // 0.3 is neither of the values expected later, 0 and 0.5, so finding one of those proves
        // that the manager wrote it.
        if (withCanvas) canvas.AddComponent(new CanvasScaler { MatchWidthOrHeight = 0.3f });
        else canvas.AddComponent<RectTransform>();
        foreach (var name in new[] { "Panel", "Hidden panel" })
        {
            var panel = new SceneObject(name, canvas);
            var rect = panel.AddComponent<RectTransform>();
            var layout = panel.AddComponent<ResponsiveTransform>();
            // Saving captures the size the rectangle has at that moment, so each size must be set
            // just before its save. The final 1 × 1 matches neither layout and shows up if nothing
            // is applied.
            rect.SizeDelta = LandscapeSize;
            layout.SaveAsLandscape();
            rect.SizeDelta = PortraitSize;
            layout.SaveAsPortrait();
            rect.SizeDelta = new Vector2(1f, 1f);
            // Switched off after both saves, so it holds the same layouts as the visible panel.
            if (name == "Hidden panel") panel.SetActive(false);
        }
        return content;
    }

    /// <summary>
    /// "First" and "Second" bring a manager each and "Plain" brings none, so there the layout
    /// depends on a manager kept from an earlier scene. The withCanvas choice affects "First"
    /// alone.
    /// </summary>
    private static GameHost Host(int width, int height, bool withCanvas = true) => GameHost.Headless(scenes =>
    {
        scenes.Register("First", () => Screen("Manager", withCanvas: withCanvas));
        scenes.Register("Second", () => Screen("Second manager"));
        scenes.Register("Plain", () => Screen("none", withManager: false));
    }, width, height);

    private static Vector2 SizeOf(GameHost host, string name) => host.Find(name)!.GetComponent<RectTransform>()!.SizeDelta;

    /// <summary>
    /// Portrait needs a height greater than the width, so 1080 × 1080 counts as landscape.
    /// </summary>
    public static TheoryData<string, int, int, bool> Screens => new()
    {
        { "landscape 1280 × 720", 1280, 720, false },
        { "a square screen is landscape", 1080, 1080, false },
        { "portrait 720 × 1280", 720, 1280, true },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheOrientationRuleChoosesTheLayoutTheCanvasMatchAndTheFieldOfView(string name, int width, int height, bool portrait)
    {
        using var host = Host(width, height);
        Assert.True(host.LoadScene("First"));
        host.RunFrames(2);
        Assert.True(SizeOf(host, "Panel") == (portrait ? PortraitSize : LandscapeSize), name);
        Assert.True(SizeOf(host, "Hidden panel") == (portrait ? PortraitSize : LandscapeSize), $"{name}: inactive elements are laid out too");
        var scaler = host.FindFirst<CanvasScaler>()!;
        Assert.Equal(portrait ? 0f : 0.5f, scaler.MatchWidthOrHeight);
        // Both orientations share one reference resolution. What changes is the match between
        // width and height.
        Assert.Equal(new Vector2(1920f, 1080f), scaler.ReferenceResolution);
        Assert.Equal(CanvasScaleMode.ScaleWithScreenSize, scaler.ScaleMode);
        Assert.Equal(portrait ? 75f : 50f, host.FindFirst<Camera>()!.FieldOfView);
    }

    [Fact]
    public void TurningTheScreenRelaysTheInterfaceAndSwitchesTheFieldOfViewInTheSameFrame()
    {
        using var host = Host(1280, 720);
        Assert.True(host.LoadScene("First"));
        host.RunFrames(3);
        var camera = host.FindFirst<Camera>()!;
        var scaler = host.FindFirst<CanvasScaler>()!;
        float landscapeScale = scaler.ScaleFor(1280, 720);

        // Resizing the headless screen stands for turning the device, and the single frame after
        // it must be enough for every change.
        host.HeadlessScreen!.Width = 720;
        host.HeadlessScreen.Height = 1280;
        host.Frame();
        Assert.Equal(PortraitSize, SizeOf(host, "Panel"));
        Assert.Equal(PortraitSize, SizeOf(host, "Hidden panel"));
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
        // With a match of 0 the width alone decides: 720 / 1920 = 0.375. In landscape both ratios
        // were 2/3, so the two scales must differ.
        Assert.Equal(0.375f, scaler.ScaleFor(720, 1280), 4);
        Assert.NotEqual(landscapeScale, scaler.ScaleFor(720, 1280));
        Assert.Equal(75f, camera.FieldOfView);

        // Unchanged orientation: nothing is laid out again, so a change made meanwhile stays.
        host.Find("Panel")!.GetComponent<RectTransform>()!.SizeDelta = new Vector2(7f, 7f);
        host.RunFrames(3);
        Assert.Equal(new Vector2(7f, 7f), SizeOf(host, "Panel"));
    }

    [Fact]
    public void TheFirstManagerSurvivesSceneLoadsAndALaterOneGoesWithItsObject()
    {
        using var host = Host(720, 1280);
        Assert.True(host.LoadScene("First"));
        host.RunFrames(2);
        var first = OrientationManager.Instance;
        Assert.NotNull(first);
        Assert.Equal("Manager", first!.Name);

        // This scene has a manager of its own, which must give way to the one already in charge
        // and take its child with it.
        Assert.True(host.LoadScene("Second"));
        host.RunFrames(2);
        Assert.Same(first, OrientationManager.Instance);
        Assert.True(first.IsAlive);
        Assert.Null(host.Find("Second manager"));
        Assert.Null(host.Find("Second manager child"));
        // The survivor found the new scene's scaler and laid the new scene out.
        Assert.True(first.mainCanvasScaler.Exists());
        Assert.Same(host.FindFirst<CanvasScaler>(), first.mainCanvasScaler);
        Assert.Equal(PortraitSize, SizeOf(host, "Panel"));

        // No manager comes with this scene, so a panel laid out here, even an inactive one, is the
        // survivor's work. It has one frame to do it.
        Assert.True(host.LoadScene("Plain"));
        host.Frame();
        Assert.Equal(PortraitSize, SizeOf(host, "Hidden panel"));
    }

    [Fact]
    public void WithoutACanvasScalerNothingIsLaidOut()
    {
        using var host = Host(720, 1280, withCanvas: false);
        Assert.True(host.LoadScene("First"));
        host.RunFrames(3);
        // The panel keeps its unsaved 1 × 1 size, although the manager exists and the screen is
        // portrait.
        Assert.Equal(new Vector2(1f, 1f), SizeOf(host, "Panel"));
        Assert.Null(OrientationManager.Instance!.mainCanvasScaler);
        // The camera keeps its own state, independent of the manager.
        Assert.Equal(75f, host.FindFirst<Camera>()!.FieldOfView);
    }

    [Fact]
    public void WhileEditingTheManagerTakesChargeButIsNotKeptAcrossLoads()
    {
        using var host = Host(1280, 720);
        // Set before the load, so the manager already starts up in editing mode.
        host.Runtime.IsPlaying = false;
        Assert.True(host.LoadScene("First"));
        host.RunFrames(2);
        var manager = host.FindFirst<OrientationManager>()!;
        Assert.Same(manager, OrientationManager.Instance);
        // Scenes.Kept holds what outlives a load. The manager must stay in its own scene, yet
        // still lay out the panel as checked next.
        Assert.NotSame(host.Runtime.Scenes.Kept, manager.SceneObject.Scene);
        Assert.Equal(LandscapeSize, SizeOf(host, "Panel"));
    }
}
