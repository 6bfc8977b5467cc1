using System.Globalization;
using Rampart.Engine.Storage;
using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Scripts.Run;

/// <summary>How a run ended.</summary>
public enum RunEnd
{
    GameOver = 1,
    BaseReturn = 2,
}

/// <summary>The figures of one run.</summary>
public readonly record struct RunSummary(int Seconds, int Wave, int Enemies, int Coins)
{
    /// <summary>Whether the run did anything worth keeping: defeated an enemy, collected a coin or got past the first wave.</summary>
    public bool Counts => Enemies > 0 || Coins > 0 || Wave > 1;

    /// <summary>
    /// A better run reached a later wave; then, defeated more enemies; then, collected more coins. Lasting longer
    /// alone is no better: a car parked until it dies beats nothing.
    /// </summary>
    public bool Beats(RunSummary other) =>
        Wave != other.Wave ? Wave > other.Wave : Enemies != other.Enemies ? Enemies > other.Enemies : Coins > other.Coins;

    /// <summary>Whether the run is a new best over <paramref name="best"/> (null: none yet): it counts, and beats it.</summary>
    public bool IsNewBest(RunSummary? best) => Counts && (best is not { } b || Beats(b));

    /// <summary>Minutes and seconds, "2:05".</summary>
    public string Time => $"{Seconds / 60}:{Seconds % 60:00}";

    /// <summary>One line for the garage: "WAVE 3 · 42 ENEMIES · 57 COINS · 2:05".</summary>
    public string Line => string.Create(CultureInfo.InvariantCulture, $"WAVE {Wave} · {Enemies} ENEMIES · {Coins} COINS · {Time}");
}

/// <summary>
/// The best run so far and the last one, in the progress store under keys of the game's own ("Run..."), which no
/// purchase or loadout reads. The full reset erases them with everything else.
/// </summary>
public static class RunRecords
{
    private const string KEY_BEST = SavedProgress.RunBest;
    private const string KEY_LAST = SavedProgress.RunLast;
    private const string KEY_LAST_UNSEEN = SavedProgress.RunLastUnseen;
    private const string KEY_LAST_NEW_BEST = SavedProgress.RunLastNewBest;

    /// <summary>
    /// Keeps a finished run as the last one, and as the best when it is a new best (<see cref="RunSummary.IsNewBest"/>);
    /// flushes. Returns whether it is the new best.
    /// </summary>
    public static bool Record(ProgressStore store, RunSummary run, bool showInGarage)
    {
        Write(store, KEY_LAST, run);
        store.Write(KEY_LAST_UNSEEN, showInGarage ? 1 : 0);
        bool better = run.IsNewBest(Best(store));
        store.Write(KEY_LAST_NEW_BEST, better ? 1 : 0);
        if (better) Write(store, KEY_BEST, run);
        store.Flush();
        return better;
    }

    private const string KEY_CONTROLS_LEARNED = SavedProgress.RunControlsLearned;

    /// <summary>Whether the player has driven the car in some run before (the first run's hint is then not shown at the start).</summary>
    public static bool ControlsLearned(ProgressStore store) => store.Read(KEY_CONTROLS_LEARNED, 0) == 1;

    /// <summary>Notes that the player has driven the car; flushes once, the first time.</summary>
    public static void MarkControlsLearned(ProgressStore store)
    {
        if (ControlsLearned(store)) return;
        store.Write(KEY_CONTROLS_LEARNED, 1);
        store.Flush();
    }

    /// <summary>Whether the last run kept was a new best.</summary>
    public static bool LastWasNewBest(ProgressStore store) => store.Read(KEY_LAST_NEW_BEST, 0) == 1;

    /// <summary>The best run so far, or null before the first.</summary>
    public static RunSummary? Best(ProgressStore store) => Read(store, KEY_BEST);

    /// <summary>The last run, when the garage has yet to show it (a return to base), or null; reading it marks it shown.</summary>
    public static RunSummary? TakeUnseenLast(ProgressStore store)
    {
        if (store.Read(KEY_LAST_UNSEEN, 0) != 1) return null;
        store.Write(KEY_LAST_UNSEEN, 0);
        store.Flush();
        return Read(store, KEY_LAST);
    }

    private static void Write(ProgressStore store, string prefix, RunSummary run)
    {
        store.Write(prefix + "Seconds", run.Seconds);
        store.Write(prefix + "Wave", run.Wave);
        store.Write(prefix + "Enemies", run.Enemies);
        store.Write(prefix + "Coins", run.Coins);
    }

    private static RunSummary? Read(ProgressStore store, string prefix)
    {
        if (!store.Contains(prefix + "Wave")) return null;
        // Figures for show only; a hand-edited negative one shows as 0.
        return new RunSummary(
            Math.Max(0, store.Read(prefix + "Seconds", 0)),
            Math.Max(0, store.Read(prefix + "Wave", 0)),
            Math.Max(0, store.Read(prefix + "Enemies", 0)),
            Math.Max(0, store.Read(prefix + "Coins", 0)));
    }
}
