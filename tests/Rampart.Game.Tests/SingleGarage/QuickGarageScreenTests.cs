/*
 * Lays out the two garage scenes on headless hosts of many screen sizes and checks where their
 * controls land. A theory supplies each size, the test loads the scene, runs a few frames and then
 * compares the rectangles that UiLayout.ScreenRect gives. The first class keeps buttons and labels
 * on the screen and buttons apart, with the store filled before the scene loads so that the garage
 * opens on a full tower. The second class compares the title and the link between the garages with
 * the buttons around them. Two rectangles overlap when, on both axes, each starts before the other
 * ends.
 */
using Rampart.Engine.Hosting;
using Rampart.Engine.UI;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Tests.SingleGarage;

/// <summary>The quick garage's screen on phones and monitors of every usual shape, in both of its modes.</summary>
public class QuickGarageScreenTests
{
    /// <summary>
    /// Pairs each of the 16 sizes with both modes, so a theory that uses it runs 32 times; true
    /// stands for the tower mode.
    /// </summary>
    public static TheoryData<int, int, bool> ScreensAndModes()
    {
        var data = new TheoryData<int, int, bool>();
        foreach (var (width, height) in new[] { (800, 600), (1024, 768), (1280, 800), (1920, 1200), (1280, 720), (1920, 1080), (2560, 1080), (3840, 2160), (600, 800), (768, 1024), (800, 1280), (720, 1080), (720, 1280), (1080, 1920), (1080, 2400), (2160, 3840) })
        {
            data.Add(width, height, true);
            data.Add(width, height, false);
        }
        return data;
    }

    /// <summary>
    /// With a full tower and the car's parts on show, every shown button and label lies on the screen and no two shown
    /// buttons cover each other (the weapon choice, a dialog over the rows, stays closed).
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreensAndModes))]
    public void Every_shown_control_is_on_the_screen_and_clear_of_the_others(int width, int height, bool towerMode)
    {
        using var host = GameHost.Headless(GameScenes.Register, width, height);
        host.Store.Write("PlayerMoney", 5000);
        host.Store.Write("OwnedBlockCount", 4);
        // Gives the four slots the types 0, 1, 2 and 0, so three different types are on show at
        // once.
        for (int slot = 0; slot < 4; slot++) host.Store.Write($"Block_{slot}_Type", slot % 3);
        Assert.True(host.LoadScene(GameScenes.MenuScene));
        host.RunFrames(2);
        // Only the car mode is switched to. The tower mode has to be what the scene opens in, and
        // the check for PlayButton fails if it is not.
        if (!towerMode) host.FindFirst<GarageManager>()!.SwitchMode(false);
        host.RunFrames(2);
        AssertControlsClear(host, width, height, towerMode);
    }

    /// <summary>The same of the main garage, its body gun mount fitted so that every control of the car panel shows.</summary>
    [Theory]
    [MemberData(nameof(ScreensAndModes))]
    public void Every_shown_control_of_the_main_garage_is_on_the_screen_and_clear_of_the_others(int width, int height, bool towerMode)
    {
        using var host = GameHost.Headless(GameScenes.Register, width, height);
        host.Store.Write("PlayerMoney", 5000);
        host.Store.Write("OwnedBlockCount", 4);
        for (int slot = 0; slot < 4; slot++) host.Store.Write($"Block_{slot}_Type", slot % 3);
        // The value is an index into the car parts list, not a flag.
        host.Store.Write("Part_Saw", Catalogue.BodySawPartIndex);
        Assert.True(host.LoadScene(GameScenes.MainMenu));
        host.RunFrames(2);
        if (!towerMode) host.FindFirst<GarageTowerManager>()!.SwitchMode(false);
        host.RunFrames(2);
        AssertControlsClear(host, width, height, towerMode);
    }

    /// <summary>
    /// Expects a host whose scene is loaded and already in the wanted mode; it measures what is
    /// there and changes nothing.
    /// </summary>
    private static void AssertControlsClear(GameHost host, int width, int height, bool towerMode)
    {

        var buttons = host.Runtime.FindAll<Button>();
        // Controls under a closed panel are dropped, since they may lie where those of the open
        // panel do.
        buttons.RemoveAll(b => !b.SceneObject.ActiveInHierarchy);
        var labels = host.Runtime.FindAll<TextLabel>();
        labels.RemoveAll(l => !l.SceneObject.ActiveInHierarchy);
        // Shows that the wanted mode is really open. Without it a switch that did nothing would
        // test one panel twice, and an empty list would pass both loops below.
        Assert.Contains(buttons, b => b.SceneObject.Name == (towerMode ? "PlayButton" : "BackButton"));
        foreach (var graphic in buttons.Cast<Engine.Core.Component>().Concat(labels))
        {
            var rect = UiLayout.ScreenRect(graphic.SceneObject.GetComponent<RectTransform>()!);
            // Half a unit of slack absorbs rounding: on a screen 800 wide a right edge at 800.4
            // passes and one at 800.6 fails.
            Assert.True(rect.X >= -0.5f && rect.Y >= -0.5f && rect.XMax <= width + 0.5f && rect.YMax <= height + 0.5f,
                $"{graphic.SceneObject.Name} at {rect} leaves the {width}x{height} screen");
        }
        for (int i = 0; i < buttons.Count; i++)
        {
            var a = UiLayout.ScreenRect(buttons[i].SceneObject.GetComponent<RectTransform>()!);
            // Starting at i + 1 takes each pair once and never holds a button against itself.
            for (int j = i + 1; j < buttons.Count; j++)
            {
                var b = UiLayout.ScreenRect(buttons[j].SceneObject.GetComponent<RectTransform>()!);
                // The slack here forgives a thin overlap. If a ends at 100, a button starting at
                // 99.6 is clear because 99.6 is not below 99.5, while one starting at 99 overlaps
                // if the two also cross in Y.
                bool overlap = a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;
                Assert.False(overlap, $"{buttons[i].SceneObject.Name} {a} and {buttons[j].SceneObject.Name} {b} overlap");
            }
        }
    }
}

