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
            var (exit, output) = Run($"--headless --autoplay --seed {seed} --frames 15000 --save-dir \"{folder.FullName}\"");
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

    private static (int Exit, string Output) Run(string arguments)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Rampart.Desktop");
        var start = File.Exists(exe)
            ? new ProcessStartInfo(exe, arguments)
            : new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "Rampart.Desktop.dll")}\" {arguments}");
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(240_000))
        {
            process.Kill();
            return (-1, "the game did not end within four minutes");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
