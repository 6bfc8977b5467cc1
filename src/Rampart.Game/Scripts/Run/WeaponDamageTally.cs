using Rampart.Engine.Core;

namespace Rampart.Game.Scripts.Run;

/// <summary>The weapons that hurt enemies, for the damage tally.</summary>
public enum WeaponKind
{
    GunTurret,
    Flamethrower,
    SawLauncher,
    BodyGun,
}

/// <summary>
/// The health points each kind of weapon has taken off enemies in a run: only what the hit really took (a hit of 30 on
/// an enemy with 10 left counts 10). A runtime counts only once the tally is added to it (the balance table does);
/// the game itself keeps none. It belongs to its runtime, so runs side by side keep their own counts.
/// </summary>
public sealed class WeaponDamageTally : RuntimeModule
{
    private readonly double[] _dealt = new double[Kinds];

    /// <summary>Number of weapon kinds counted.</summary>
    public const int Kinds = 4;

    /// <summary>Health points taken off enemies by weapons of this kind so far.</summary>
    public double Dealt(WeaponKind kind) => _dealt[(int)kind];

    /// <summary>Counts a hit of one kind that took <paramref name="points"/> health points.</summary>
    public void Add(WeaponKind kind, float points)
    {
        if (points > 0f && float.IsFinite(points)) _dealt[(int)kind] += points;
    }

    /// <summary>Starts the counts again from zero.</summary>
    public void Clear() => Array.Clear(_dealt);
}