/// <summary>The top row of both garages: the title clear of every button, and the way to the other garage never where RESET is.</summary>
public class GarageTopRowTests
{
    /// <summary>
    /// Two scenes on 11 sizes make 22 cases.
    /// </summary>
    public static TheoryData<string, int, int> ScenesAndScreens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in new[] { GameScenes.MainMenu, GameScenes.MenuScene })
            foreach (var (width, height) in new[] { (800, 600), (1024, 768), (1280, 800), (1920, 1200), (1280, 720), (2560, 1080), (3840, 2160), (600, 800), (768, 1024), (720, 1280), (2160, 3840) })
                data.Add(scene, width, height);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScenesAndScreens))]
    public void The_title_is_clear_of_the_buttons_and_no_garage_link_lies_over_reset(string scene, int width, int height)
    {
        using var host = GameHost.Headless(GameScenes.Register, width, height);
        Assert.True(host.LoadScene(scene));
        host.RunFrames(2);
        var title = UiLayout.ScreenRect(host.Find("Title")!.GetComponent<RectTransform>()!);
        var buttons = host.Runtime.FindAll<Button>();
        buttons.RemoveAll(b => !b.SceneObject.ActiveInHierarchy);
        foreach (var button in buttons)
        {
            var rect = UiLayout.ScreenRect(button.SceneObject.GetComponent<RectTransform>()!);
            // No slack here, but the comparisons are strict, so a button that only touches the
            // title's edge passes.
            bool overlap = title.X < rect.XMax && rect.X < title.XMax && title.Y < rect.YMax && rect.Y < title.YMax;
            Assert.False(overlap, $"the title {title} covers {button.SceneObject.Name} {rect} at {width}x{height}");
        }
        // The quick garage's way back stands where the main garage's way here stands, far from RESET.
        var link = host.Find(scene == GameScenes.MainMenu ? "QuickGarageButton" : "MainGarageButton")!;
        var linkRect = UiLayout.ScreenRect(link.GetComponent<RectTransform>()!);
        // RESET is measured in a main garage on a second host of the same size, whichever scene is
        // under test, so the quick garage's link can be held against a button of the other scene.
        using var other = GameHost.Headless(GameScenes.Register, width, height);
        Assert.True(other.LoadScene(GameScenes.MainMenu));
        other.RunFrames(2);
        var reset = UiLayout.ScreenRect(other.Find("ResetButton")!.GetComponent<RectTransform>()!);
        bool onReset = linkRect.X < reset.XMax && reset.X < linkRect.XMax && linkRect.Y < reset.YMax && reset.Y < linkRect.YMax;
        Assert.False(onReset, $"{link.Name} {linkRect} lies over RESET {reset} at {width}x{height}");
    }
}
