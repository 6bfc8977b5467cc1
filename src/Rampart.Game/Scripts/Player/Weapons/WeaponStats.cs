using System.Globalization;

namespace Rampart.Game.Scripts.Player.Weapons;

/// <summary>How a weapon kind's rate is counted: each kind's component takes its own.</summary>
public enum RateUnit
{
    /// <summary>Volleys a second (the gun turret's <c>fireRate</c>).</summary>
    VolleysPerSecond,

    /// <summary>Least seconds between two shots (the body gun's <c>fireRate</c>).</summary>
    SecondsBetweenShots,

    /// <summary>Seconds of unbroken enemy presence before a volley (the saw launcher's <c>fireRate</c>).</summary>
    SecondsOfPresence,

    /// <summary>Flame particles a second while the flame is lit.</summary>
    ParticlesPerSecond,
}

/// <summary>
/// One weapon kind's numbers by level, in one place: what it does, its price unit, its reach, its rate (with its
/// unit), what one hit takes and how many hits a shot or volley carries. The weapon templates build from these, the
/// catalogue prices from them, the garage's cards and rows show them, and the balance table reads them.
/// </summary>
public sealed class WeaponStats
{
    /// <summary>Weapon levels: 0, 1, 2.</summary>
    public const int Levels = 3;

    /// <summary>The kind's name, as the garage shows it.</summary>
    public required string Name { get; init; }

    /// <summary>One line on what it does, for the garage's card.</summary>
    public required string Does { get; init; }

    /// <summary>Price unit: fitting costs this, raising from level L costs this × (L + 1).</summary>
    public required int BaseCost { get; init; }

    /// <summary>How far it reaches per level, world units.</summary>
    public required float[] Reach { get; init; }

    /// <summary>Its rate per level, counted in <see cref="Unit"/>.</summary>
    public required float[] Rate { get; init; }

    /// <summary>How <see cref="Rate"/> is counted.</summary>
    public required RateUnit Unit { get; init; }

    /// <summary>Damage of one hit per level.</summary>
    public required float[] Damage { get; init; }

    /// <summary>Hits one shot or volley carries per level (barrels, saws thrown; 1 for one bullet or one particle).</summary>
    public required int[] HitsPerShot { get; init; }

    /// <summary>
    /// What it takes off the crowd a second per level, the figure the garage shows as DPS: the damage of the kind alone
    /// on the car over the seconds played, as the balance table measures it, parked (the body gun driven by the
    /// newcomer, since parked it faces little). Misses, turning, waiting for a crowd and splash all count, so kinds
    /// compare as they do in a run; the balance tests hold it to the measured figure.
    /// </summary>
    public required float[] CrowdDps { get; init; }

    /// <summary>Shots or volleys a second at a level, from the rate in its unit.</summary>
    public float ShotsPerSecond(int level) => Unit switch
    {
        RateUnit.VolleysPerSecond or RateUnit.ParticlesPerSecond => Rate[At(level)],
        _ => 1f / Rate[At(level)],
    };

    /// <summary>
    /// Damage a second at a level while a target stays in reach and every hit lands: shots a second × hits per shot ×
    /// damage of a hit. An upper bound, far from what a run sees (a flame's particles and a volley's saws mostly miss
    /// one target); the garage shows <see cref="CrowdDps"/> instead.
    /// </summary>
    public float DamagePerSecond(int level) => ShotsPerSecond(level) * HitsPerShot[At(level)] * Damage[At(level)];

    /// <summary>The level as the garage shows it: "LV 1/3" for level 0.</summary>
    public static string LevelLabel(int level) => string.Create(CultureInfo.InvariantCulture, $"LV {Math.Clamp(level, 0, Levels - 1) + 1}/{Levels}");

    /// <summary>One level's damage a second as the garage shows it: "9".</summary>
    public string DpsText(int level) => MathF.Round(CrowdDps[At(level)]).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>One level's reach as the garage shows it: "13.5".</summary>
    public string ReachText(int level) => Reach[At(level)].ToString("0.#", CultureInfo.InvariantCulture);

    private static int At(int level) => Math.Clamp(level, 0, Levels - 1);

    /// <summary>The gun turret: aims at the nearest enemy in reach and fires homing bullets, a barrel more each level.</summary>
    public static readonly WeaponStats GunTurret = new()
    {
        Name = "Gun Turret",
        Does = "Aims and fires homing bullets",
        BaseCost = 150,
        Reach = [12f, 13.5f, 15f],
        Rate = [3.0f, 1.7f, 1.2f],
        Unit = RateUnit.VolleysPerSecond,
        Damage = [10f, 15f, 20f],
        HitsPerShot = [1, 2, 3],
        CrowdDps = [9f, 17f, 27f],
    };

    /// <summary>The flamethrower: turns to the nearest enemy in reach and burns what its flame touches.</summary>
    public static readonly WeaponStats Flamethrower = new()
    {
        Name = "Flamethrower",
        Does = "Burns the crowd in front of it",
        BaseCost = 200,
        Reach = [8f, 9.5f, 11f],
        Rate = [28f, 42f, 56f],
        Unit = RateUnit.ParticlesPerSecond,
        Damage = [4.8f, 7.5f, 13f],
        HitsPerShot = [1, 1, 1],
        CrowdDps = [12f, 17f, 32f],
    };

    /// <summary>The saw launcher: does not aim; while enemies stay near it throws rolling saws all round.</summary>
    public static readonly WeaponStats SawLauncher = new()
    {
        Name = "Saw Launcher",
        Does = "Throws rolling saws all round",
        BaseCost = 200,
        Reach = [10f, 11f, 12f],
        Rate = [0.8f, 0.8f, 0.6f],
        Unit = RateUnit.SecondsOfPresence,
        Damage = [30f, 40f, 50f],
        HitsPerShot = [6, 7, 8],
        CrowdDps = [10f, 22f, 45f],
    };

    /// <summary>The body gun on the bonnet: fires straight ahead at whatever its ray finds.</summary>
    public static readonly WeaponStats BodyGun = new()
    {
        Name = "Body Gun",
        Does = "Fires straight ahead",
        BaseCost = 50,
        Reach = [22f, 26f, 30f],
        Rate = [0.08f, 0.07f, 0.06f],
        Unit = RateUnit.SecondsBetweenShots,
        Damage = [10f, 15f, 20f],
        HitsPerShot = [1, 1, 1],
        CrowdDps = [2f, 3f, 4f],
    };
}
