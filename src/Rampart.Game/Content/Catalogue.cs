using Rampart.Engine.UI;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.Menu;

namespace Rampart.Game.Content;

/// <summary>
/// The one catalogue of what can be bought and fitted. The progress store keeps positions in these lists, so every
/// component that holds a catalogue gets its own copy of these same lists, built here, in this order.
/// </summary>
public static class Catalogue
{
    /// <summary>Weapon type ids (positions in <see cref="Weapons"/>).</summary>
    public const int GunTurret = 0, Flamethrower = 1, SawLauncher = 2, BodyGun = 3;

    /// <summary>Position of the body weapon in the weapon list (the body garages' and run's body weapon index).</summary>
    public const int BodyWeaponIndex = BodyGun;

    /// <summary>Part indexes (positions in <see cref="CarParts"/>).</summary>
    public const int StreetWheel = 0, OffroadWheel = 1, RacingWheel = 2, BullBar = 3, PloughBlade = 4,
        Siren = 5, Spoiler = 6, Antenna = 7, SideArmour = 8, SpikeSkirt = 9, BodySawPart = 10;

    /// <summary>Part index of the body-saw part (the body garages' and run's saw index).</summary>
    public const int BodySawPartIndex = BodySawPart;

    /// <summary>A fresh copy of the weapon catalogue: gun turret, flamethrower, saw launcher, and the body gun.</summary>
    public static List<GameWeaponData> Weapons() => new()
    {
        new GameWeaponData("Gun Turret", false, new(GunTurretTemplates.Levels), 150, Sprite.NamedIcon("gun")),
        new GameWeaponData("Flamethrower", false, new(FlamethrowerTemplates.Levels), 250, Sprite.NamedIcon("flame")),
        new GameWeaponData("Saw Launcher", false, new(SawLauncherTemplates.Levels), 300, Sprite.NamedIcon("saw")),
        new GameWeaponData("Body Gun", true, new(BodyGunTemplates.Levels), 200, Sprite.NamedIcon("gun")),
    };

    /// <summary>A fresh copy of the car part catalogue, every category, the body-saw part last.</summary>
    public static List<GameCarPart> CarParts() => new()
    {
        new GameCarPart("Street Wheels", CarPartTemplates.StreetWheel, 100, Sprite.NamedIcon("wheel"), CarPartType.Wheel),
        new GameCarPart("Off-road Wheels", CarPartTemplates.OffroadWheel, 180, Sprite.NamedIcon("wheel"), CarPartType.Wheel),
        new GameCarPart("Racing Wheels", CarPartTemplates.RacingWheel, 260, Sprite.NamedIcon("wheel"), CarPartType.Wheel),
        new GameCarPart("Bull Bar", CarPartTemplates.BullBar, 120, Sprite.NamedIcon("bullbar"), CarPartType.FrontTool),
        new GameCarPart("Plough Blade", CarPartTemplates.PloughBlade, 220, Sprite.NamedIcon("plough"), CarPartType.FrontTool),
        new GameCarPart("Siren", CarPartTemplates.Siren, 80, Sprite.NamedIcon("siren"), CarPartType.RoofDeco),
        new GameCarPart("Spoiler", CarPartTemplates.Spoiler, 140, Sprite.NamedIcon("spoiler"), CarPartType.RoofDeco),
        new GameCarPart("Antenna", CarPartTemplates.Antenna, 60, Sprite.NamedIcon("antenna"), CarPartType.RoofDeco),
        new GameCarPart("Side Armour", CarPartTemplates.SideArmour, 240, Sprite.NamedIcon("shield"), CarPartType.BodyPrimary),
        new GameCarPart("Spike Skirt", CarPartTemplates.SpikeSkirt, 300, Sprite.NamedIcon("spikes"), CarPartType.BodyPrimary),
        new GameCarPart("Body Saw", CarPartTemplates.BodySaw, 400, Sprite.NamedIcon("saw"), CarPartType.BodySaw),
    };
}
