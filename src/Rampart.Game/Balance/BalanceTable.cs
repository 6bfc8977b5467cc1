using System.Globalization;
using System.Text;
using Rampart.Game.Content;

namespace Rampart.Game.Balance;

/// <summary>The runs of one pilot with one loadout, and their figures.</summary>
public sealed class BalanceRow(string pilot, BalanceLoadout loadout, IReadOnlyList<RunOutcome> runs)
{
    public string Pilot { get; } = pilot;
    public BalanceLoadout Loadout { get; } = loadout;
    public IReadOnlyList<RunOutcome> Runs { get; } = runs;

    /// <summary>Fraction of the runs that cleared the first wave, 0 to 1.</summary>
    public double Wave1Cleared => Runs.Count == 0 ? 0 : Runs.Count(r => r.WavesCleared >= 1) / (double)Runs.Count;

    public double WavesClearedMedian => Median(Runs.Select(r => (double)r.WavesCleared));
    public double SecondsMedian => Median(Runs.Select(r => (double)r.Seconds));
    public double KillsMedian => Median(Runs.Select(r => (double)r.Kills));
    public double CoinsMedian => Median(Runs.Select(r => (double)r.Coins));

    /// <summary>Mean health points a run's weapons of one kind took off enemies.</summary>
    public double DamageMean(int kind) => Runs.Count == 0 ? 0 : Runs.Average(r => r.Damage[kind]);

    /// <summary>
    /// Damage per second of play for each coin the kind cost in this loadout, times 100; NaN when the loadout has none
    /// of the kind. Played against the crowds the waves bring, so splash and spread count as they do in a run.
    /// </summary>
    public double DamagePerSecondPer100Coins(int kind)
    {
        int spent = Loadout.SpentOn(kind);
        double seconds = Runs.Sum(r => (double)r.Seconds);
        if (spent <= 0 || seconds <= 0) return double.NaN;
        return Runs.Sum(r => r.Damage[kind]) / seconds / spent * 100.0;
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return 0;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2.0;
    }
}

/// <summary>
/// The balance table: one row per pilot and loadout, and the novice's campaign from a fresh save (the wave each run
/// reached, per seed). Printed as text and written as CSV.
/// </summary>
public sealed class BalanceTable(IReadOnlyList<BalanceRow> rows, IReadOnlyList<int[]> campaigns, IReadOnlyList<HomeOutcome>? homes = null)
{
    /// <summary>The weapon kinds' column names, in the tally's order.</summary>
    public static readonly string[] DamageColumns = ["gun_damage", "flame_damage", "saw_damage", "body_gun_damage"];

    /// <summary>The CSV's columns, in order.</summary>
    public static readonly string[] Columns =
        ["pilot", "loadout", "price", "runs", "wave1_cleared", "waves_cleared_median", "seconds_median", "kills_median", "coins_median",
         .. DamageColumns, "deaths"];

    public IReadOnlyList<BalanceRow> Rows { get; } = rows;

    /// <summary>Per campaign seed, the wave each run reached.</summary>
    public IReadOnlyList<int[]> Campaigns { get; } = campaigns;

    /// <summary>Per seed, how the novice's drive home at the start of wave 2 went.</summary>
    public IReadOnlyList<HomeOutcome> Homes { get; } = homes ?? [];

    /// <summary>The row of a pilot and loadout, or null.</summary>
    public BalanceRow? Row(string pilot, string loadout) => Rows.FirstOrDefault(r => r.Pilot == pilot && r.Loadout.Name == loadout);

    /// <summary>
    /// Per wave 1 to 5, the median over the campaign seeds of the run that first reached it (counted from 1); null
    /// when fewer than half the seeds reached it at all.
    /// </summary>
    public double?[] RunsToReach(int waves = 5)
    {
        var result = new double?[waves];
        if (Campaigns.Count == 0) return result;
        for (int wave = 1; wave <= waves; wave++)
        {
            var firsts = Campaigns.Select(c => Array.FindIndex(c, w => w >= wave)).Select(i => i < 0 ? double.PositiveInfinity : i + 1.0).ToArray();
            double median = BalanceRow.Median(firsts);
            result[wave - 1] = double.IsPositiveInfinity(median) ? null : median;
        }
        return result;
    }

