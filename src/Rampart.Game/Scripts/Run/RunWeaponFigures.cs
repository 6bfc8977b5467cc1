using System.Globalization;

namespace Rampart.Game.Scripts.Run;

/// <summary>
/// What each kind of weapon did in a run: the enemies it finished and the health points it took off them (only what
/// a hit really took). Enemies finished by anything else (a spike trap) are counted apart, so the kills add up to
/// the run's enemies defeated.
/// </summary>
public sealed class RunWeaponFigures
{
    private readonly int[] _kills = new int[WeaponDamageTally.Kinds];
    private readonly double[] _damage = new double[WeaponDamageTally.Kinds];

    /// <summary>The names the summary gives the kinds, in the order of <see cref="WeaponKind"/>.</summary>
    public static readonly string[] Names = ["GUN TURRET", "FLAMETHROWER", "SAW LAUNCHER", "BODY GUN"];

    /// <summary>The name of the kills no weapon made.</summary>
    public const string OtherName = "TRAPS";

    public int Kills(WeaponKind kind) => _kills[(int)kind];

    public double Damage(WeaponKind kind) => _damage[(int)kind];

    /// <summary>Enemies finished by something other than a weapon.</summary>
    public int OtherKills { get; set; }

    /// <summary>Every kill, the weapons' and the others'.</summary>
    public int TotalKills
    {
        get
        {
            int total = OtherKills;
            foreach (int k in _kills) total += k;
            return total;
        }
    }

    /// <summary>Counts a hit of one kind that took <paramref name="points"/> health points, and whether it finished the enemy.</summary>
    public void Add(WeaponKind kind, float points, bool killed)
    {
        if (points > 0f && float.IsFinite(points)) _damage[(int)kind] += points;
        if (killed) _kills[(int)kind]++;
    }

    /// <summary>A copy, with the others' kills set so the total is <paramref name="enemiesDefeated"/>.</summary>
    public RunWeaponFigures Closed(int enemiesDefeated)
    {
        var copy = new RunWeaponFigures();
        Array.Copy(_kills, copy._kills, _kills.Length);
        Array.Copy(_damage, copy._damage, _damage.Length);
        int weapons = 0;
        foreach (int k in _kills) weapons += k;
        copy.OtherKills = Math.Max(0, enemiesDefeated - weapons);
        return copy;
    }

    /// <summary>A kind's figures as the summary shows them: "12 KILLS · 1340 DMG".</summary>
    public string Line(WeaponKind kind) => KillsText(Kills(kind)) + " · " + Math.Round(Damage(kind)).ToString("0", CultureInfo.InvariantCulture) + " DMG";

    /// <summary>"1 KILL", "12 KILLS".</summary>
    public static string KillsText(int kills) => kills.ToString(CultureInfo.InvariantCulture) + (kills == 1 ? " KILL" : " KILLS");
}
