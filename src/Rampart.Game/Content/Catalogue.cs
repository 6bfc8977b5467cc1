using Rampart.Engine.UI;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;

using Rampart.Game.Scripts.Player.Weapons;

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

    /// <summary>The shop icons, one of each, shared by every copy of the catalogue (drawn in <see cref="GameIcons"/>).</summary>
    public static class Icons
    {
        public static readonly Sprite Antenna = GameIcons.Antenna;
        public static readonly Sprite Bullbar = GameIcons.Bullbar;
        public static readonly Sprite Flame = GameIcons.Flame;
        public static readonly Sprite Gun = GameIcons.Gun;
        public static readonly Sprite Plough = GameIcons.Plough;
        public static readonly Sprite Saw = GameIcons.Saw;
        public static readonly Sprite Shield = GameIcons.Shield;
        public static readonly Sprite Siren = GameIcons.Siren;
        public static readonly Sprite Spikes = GameIcons.Spikes;
        public static readonly Sprite Spoiler = GameIcons.Spoiler;
        public static readonly Sprite Wheel = GameIcons.Wheel;
    }

    /// <summary>A fresh copy of the weapon catalogue: gun turret, flamethrower, saw launcher, and the body gun.</summary>
    public static List<GameWeaponData> Weapons() => new()
    {
        Weapon(WeaponStats.GunTurret, false, GunTurretTemplates.Levels, Icons.Gun),
        Weapon(WeaponStats.Flamethrower, false, FlamethrowerTemplates.Levels, Icons.Flame),
        Weapon(WeaponStats.SawLauncher, false, SawLauncherTemplates.Levels, Icons.Saw),
        Weapon(WeaponStats.BodyGun, true, BodyGunTemplates.Levels, Icons.Gun),
    };

    private static GameWeaponData Weapon(WeaponStats stats, bool body, IReadOnlyList<Rampart.Engine.Core.Template> levels, Sprite icon) =>
        new(stats.Name, body, new(levels), stats.BaseCost, icon) { stats = stats };

    /// <summary>A fresh copy of the car part catalogue, every category, the body-saw part last.</summary>
    public static List<GameCarPart> CarParts() => new()
    {
        new GameCarPart("Street Wheels", CarPartTemplates.StreetWheel, 100, Icons.Wheel, CarPartType.Wheel),
        new GameCarPart("Off-road Wheels", CarPartTemplates.OffroadWheel, 180, Icons.Wheel, CarPartType.Wheel),
        new GameCarPart("Racing Wheels", CarPartTemplates.RacingWheel, 260, Icons.Wheel, CarPartType.Wheel),
        new GameCarPart("Bull Bar", CarPartTemplates.BullBar, 120, Icons.Bullbar, CarPartType.FrontTool),
        new GameCarPart("Plough Blade", CarPartTemplates.PloughBlade, 220, Icons.Plough, CarPartType.FrontTool),
        new GameCarPart("Siren", CarPartTemplates.Siren, 80, Icons.Siren, CarPartType.RoofDeco),
        new GameCarPart("Spoiler", CarPartTemplates.Spoiler, 140, Icons.Spoiler, CarPartType.RoofDeco),
        new GameCarPart("Antenna", CarPartTemplates.Antenna, 60, Icons.Antenna, CarPartType.RoofDeco),
        new GameCarPart("Side Armour", CarPartTemplates.SideArmour, 240, Icons.Shield, CarPartType.BodyPrimary),
        new GameCarPart("Spike Skirt", CarPartTemplates.SpikeSkirt, 300, Icons.Spikes, CarPartType.BodyPrimary),
        new GameCarPart("Body Saw", CarPartTemplates.BodySaw, 100, Icons.Saw, CarPartType.BodySaw) { effect = "MOUNTS THE BODY GUN" },
    };
}
