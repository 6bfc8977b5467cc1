using System.Globalization;
using Rampart.Engine.Core;
using Rampart.Engine.Storage;

namespace Rampart.Game.Scripts.Progress;

/// <summary>
/// The player's saved progress in one place: every key of the progress store, typed here once, the reading and
/// writing of the tower and of the car's loadout, the one limit on the tower's size and what the run makes of the
/// armour levels. The garages' shop (<see cref="GarageShop"/>), the run and its records all go through here.
/// </summary>
public static class SavedProgress
{
    /// <summary>The money balance.</summary>
    public const string Money = "PlayerMoney";

    /// <summary>How many tower blocks are owned: block slots 0 to count − 1 exist.</summary>
    public const string BlockCount = "OwnedBlockCount";

    /// <summary>Part index of the fitted wheels; −1 (or absent) when none.</summary>
    public const string PartWheel = "Part_Wheel";

    /// <summary>Part index of the fitted front tool; −1 (or absent) when none.</summary>
    public const string PartFront = "Part_Front";

    /// <summary>Part index of the fitted roof decoration; −1 (or absent) when none.</summary>
    public const string PartRoof = "Part_Roof";

    /// <summary>Part index of the fitted body part; −1 (or absent) when none.</summary>
    public const string PartBody = "Part_Body";

    /// <summary>Part index of the bought body-saw part; −1 (or absent) when none.</summary>
    public const string PartSaw = "Part_Saw";

    /// <summary>Level of the body weapon, 0 to 2; 0 when absent.</summary>
    public const string BodyWeaponLevel = "BodyWeaponLevel";

    /// <summary>Armour level of the car body; 0 when absent.</summary>
    public const string BodyArmorLevel = "BodyArmorLevel";

    /// <summary>The best run so far: "RunBest" followed by one of <see cref="RunFigures"/>.</summary>
    public const string RunBest = "RunBest";

    /// <summary>The last run: "RunLast" followed by one of <see cref="RunFigures"/>.</summary>
    public const string RunLast = "RunLast";

    /// <summary>1 while the garage has not yet shown the last run, 0 once it has.</summary>
    public const string RunLastUnseen = "RunLastUnseen";

    /// <summary>1 when the last run was a new best.</summary>
    public const string RunLastNewBest = "RunLastNewBest";

    /// <summary>1 once the player has driven the car in some run.</summary>
    public const string RunControlsLearned = "RunControlsLearned";

    /// <summary>The figures a run record keeps, each under its record's key followed by the figure's name.</summary>
    public static readonly IReadOnlyList<string> RunFigures = ["Seconds", "Wave", "Enemies", "Coins"];

    /// <summary>
    /// Whether a key is one the game writes: one named above, a block slot's, or a run record's figure. A key outside
    /// these is none of the game's (a hand edit, or a key of a later version), and the game never reads it.
    /// </summary>
    public static bool IsKey(string key)
    {
        switch (key)
        {
            case Money or BlockCount or PartWheel or PartFront or PartRoof or PartBody or PartSaw or BodyWeaponLevel or BodyArmorLevel
                or RunLastUnseen or RunLastNewBest or RunControlsLearned:
                return true;
        }
        foreach (var record in (ReadOnlySpan<string>)[RunBest, RunLast])
            foreach (var figure in RunFigures)
                if (key == record + figure) return true;
        if (!key.StartsWith("Block_", StringComparison.Ordinal)) return false;
        int end = key.IndexOf('_', 6);
        if (end < 0 || !int.TryParse(key.AsSpan(6, end - 6), NumberStyles.None, CultureInfo.InvariantCulture, out int slot)) return false;
        return key == BlockType(slot) || key == BlockLevel(slot) || key == BlockArmor(slot);
    }

    /// <summary>
    /// Most tower blocks there can be: a garage never sells more, and the run and the garage previews never build
    /// more. A hand-edited count beyond it is read as this many.
    /// </summary>
    public const int MaxTowerBlocks = 64;

    /// <summary>The per-slot key of the weapon type id, such as "Block_0_Type".</summary>
    public static string BlockType(int slot) => string.Format(CultureInfo.InvariantCulture, "Block_{0}_Type", slot);

