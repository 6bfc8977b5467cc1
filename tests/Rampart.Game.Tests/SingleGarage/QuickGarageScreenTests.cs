using Rampart.Engine.Hosting;
using Rampart.Engine.UI;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Tests.SingleGarage;

/// <summary>The quick garage's screen on phones and monitors of every usual shape, in both of its modes.</summary>
public class QuickGarageScreenTests
{
    public static TheoryData<int, int, bool> ScreensAndModes()
    {
        var data = new TheoryData<int, int, bool>();
        foreach (var (width, height) in new[] { (1280, 720), (1920, 1080), (2560, 1080), (720, 1080), (720, 1280), (1080, 1920), (1080, 2400) })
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
        for (int slot = 0; slot < 4; slot++) host.Store.Write($"Block_{slot}_Type", slot % 3);
        Assert.True(host.LoadScene(GameScenes.MenuScene));
        host.RunFrames(2);
        if (!towerMode) host.FindFirst<GarageManager>()!.SwitchMode(false);
        host.RunFrames(2);

        var buttons = host.Runtime.FindAll<Button>();
        buttons.RemoveAll(b => !b.SceneObject.ActiveInHierarchy);
        var labels = host.Runtime.FindAll<TextLabel>();
        labels.RemoveAll(l => !l.SceneObject.ActiveInHierarchy);
        Assert.Contains(buttons, b => b.SceneObject.Name == "PlayButton");
        foreach (var graphic in buttons.Cast<Engine.Core.Component>().Concat(labels))
        {
            var rect = UiLayout.ScreenRect(graphic.SceneObject.GetComponent<RectTransform>()!);
            Assert.True(rect.X >= -0.5f && rect.Y >= -0.5f && rect.XMax <= width + 0.5f && rect.YMax <= height + 0.5f,
                $"{graphic.SceneObject.Name} at {rect} leaves the {width}x{height} screen");
        }
        for (int i = 0; i < buttons.Count; i++)
        {
            var a = UiLayout.ScreenRect(buttons[i].SceneObject.GetComponent<RectTransform>()!);
            for (int j = i + 1; j < buttons.Count; j++)
            {
                var b = UiLayout.ScreenRect(buttons[j].SceneObject.GetComponent<RectTransform>()!);
                bool overlap = a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;
                Assert.False(overlap, $"{buttons[i].SceneObject.Name} {a} and {buttons[j].SceneObject.Name} {b} overlap");
            }
        }
    }
}
