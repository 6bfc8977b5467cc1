using System.Diagnostics;

namespace Rampart.Desktop.Tests;

/// <summary>The executable playing itself headless from the garage through its first runs: a run is a function of its seed.</summary>
public class AutoplayCommandLineTests
{
    [Fact]
    public void TwoHeadlessAutoplayRunsWithOneSeedPrintTheSameHash()
    {
        string first = Hash(seed: 5), second = Hash(seed: 5), other = Hash(seed: 6);
        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    private static string Hash(int seed)
    {
        var folder = Directory.CreateTempSubdirectory("rampart-autoplay-");
        try
        {
            var (exit, output) = Run($"--headless --autoplay --seed {seed} --frames 9000 --save-dir \"{folder.FullName}\"");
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
        if (!process.WaitForExit(120_000))
        {
            process.Kill();
            return (-1, "the game did not end within two minutes");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
