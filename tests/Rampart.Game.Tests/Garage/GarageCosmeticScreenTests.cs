using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Content;

namespace Rampart.Game.Tests.Garage;

/// <summary>The real garage's cosmetic panel: what its captions tell the player about the body gun.</summary>
public class GarageCosmeticScreenTests
{
    /// <summary>Phones and monitors from the squarest to the longest the garage is laid out for, in both modes.</summary>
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

    private static GameHost FullGarage(int width, int height, bool towerMode)
    {
        var host = GameHost.Headless(GameScenes.Register, width, height);
        host.Store.Write("PlayerMoney", 5000);
        host.Store.Write("OwnedBlockCount", 4);
        for (int slot = 0; slot < 4; slot++) host.Store.Write($"Block_{slot}_Type", slot % 3);
        host.Store.Write("Part_Wheel", Catalogue.OffroadWheel);
        host.Store.Write("Part_Front", Catalogue.PloughBlade);
        host.Store.Write("Part_Roof", Catalogue.Antenna);
        host.Store.Write("Part_Body", Catalogue.SpikeSkirt);
        host.Store.Write("Part_Saw", Catalogue.BodySawPartIndex);
        Assert.True(host.LoadScene(GameScenes.MainMenu));
        host.RunFrames(2);
        if (!towerMode)
        {
            host.Find("CarButton")!.GetComponent<Button>()!.Click();
            host.Frame();
        }
        return host;
    }

    /// <summary>
    /// With a full tower and every part fitted, everything the car draws (its parts and the top of its tower among
    /// them) is on the screen and under none of the shown panels and buttons, as the turntable turns it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreensAndModes))]
    public void The_car_and_its_whole_tower_stay_in_view_beside_the_panels(int width, int height, bool towerMode)
    {
        using var host = FullGarage(width, height, towerMode);
        var camera = host.Find("Main Camera")!;
        var car = host.Find("PlayerCar")!;
        var images = new List<Image>();
        host.Runtime.FindAll(images);
        images.RemoveAll(i => !i.SceneObject.ActiveInHierarchy || !i.RaycastTarget);
        Assert.NotEmpty(images);
        for (int turn = 0; turn < 4; turn++)
        {
            host.RunFrames(40);
            var seen = ProjectedBounds(camera, car, width, height);
            Assert.True(seen.X >= 0f && seen.Y >= 0f && seen.XMax <= width && seen.YMax <= height, $"the car at {seen} leaves the {width}x{height} screen");
            foreach (var image in images)
            {
                var rect = UiLayout.ScreenRect(image.SceneObject.GetComponent<RectTransform>()!);
                bool overlap = seen.X < rect.XMax && rect.X < seen.XMax && seen.Y < rect.YMax && rect.Y < seen.YMax;
                Assert.False(overlap, $"the car at {seen} is under {image.SceneObject.Name} at {rect} ({width}x{height})");
            }
        }
        // Not a speck either: the car and its tower take a fair share of the free part of the screen.
        var view = UiLayout.ScreenRect(host.Find("CarView")!.GetComponent<RectTransform>()!);
        var shown = ProjectedBounds(camera, car, width, height);
        Assert.True(shown.Height > 0.6f * view.Height || shown.Width > 0.6f * view.Width, $"the car at {shown} is small in {view}");
    }

    /// <summary>The screen rectangle (pixels, bottom-left origin) that every mesh drawn under the car covers.</summary>
    private static Rect ProjectedBounds(SceneObject cameraObject, SceneObject car, int width, int height)
    {
        var camera = cameraObject.GetComponent<Camera>()!;
        var inverse = System.Numerics.Quaternion.Inverse(cameraObject.Transform.Rotation);
        float tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f), aspect = (float)width / height;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var renderer in car.GetComponentsInChildren<MeshRenderer>())
        {
            if (!renderer.IsActiveAndEnabled || renderer.Mesh == null) continue;
            var world = renderer.Transform.WorldMatrix;
            for (int c = 0; c < 8; c++)
            {
                var min = renderer.Mesh.BoundsMin;
                var max = renderer.Mesh.BoundsMax;
                var corner = new System.Numerics.Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
                var p = System.Numerics.Vector3.Transform(System.Numerics.Vector3.Transform(corner, world) - cameraObject.Transform.Position, inverse);
                Assert.True(p.Z > 0f, "part of the car is behind the camera");
                float x = (p.X / (p.Z * tan * aspect) + 1f) / 2f * width, y = (p.Y / (p.Z * tan) + 1f) / 2f * height;
                minX = MathF.Min(minX, x);
                maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y);
                maxY = MathF.Max(maxY, y);
            }
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>
    /// With a full tower and every car control on show, each shown button and label lies on the screen, and no two
    /// shown buttons cover each other (the weapon choice, a dialog over the rows, stays closed).
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreensAndModes))]
    public void Every_shown_control_is_on_the_screen_and_clear_of_the_others(int width, int height, bool towerMode)
    {
        using var host = FullGarage(width, height, towerMode);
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
