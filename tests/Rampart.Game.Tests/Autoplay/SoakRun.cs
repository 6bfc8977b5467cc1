using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Storage;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Autoplay;

namespace Rampart.Game.Tests.Autoplay;

/// <summary>
/// Autoplay runs back to back on a store in a folder, for a number of simulated minutes: what went wrong (exceptions,
/// error lines, a store that could not be read back), and the memory in use at the start of every run after the first.
/// The soak test runs a few minutes; set RAMPART_SOAK_MINUTES (for example 60) for the long one, in Release:
/// RAMPART_SOAK_MINUTES=60 dotnet test tests/Rampart.Game.Tests -c Release --filter Soak
/// </summary>
public sealed class SoakRun
{
    public int Frames { get; private set; }
    public int Runs { get; private set; }
    public int GameOvers { get; private set; }
    public int HomeComings { get; private set; }
    public int GaragePresses { get; private set; }
    public int StartMoney { get; private set; }
    public int EndMoney { get; private set; }
    public List<string> Problems { get; } = new();

    /// <summary>Bytes in use after a full collection at the start of each run, the first run's first.</summary>
    public List<long> MemoryAtRunStart { get; } = new();

    /// <summary>What the player owned at the start of each run (every stored value but the money and the run summaries): a bigger tower is more to hold in memory, not a leak.</summary>
    public List<string> LoadoutAtRunStart { get; } = new();

    private static string Loadout(ProgressStore store)
    {
        var parts = new List<string>();
        foreach (var key in store.Keys)
            // The money and the run summaries change every run and build nothing.
            if (key != "PlayerMoney" && !key.StartsWith("Run", StringComparison.Ordinal)) parts.Add($"{key}={store.Read(key)}");
        return string.Join(',', parts);
    }

    /// <summary>Frame and state hash at the start of each run: two soaks with one seed give the same list.</summary>
    public List<string> StateAtRunStart { get; } = new();

    /// <summary>Lines the log keeps in memory at the start of each run (it keeps up to <see cref="Log.CaptureLimit"/>).</summary>
    public List<int> LogLinesAtRunStart { get; } = new();

    public static SoakRun Play(float minutes, int seed, string folder)
    {
        var soak = new SoakRun();
        Directory.CreateDirectory(folder);
        using (var first = ProgressStore.Open(folder))
        {
            // A first garage visit with money to spend: blocks, weapons and levels change from run to run.
            first.Write("PlayerMoney", 400);
            first.Flush();
        }
        using var host = GameHost.Headless(GameScenes.Register, seed: seed);
        if (host.UseSaveFolder(folder) is { } refusal) throw new InvalidOperationException(refusal);
        host.Log.LineWritten += line =>
        {
            if (line.Level == LogLevel.Error) soak.Problems.Add("error line: " + line.Message);
        };
        soak.StartMoney = host.Store.Read("PlayerMoney");
        Assert.True(host.LoadScene(GameScenes.MainMenu));
        var player = AutoPlayer.Attach(host.Runtime);
        int frames = (int)(minutes * 60f * 60f);
        int runs = 0;
        for (int i = 0; i < frames; i++)
        {
            try
            {
                host.Frame(1f / 60f);
            }
            catch (Exception e)
            {
                soak.Problems.Add("exception: " + e);
                break;
            }
            if (player.Runs != runs)
            {
                runs = player.Runs;
                CheckStore(folder, soak);
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                soak.MemoryAtRunStart.Add(GC.GetTotalMemory(forceFullCollection: true));
                soak.LogLinesAtRunStart.Add(host.Log.Lines.Count);
                soak.LoadoutAtRunStart.Add(Loadout(host.Store));
                soak.StateAtRunStart.Add($"{i}:{AutoPlayer.StateHash(host.Runtime)}");
            }
        }
        soak.Frames = frames;
        soak.Runs = player.Runs;
        soak.GameOvers = player.GameOvers;
        soak.HomeComings = player.HomeComings;
        soak.GaragePresses = player.GaragePresses;
        soak.EndMoney = host.Store.Read("PlayerMoney");
        CheckStore(folder, soak);
        return soak;
    }

    /// <summary>The store on disk opens as a good file, not set aside as unreadable, and holds the money.</summary>
    private static void CheckStore(string folder, SoakRun soak)
    {
        try
        {
            var copy = Path.Combine(folder, "check");
            Directory.CreateDirectory(copy);
            File.Copy(Path.Combine(folder, "progress.json"), Path.Combine(copy, "progress.json"), overwrite: true);
            using var store = ProgressStore.Open(copy);
            if (store.KeptAsidePath != null || !store.Contains("PlayerMoney")) soak.Problems.Add($"store unreadable: {store.OpeningNotice}");
        }
        catch (Exception e)
        {
            soak.Problems.Add("store check failed: " + e.Message);
        }
    }

    /// <summary>
    /// Largest spread of the memory samples after the first run among runs that began with the same loadout, as a share
    /// of their smallest; a leak grows from run to run whatever the loadout.
    /// </summary>
    public double MemorySpread()
    {
        double worst = 0;
        var groups = new Dictionary<string, (long Min, long Max)>();
        for (int i = 1; i < MemoryAtRunStart.Count; i++)
        {
            long m = MemoryAtRunStart[i];
            groups[LoadoutAtRunStart[i]] = groups.TryGetValue(LoadoutAtRunStart[i], out var g) ? (Math.Min(g.Min, m), Math.Max(g.Max, m)) : (m, m);
        }
        foreach (var (min, max) in groups.Values) worst = Math.Max(worst, (max - min) / (double)min);
        return worst;
    }

    /// <summary>Spread of all the memory samples after the first run, whatever their loadout, as a share of the smallest.</summary>
    public double OverallSpread()
    {
        if (MemoryAtRunStart.Count < 3) return 0;
        long min = long.MaxValue, max = 0;
        for (int i = 1; i < MemoryAtRunStart.Count; i++)
        {
            min = Math.Min(min, MemoryAtRunStart[i]);
            max = Math.Max(max, MemoryAtRunStart[i]);
        }
        return (max - min) / (double)min;
    }

    /// <summary>Number of different loadouts the runs after the first began with.</summary>
    public int Loadouts => LoadoutAtRunStart.Skip(1).Distinct().Count();

    public override string ToString() =>
        $"{Frames / 3600f:F0} simulated minutes, {Runs} runs ({GameOvers} game overs, {HomeComings} home), {GaragePresses} garage presses, money {StartMoney} -> {EndMoney}, "
        + $"memory at run starts (KB): {string.Join(' ', MemoryAtRunStart.Select(b => b / 1024))}, spread after the first {OverallSpread():P1} overall and {MemorySpread():P1} among runs of one loadout ({Loadouts} loadouts), log lines kept at run starts: {string.Join(' ', LogLinesAtRunStart)}, problems {Problems.Count}";
}