    private static string F(double v, int decimals = 1) =>
        double.IsNaN(v) ? "" : v.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    /// <summary>The table as CSV: a header line of <see cref="Columns"/>, then one line per row.</summary>
    public string ToCsv()
    {
        var text = new StringBuilder(string.Join(',', Columns)).Append('\n');
        foreach (var row in Rows)
        {
            var cells = new List<string>
            {
                row.Pilot, row.Loadout.Name, row.Loadout.Price.ToString(CultureInfo.InvariantCulture), row.Runs.Count.ToString(CultureInfo.InvariantCulture),
                F(row.Wave1Cleared, 2), F(row.WavesClearedMedian), F(row.SecondsMedian), F(row.KillsMedian), F(row.CoinsMedian),
            };
            for (int k = 0; k < DamageColumns.Length; k++) cells.Add(F(row.DamageMean(k), 0));
            cells.Add(row.Runs.Count(r => r.Died).ToString(CultureInfo.InvariantCulture));
            text.Append(string.Join(',', cells)).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>The campaign as CSV: per wave, the median number of runs to reach it (empty when most seeds never did).</summary>
    public string CampaignCsv()
    {
        var text = new StringBuilder("wave,runs_to_reach_median,seeds,seeds_reached\n");
        var runs = RunsToReach();
        for (int wave = 1; wave <= runs.Length; wave++)
        {
            int reached = Campaigns.Count(c => c.Any(w => w >= wave));
            text.Append(CultureInfo.InvariantCulture, $"{wave},{(runs[wave - 1] is { } r ? F(r) : "")},{Campaigns.Count},{reached}\n");
        }
        return text.ToString();
    }

    /// <summary>The table as aligned text, then the damage per coin of the weapons alone, then the campaign.</summary>
    public string ToText()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{"pilot",-8} {"loadout",-11} {"price",5} {"runs",4} {"wave1",5} {"waves",5} {"secs",6} {"kills",5} {"coins",6} {"gun",7} {"flame",7} {"saw",7} {"body",7} {"died",4}\n");
        foreach (var row in Rows)
        {
            text.Append(CultureInfo.InvariantCulture,
                $"{row.Pilot,-8} {row.Loadout.Name,-11} {row.Loadout.Price,5} {row.Runs.Count,4} {F(row.Wave1Cleared, 2),5} {F(row.WavesClearedMedian),5} {F(row.SecondsMedian),6} {F(row.KillsMedian),5} {F(row.CoinsMedian),6}");
            for (int k = 0; k < DamageColumns.Length; k++) text.Append(CultureInfo.InvariantCulture, $" {F(row.DamageMean(k), 0),7}");
            text.Append(CultureInfo.InvariantCulture, $" {row.Runs.Count(r => r.Died),4}\n");
        }
        text.Append("\ndamage a second per 100 coins, each weapon alone (parked / novice):\n");
        foreach (var (name, kind) in new[] { ("gun", Catalogue.GunTurret), ("flame", Catalogue.Flamethrower), ("saw", Catalogue.SawLauncher), ("body", Catalogue.BodyGun) })
        {
            text.Append(CultureInfo.InvariantCulture, $"{name,-6}");
            for (int level = 0; level <= 2; level++)
            {
                var parked = Row(Pilots.Parked, $"{name}-{level}");
                var novice = Row(Pilots.Novice, $"{name}-{level}");
                text.Append(CultureInfo.InvariantCulture, $"  L{level} {F(parked?.DamagePerSecondPer100Coins(kind) ?? double.NaN, 2),5} / {F(novice?.DamagePerSecondPer100Coins(kind) ?? double.NaN, 2),5}");
            }
            text.Append('\n');
        }
        if (Campaigns.Count > 0)
        {
            text.Append(CultureInfo.InvariantCulture, $"\ncampaign (novice from a fresh save, {Campaigns.Count} seeds): runs to reach wave");
            var runs = RunsToReach();
            for (int wave = 1; wave <= runs.Length; wave++) text.Append(CultureInfo.InvariantCulture, $"  {wave}: {(runs[wave - 1] is { } r ? F(r) : "never")}");
            text.Append('\n');
            foreach (var c in Campaigns) text.Append("  waves reached: ").Append(string.Join(' ', c)).Append('\n');
        }
        if (Homes.Count > 0)
        {
            var made = Homes.Where(h => h.Home).ToList();
            text.Append(CultureInfo.InvariantCulture,
                $"\nhome mid-run (novice, first purchase, sets off as wave 2 begins): {made.Count} of {Homes.Count} got home, {Homes.Count(h => h.Died)} died on the way");
            if (made.Count > 0)
                text.Append(CultureInfo.InvariantCulture,
                    $"; median {F(BalanceRow.Median(made.Select(h => (double)h.Seconds)))} s and {F(BalanceRow.Median(made.Select(h => (double)h.Stays)))} stays on the pad");
            text.Append('\n');
        }
        return text.ToString();
    }
}
