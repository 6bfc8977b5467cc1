/*
 * Checks that icons have drawings with at least one part, first in the catalogue and then in the
 * images of loaded scenes. Both tests gather the names of the failures and assert that the list is
 * empty, so one run reports them all.
 */
using Rampart.Engine.Hosting;
using Rampart.Engine.UI;
using Rampart.Game.Content;

namespace Rampart.Game.Tests.Store;

/// <summary>The game's icons are its own drawings: every icon the shop or a screen shows has one.</summary>
public class IconTests
{
    [Fact]
    public void Every_weapon_and_car_part_has_a_drawn_icon_of_its_own_kind()
    {
        var missing = new List<string>();
        // The pattern fails for a missing icon, a missing drawing and a drawing with no parts
        // alike.
        foreach (var weapon in Catalogue.Weapons())
            if (weapon.uiIcon?.Drawing is not { Parts.Count: > 0 }) missing.Add(weapon.weaponName);
        // Maps a drawing's name to the category last seen with it. Parts of one category may share
        // a drawing, and the body saw may also share one with another category.
        var byCategory = new Dictionary<string, Scripts.Progress.CarPartType>();
        foreach (var part in Catalogue.CarParts())
        {
            if (part.icon?.Drawing is not { Parts.Count: > 0 } drawing) missing.Add(part.partName);
            // One icon never stands for two categories (the bull bar is not drawn as a wheel).
            else if (byCategory.TryGetValue(drawing.Name, out var other) && other != part.type && part.type != Scripts.Progress.CarPartType.BodySaw)
                missing.Add($"{part.partName} shares {drawing.Name} with {other}");
            else byCategory[drawing.Name] = part.type;
        }
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData(GameScenes.MainMenu)]
    [InlineData(GameScenes.GameScene)]
    public void Every_icon_a_scene_shows_is_drawn(string scene)
    {
        using var host = GameHost.Headless(GameScenes.Register, 1280, 720);
        Assert.True(host.LoadScene(scene));
        host.Frame();
        var images = new List<Image>();
        // Includes inactive images, so icons in closed panels are checked too.
        host.Runtime.FindAll(images, includeInactive: true);
        var icons = images.FindAll(i => i.Sprite?.Shape == SpriteShape.Icon);
        // Without this, a scene where no icon was found would pass.
        Assert.NotEmpty(icons);
        var missing = icons.FindAll(i => i.Sprite!.Drawing is not { Parts.Count: > 0 }).ConvertAll(i => $"{i.SceneObject.Name}: {i.Sprite!.Icon}");
        Assert.Empty(missing);
    }
}
