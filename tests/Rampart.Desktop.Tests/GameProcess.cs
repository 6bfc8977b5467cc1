using System.Diagnostics;

namespace Rampart.Desktop.Tests;

/// <summary>Starts the built game as a separate process and reads what it says until it ends.</summary>
internal static class Game
{
    /// <summary>How to start the built game with these arguments: its own executable, or the runtime with its dll.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Rampart.Desktop");
        var start = File.Exists(exe) ? new ProcessStartInfo(exe) : new ProcessStartInfo("dotnet");
        if (!File.Exists(exe)) start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Rampart.Desktop.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        return start;
    }

    /// <summary>Runs it to its end, at most <paramref name="minutes"/>; a game that runs longer is killed and reported as exit -1.</summary>
    public static (int Exit, string Output, string Errors) RunToEnd(ProcessStartInfo start, int minutes = 2)
    {
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(minutes)))
        {
            process.Kill();
            return (-1, "", $"the game did not end within {minutes} minutes");
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Runs it under the software renderer, on a display (null: the one in force); what it printed comes as one text.</summary>
    public static (int Exit, string Output) Run(IEnumerable<string> arguments, string? display, Action<ProcessStartInfo>? environment)
    {
        var start = StartInfo(arguments);
        if (display != null) start.Environment["DISPLAY"] = display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        environment?.Invoke(start);
        var (exit, output, errors) = RunToEnd(start);
        return (exit, output + errors);
    }
}
