using System.Diagnostics;
using System.Globalization;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// The garage standing idle in the real game (needs DISPLAY; on a virtual X server the game draws with the software
/// renderer): the executable is started as a player starts it, on a fresh save in a folder of its own, and left on
/// the garage's first screen with nobody at the controls. Each measured "frame" is a quarter second of the clock, and
/// what counts is the processor time the game's process took meanwhile, all its threads (the renderer's included):
/// the cores it keeps busy. Goal: at most one core.
/// </summary>
public sealed class GarageIdleScenarios : IBenchScenarioSet
{
    public IEnumerable<IBenchScenario> Scenarios()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) yield break;
        yield return new GarageIdleScenario();
    }
}

public sealed class GarageIdleScenario : IBenchScenario
{
    internal GarageIdleScenario()
    {
    }

    /// <summary>Most cores the idle garage may keep busy.</summary>
    public const double CoresGoal = 1.0;

    private const int WindowMs = 250;
    private static readonly double ClockTicks = 100.0;
    private readonly List<double> _cores = new();
    private Process? _game;
    private string? _folder;
    private long _lastTicks;
    private long _lastStamp;

    public string Name => "window: the garage standing idle (quarter seconds of the clock)";

    public int Objects => 1;

    public int WarmupFrames => 8;

    public int MeasuredFrames => 24;

    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) throw new InvalidOperationException("the idle garage needs a display");
        _folder = Directory.CreateTempSubdirectory("rampart-bench-garage-").FullName;
        string host = Path.Combine(AppContext.BaseDirectory, "Rampart.Desktop");
        var start = File.Exists(host) ? new ProcessStartInfo(host) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Rampart.Desktop.dll") } };
        foreach (var arg in new[] { "--save-dir", _folder, "--size", "1280x720" }) start.ArgumentList.Add(arg);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        _game = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        _game.OutputDataReceived += (_, _) => { };
        _game.ErrorDataReceived += (_, _) => { };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
        // Its start (compiling, loading the garage, the first frames) is over well within this.
        Thread.Sleep(5000);
        if (_game.HasExited) throw new InvalidOperationException($"the game ended at its start (exit code {_game.ExitCode})");
        _lastTicks = ProcessorTicks();
        _lastStamp = Stopwatch.GetTimestamp();
    }

    public void Frame()
    {
        Thread.Sleep(WindowMs);
        long ticks = ProcessorTicks();
        long stamp = Stopwatch.GetTimestamp();
        double seconds = Stopwatch.GetElapsedTime(_lastStamp, stamp).TotalSeconds;
        _cores.Add((ticks - _lastTicks) / ClockTicks / Math.Max(1e-6, seconds));
        _lastTicks = ticks;
        _lastStamp = stamp;
    }

    /// <summary>User and system time of the game's process, all its threads, in clock ticks.</summary>
    private long ProcessorTicks()
    {
        if (_game == null || _game.HasExited) throw new InvalidOperationException("the game ended while it stood idle");
        var stat = File.ReadAllText($"/proc/{_game.Id}/stat");
        // The fields after the command's name, which is in parentheses and may hold spaces.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    private double MedianCores()
    {
        // The warm-up's windows are left out: the second half of what was measured.
        var last = _cores.Skip(_cores.Count / 2).OrderBy(c => c).ToList();
        return last.Count == 0 ? 0 : last[last.Count / 2];
    }

    public IEnumerable<BenchCheck> Checks(BenchSide scenario, BenchSide? anchor) => [new("cores busy (median of the last quarter seconds)", MedianCores(), CoresGoal)];

    public IEnumerable<(string Name, double Value)> Figures() =>
        [("cores busy, mean of the last quarter seconds", _cores.Skip(_cores.Count / 2).DefaultIfEmpty(0).Average())];

    public void Dispose()
    {
        if (_game != null && !_game.HasExited)
        {
            _game.Kill();
            _game.WaitForExit(5000);
        }
        _game?.Dispose();
        if (_folder != null) Directory.Delete(_folder, recursive: true);
    }
}