    /// <summary>The per-slot key of the weapon level, such as "Block_0_Level".</summary>
    public static string BlockLevel(int slot) => string.Format(CultureInfo.InvariantCulture, "Block_{0}_Level", slot);

    /// <summary>The per-slot key of the armour level, such as "Block_0_ArmorLevel".</summary>
    public static string BlockArmor(int slot) => string.Format(CultureInfo.InvariantCulture, "Block_{0}_ArmorLevel", slot);

    /// <summary>The key that holds the fitted part of a category; null for a value that is no category.</summary>
    public static string? PartKey(CarPartType type) => type switch
    {
        CarPartType.Wheel => PartWheel,
        CarPartType.FrontTool => PartFront,
        CarPartType.RoofDeco => PartRoof,
        CarPartType.BodyPrimary => PartBody,
        CarPartType.BodySaw => PartSaw,
        _ => null,
    };

    /// <summary>
    /// How many block slots the saved count gives: none below 1, at most <see cref="MaxTowerBlocks"/>. A count beyond
    /// the limit is told to the log once per reader (<paramref name="told"/>); the store itself is left as it is.
    /// </summary>
    public static int Slots(Component reader, int savedCount, ref bool told)
    {
        if (savedCount < 1) return 0;
        if (savedCount <= MaxTowerBlocks) return savedCount;
        if (!told)
        {
            told = true;
            reader.Log.Warning($"the saved tower has {savedCount} blocks, more than the {MaxTowerBlocks} a tower can have; {reader.GetType().Name} uses the first {MaxTowerBlocks}");
        }
        return MaxTowerBlocks;
    }

    /// <summary>Reads the block count and bounds it as <see cref="Slots"/> does.</summary>
    public static int ReadBlockCount(Component reader, string key, ref bool told) => Slots(reader, reader.Store.Read(key, 0), ref told);

    /// <summary>What the store holds for one block slot.</summary>
    public readonly record struct Block(int Type, int Level, int Armor);

    /// <summary>Reads one slot's weapon type, weapon level and, when asked for, its armour level, in that order.</summary>
    public static Block ReadBlock(ProgressStore store, int slot, bool withArmor = true)
    {
        int type = store.Read(BlockType(slot), -1);
        int level = store.Read(BlockLevel(slot), 0);
        int armor = withArmor ? store.Read(BlockArmor(slot), 0) : 0;
        return new Block(type, level, armor);
    }

    /// <summary>A new, empty block in a slot: weapon −1 at level 0, and armour 0 when <paramref name="withArmor"/>.</summary>
    public static void WriteNewBlock(ProgressStore store, int slot, bool withArmor = true)
    {
        store.Write(BlockType(slot), -1);
        store.Write(BlockLevel(slot), 0);
        if (withArmor) store.Write(BlockArmor(slot), 0);
    }

    /// <summary>A weapon fitted on a block: its type id, at level 0 (the armour is untouched).</summary>
    public static void WriteBlockWeapon(ProgressStore store, int slot, int weaponType)
    {
        store.Write(BlockType(slot), weaponType);
        store.Write(BlockLevel(slot), 0);
    }

    /// <summary>The car's saved loadout: a part index per category (−1 for none) and the body weapon's level.</summary>
    public readonly record struct Body(int Wheel, int Front, int Roof, int BodyPart, int Saw, int WeaponLevel);

    /// <summary>Reads the car's loadout (parts default to −1, the level to 0).</summary>
    public static Body ReadBody(ProgressStore store) => new(
        store.Read(PartWheel, -1), store.Read(PartFront, -1), store.Read(PartRoof, -1),
        store.Read(PartBody, -1), store.Read(PartSaw, -1), store.Read(BodyWeaponLevel, 0));

    /// <summary>Health of a tower block in the run from its armour level: 25 + 25 × A, in floating point.</summary>
    public static float BlockHealth(int armorLevel) => armorLevel * 25.0f + 25.0f;

    /// <summary>
    /// The player's health in the run from the body armour level: 100 + 50 × B. A hand-edited level that would take it
    /// past the largest 32-bit integer stops there, and one below 0 counts as 0, so no run starts with the car dead.
    /// </summary>
    public static int PlayerHealth(int bodyArmorLevel) => (int)Math.Min(100L + 50L * Math.Max(0, bodyArmorLevel), int.MaxValue);
}
