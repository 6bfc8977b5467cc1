using System.Diagnostics;

namespace Rampart.Desktop.Tests;

/// <summary>The executable playing itself headless from the garage through its first runs: a run is a function of its seed.</summary>
public class AutoplayCommandLineTests
{
    [Fact]
    public async Task TwoHeadlessAutoplayRunsWithOneSeedPrintTheSameHash()
    {
        // Two processes side by side, past the crowds that press on the car in the later waves (the physics once
        // ordered its contacts differently from process to process, and the runs parted after about 10,000 frames).
        var runs = await Task.WhenAll(new[] { 5, 5, 6 }.Select(seed => Task.Run(() => Hash(seed))));
        string first = runs[0], second = runs[1], other = runs[2];
        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    private static string Hash(int seed)
    {
        var folder = Directory.CreateTempSubdirectory("rampart-autoplay-");
        try
        {
            var (exit, output) = Run("--headless", "--autoplay", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "15000", "--save-dir", folder.FullName);
            Assert.True(exit == 0, $"the game ended with {exit}:\n{output}");
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("state hash: ", StringComparison.Ordinal));
            Assert.True(line != null, $"no hash was printed:\n{output}");
            return line!.Trim();
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static (int Exit, string Output) Run(params string[] args)
    {
        var (exit, output, errors) = Game.RunToEnd(Game.StartInfo(args), minutes: 4);
        return (exit, output + errors);
    }
}
