using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Rampart.Game.Balance;

namespace Rampart.Desktop;

/// <summary>
/// --balance: the balance table. Its runs go to one worker process per core (this executable again, started with
/// --balance-worker), each playing one run at a time: the game keeps class-wide singletons, so two runs in one process
/// would share them. Jobs are handed out as workers finish, so a long run does not hold up the rest.
/// </summary>
public static class BalanceCommand
{
    /// <summary>The hidden option that makes the process a worker: jobs on its standard input, results on its output.</summary>
    public const string WorkerOption = "--balance-worker";

    /// <summary>Runs of the novice's campaign from a fresh save.</summary>
    private const int CampaignRuns = 10;

    public static int Run(int seeds, string outFolder)
    {
        if (File.Exists(outFolder))
        {
            Console.Error.WriteLine($"balance: --out {outFolder} is a file, not a folder");
            return 2;
        }
        var loadouts = BalanceLoadout.All();
        var jobs = new List<string>();
        foreach (var pilot in Pilots.All)
            foreach (var loadout in loadouts)
                for (int seed = 1; seed <= seeds; seed++) jobs.Add($"run {pilot} {loadout.Name} {seed}");
        for (int seed = 1; seed <= seeds; seed++) jobs.Add($"campaign {seed} {CampaignRuns}");
        for (int seed = 1; seed <= seeds; seed++) jobs.Add($"home {seed}");
        // The campaigns are the longest: they start first.
        jobs.Reverse();

        int workers = Math.Max(1, Math.Min(Environment.ProcessorCount, jobs.Count));
        Console.WriteLine($"balance: {jobs.Count} jobs ({seeds} seeds) on {workers} worker processes");
        var clock = Stopwatch.StartNew();
        var queue = new ConcurrentQueue<string>(jobs);
        var results = new ConcurrentDictionary<string, string>();
        var failures = new ConcurrentBag<string>();
        // Each worker's first job also pays for compiling the game: it is left out of the warm speed figure.
        var coldJobs = new ConcurrentDictionary<string, bool>();
        int done = 0;
        // Stopped from outside (Ctrl+C, a closed terminal), the table takes its workers with it: one in the middle of
        // a campaign would otherwise play on alone for a minute.
        var started = new ConcurrentBag<Process>();
        var stops = new List<System.Runtime.InteropServices.PosixSignalRegistration>();
        if (!OperatingSystem.IsWindows())
            foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGHUP })
                stops.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, _ =>
                {
                    foreach (var p in started)
                        try { p.Kill(); } catch (InvalidOperationException) { } catch (System.ComponentModel.Win32Exception) { }
                }));
        var tasks = Enumerable.Range(0, workers).Select(_ => Task.Run(() =>
        {
            using var worker = StartWorker();
            started.Add(worker);
            bool cold = true;
            while (queue.TryDequeue(out var job))
            {
                if (cold) coldJobs[job] = true;
                cold = false;
                worker.StandardInput.WriteLine(job);
                worker.StandardInput.Flush();
                var line = worker.StandardOutput.ReadLine();
                if (line == null || line.StartsWith("error", StringComparison.Ordinal))
                {
                    failures.Add($"{job}: {line ?? "the worker ended"}");
                    if (line == null) return;
                    continue;
                }
                results[job] = line;
                int n = Interlocked.Increment(ref done);
                if (n % 50 == 0) Console.WriteLine($"  {n}/{jobs.Count} done, {clock.Elapsed.TotalSeconds:F0} s");
            }
            worker.StandardInput.Close();
            worker.WaitForExit();
        })).ToArray();
        Task.WaitAll(tasks);
        foreach (var stop in stops) stop.Dispose();
        foreach (var failure in failures) Console.Error.WriteLine($"balance: {failure}");

        var rows = new List<BalanceRow>();
        double gameSeconds = 0, cpuSeconds = 0, warmGame = 0, warmCpu = 0;
        foreach (var pilot in Pilots.All)
            foreach (var loadout in loadouts)
            {
                var runs = new List<RunOutcome>();
                for (int seed = 1; seed <= seeds; seed++)
                    if (results.TryGetValue($"run {pilot} {loadout.Name} {seed}", out var json) && JsonSerializer.Deserialize<RunOutcome>(json) is { } outcome)
                    {
                        runs.Add(outcome);
                        gameSeconds += outcome.Seconds;
                        cpuSeconds += outcome.CpuSeconds;
                        if (coldJobs.ContainsKey($"run {pilot} {loadout.Name} {seed}")) continue;
                        warmGame += outcome.Seconds;
                        warmCpu += outcome.CpuSeconds;
                    }
                rows.Add(new BalanceRow(pilot, loadout, runs));
            }
        var campaigns = new List<int[]>();
        for (int seed = 1; seed <= seeds; seed++)
            if (results.TryGetValue($"campaign {seed} {CampaignRuns}", out var json) && JsonSerializer.Deserialize<int[]>(json) is { } waves) campaigns.Add(waves);

        var homes = new List<HomeOutcome>();
        for (int seed = 1; seed <= seeds; seed++)
            if (results.TryGetValue($"home {seed}", out var json) && JsonSerializer.Deserialize<HomeOutcome>(json) is { } home) homes.Add(home);

        var table = new BalanceTable(rows, campaigns, homes);
        Console.Write(table.ToText());
        Console.WriteLine($"\n{clock.Elapsed.TotalSeconds:F1} s on {workers} workers. Warm, a run plays {(warmCpu > 0 ? warmGame / warmCpu : 0):F0}x real time on one core "
            + $"({warmGame:F0} game seconds in {warmCpu:F0} processor seconds: a 200 s run takes {(warmGame > 0 ? 200 * warmCpu / warmGame : 0):F2} s); "
            + $"with each worker's start-up, {(cpuSeconds > 0 ? gameSeconds / cpuSeconds : 0):F0}x");
        try
        {
            Directory.CreateDirectory(outFolder);
            File.WriteAllText(Path.Combine(outFolder, "balance.csv"), table.ToCsv());
            File.WriteAllText(Path.Combine(outFolder, "campaign.csv"), table.CampaignCsv());
            File.WriteAllBytes(Path.Combine(outFolder, "balance.png"), BalanceChart.Draw(table));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"balance: the table could not be written to {outFolder}: {e.Message}");
            return 1;
        }
        Console.WriteLine($"wrote {Path.Combine(outFolder, "balance.csv")}, campaign.csv and balance.png");
        return failures.IsEmpty ? 0 : 1;
    }

    /// <summary>A worker: reads one job a line, plays it, writes its result as one line of JSON (or "error ...").</summary>
    public static int Worker()
    {
        // The game's own log lines would mix into the results.
        var results = Console.Out;
        Console.SetOut(TextWriter.Null);
        string? job;
        while ((job = Console.In.ReadLine()) != null)
        {
            try
            {
                var words = job.Split(' ');
                string line = words[0] switch
                {
                    "run" => JsonSerializer.Serialize(BalancePlay.Play(words[1], BalanceLoadout.Named(words[2]) ?? throw new ArgumentException($"no loadout '{words[2]}'"), int.Parse(words[3], CultureInfo.InvariantCulture))),
                    "home" => JsonSerializer.Serialize(BalancePlay.HomeMidRun(int.Parse(words[1], CultureInfo.InvariantCulture))),
                    "campaign" => JsonSerializer.Serialize(BalancePlay.Campaign(int.Parse(words[1], CultureInfo.InvariantCulture), int.Parse(words[2], CultureInfo.InvariantCulture))),
                    _ => throw new ArgumentException($"no job '{words[0]}'"),
                };
                results.WriteLine(line);
            }
            catch (Exception e)
            {
                results.WriteLine($"error {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
            }
            results.Flush();
        }
        return 0;
    }

    private static Process StartWorker()
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("the executable's path is unknown");
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Started through the dotnet host: it needs the program's own file first.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(BalanceCommand).Assembly.Location);
        start.ArgumentList.Add(WorkerOption);
        return Process.Start(start) ?? throw new InvalidOperationException("a worker process could not be started");
    }
}
