using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.UI;
using Rampart.Game.Content;

namespace Rampart.Game.Tests.Garage;

/// <summary>The real garage's cosmetic panel: what its captions tell the player about the body gun.</summary>
public class GarageCosmeticScreenTests
{
    public static TheoryData<int, int, bool> ScreensAndModes() => new()
    {
        { 1280, 720, true }, { 1280, 720, false },
        { 1920, 1080, true }, { 1920, 1080, false },
        { 720, 1280, true }, { 720, 1280, false },
        { 1080, 1920, true }, { 1080, 1920, false },
    };

    /// <summary>
    /// With a full tower and every car control on show, each shown button and label lies on the screen, and no two
    /// shown buttons cover each other (the weapon choice, a dialog over the rows, stays closed).
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreensAndModes))]
    public void Every_shown_control_is_on_the_screen_and_clear_of_the_others(int width, int height, bool towerMode)
    {
        using var host = GameHost.Headless(GameScenes.Register, width, height);
        host.Store.Write("PlayerMoney", 5000);
        host.Store.Write("OwnedBlockCount", 4);
        host.Store.Write("Block_0_Type", 0);
        host.Store.Write("Part_Saw", Catalogue.BodySawPartIndex);
        Assert.True(host.LoadScene(GameScenes.MainMenu));
        host.RunFrames(2);
        if (!towerMode)
        {
            host.Find("CarButton")!.GetComponent<Button>()!.Click();
            host.Frame();
        }

        var screen = new Rect(0f, 0f, host.Runtime.Screen.Width, host.Runtime.Screen.Height);
        var buttons = new List<Button>();
        host.Runtime.FindAll(buttons);
        buttons.RemoveAll(b => !b.SceneObject.ActiveInHierarchy);
        var labels = new List<TextLabel>();
        host.Runtime.FindAll(labels);
        labels.RemoveAll(l => !l.SceneObject.ActiveInHierarchy);
        Assert.NotEmpty(buttons);

        foreach (var graphic in buttons.Cast<Component>().Concat(labels))
        {
            var rect = UiLayout.ScreenRect(graphic.SceneObject.GetComponent<RectTransform>()!);
            Assert.True(rect.X >= -0.5f && rect.Y >= -0.5f && rect.XMax <= screen.Width + 0.5f && rect.YMax <= screen.Height + 0.5f,
                $"{graphic.SceneObject.Name} at {rect} leaves the {screen.Width}x{screen.Height} screen");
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

    public static TheoryData<string, int?> SavedMounts() => new()
    {
        { "nothing fitted yet", null },
        { "the body-saw part fitted", Catalogue.BodySawPartIndex },
        { "a hand-edited mount that is not the body-saw part", Catalogue.BullBar },
    };

    /// <summary>
    /// The mount hint shows exactly while the body gun is locked and the damage caption exactly while its damage shows,
    /// on opening the panel and in the frame the body-saw part is bought.
    /// </summary>
    [Theory]
    [MemberData(nameof(SavedMounts))]
    public void The_body_gun_captions_follow_the_body_gun_controls(string _, int? savedSaw)
    {
        using var host = GameHost.Headless(GameScenes.Register, 1280, 720);
        host.Store.Write("PlayerMoney", 5000);
        if (savedSaw is int saw) host.Store.Write("Part_Saw", saw);
        Assert.True(host.LoadScene(GameScenes.MainMenu));
        host.RunFrames(2);
        host.Find("CarButton")!.GetComponent<Button>()!.Click();
        host.Frame();

        var panel = host.Find("CosmeticPanel")!.Transform;
        var hint = panel.Find("BodyGunHint")!.SceneObject;
        var caption = panel.Find("DamageCaption")!.SceneObject;
        var damage = panel.Find("Damage")!.SceneObject;
        var upgrade = panel.Find("BodyWeaponUpgrade")!.SceneObject;

        bool unlocked = savedSaw == Catalogue.BodySawPartIndex;
        Assert.Equal(unlocked, upgrade.ActiveInHierarchy);
        Assert.Equal(!unlocked, hint.ActiveInHierarchy);
        Assert.Equal(unlocked, damage.ActiveInHierarchy);
        Assert.Equal(unlocked, caption.ActiveInHierarchy);

        if (unlocked) return;
        host.Find($"Part{Catalogue.BodySawPart}")!.GetComponent<Button>()!.Click();
        host.Frame();
        Assert.True(upgrade.ActiveInHierarchy);
        Assert.False(hint.ActiveInHierarchy);
        Assert.True(damage.ActiveInHierarchy);
        Assert.True(caption.ActiveInHierarchy);
    }
}
