namespace Rampart.Bench;

/// <summary>
/// Runs the benchmark scenarios and prints a table of frame costs and allocations. Usage: Rampart.Bench [FILTER],
/// where FILTER keeps the scenarios whose name contains it. Run it in Release: dotnet run -c Release --project bench/Rampart.Bench.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 1 || (args.Length == 1 && args[0].StartsWith('-')))
        {
            Console.Error.WriteLine("usage: Rampart.Bench [FILTER]   (FILTER keeps the scenarios whose name contains it)");
            return 2;
        }
        string? filter = args.Length == 1 ? args[0] : null;
        var scenarios = BenchRunner.Discover(typeof(Program).Assembly, filter);
        if (scenarios.Count == 0)
        {
            Console.Error.WriteLine(filter == null ? "no scenarios found" : $"no scenario matches '{filter}'");
            return 1;
        }
#if DEBUG
        Console.WriteLine("warning: a Debug build; measure with -c Release");
#endif
        BenchRunner.PrintHeader(Console.Out);
        var results = new List<BenchResult>();
        for (int i = 0; i < scenarios.Count; i++)
        {
            // Each scenario is let go once measured, and the next starts on a heap that holds only its own world: a
            // heap that kept every world measured before (it reached 350 MB) would make the later scenarios'
            // collections slower than the game's ever are.
            var scenario = scenarios[i];
            scenarios[i] = null!;
            using (scenario)
            {
                var result = BenchRunner.Measure(scenario);
                results.Add(result);
                BenchRunner.PrintRow(Console.Out, result);
            }
            scenario = null!;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
        BenchRunner.PrintPhases(Console.Out, results);
        BenchRunner.PrintMissed(Console.Out, results);
        return 0;
    }
}
