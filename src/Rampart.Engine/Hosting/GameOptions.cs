using System.Globalization;
using System.Text;

namespace Rampart.Engine.Hosting;

/// <summary>
/// The executable's command line. Each option is one entry of <see cref="Table"/>: its name, the name of its value
/// (null for a switch), one line of help, and what it sets; the usage text is made from the same table.
/// </summary>
public sealed class GameOptions
{
    /// <summary>The most pixels a side of the window is drawn at, whether asked by --size or given by the desktop.</summary>
    public const int MaxSide = 16384;

    public string? Scene { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public int? Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    public string? SaveDir { get; set; }
    public bool Reset { get; set; }
    public bool Headless { get; set; }
    public int? Seed { get; set; }
    public string? AudioOut { get; set; }

    /// <summary>--autoplay: the game plays itself (and, with --frames, prints a hash of its state at the end).</summary>
    public bool Autoplay { get; set; }

    /// <summary>--balance: play the balance table headless (seeds per pilot and loadout in <see cref="BalanceRuns"/>, files into <see cref="BalanceOut"/>).</summary>
    public bool Balance { get; set; }

    /// <summary>--runs N: seeds the balance table plays for each pilot and loadout.</summary>
    public int BalanceRuns { get; set; } = 10;

    /// <summary>--out DIR: the folder the balance table's files go to.</summary>
    public string BalanceOut { get; set; } = ".";

    /// <summary>--record FILE: the first run's replay is written there too (every run's goes into "replays" in the data folder).</summary>
    public string? RecordPath { get; set; }

    /// <summary>--replay FILE: play a recorded run back instead of the game; progress is neither read into the garage nor written.</summary>
    public string? ReplayPath { get; set; }

    /// <summary>Whether --size was given (a replay otherwise opens at the size it was recorded at).</summary>
    public bool SizeGiven { get; set; }

    /// <summary>-h or --help: print the usage and quit.</summary>
    public bool ShowHelp { get; set; }

    /// <summary>--version: print the game's version and quit.</summary>
    public bool ShowVersion { get; set; }

    /// <summary>--verbose: every log line on the console too, not only warnings and errors.</summary>
    public bool Verbose { get; set; }

    /// <summary>
    /// Most frames per second the window draws (--max-fps): null follows the display's refresh rate (60 when the
    /// display does not say), 0 draws as fast as it can. Runs with <see cref="Frames"/> are never held back. A stored
    /// setting can set it too; the window applies a later change through its own FrameRateLimit.
    /// </summary>
    public int? FrameRateLimit { get; set; }

    /// <summary>One option of the command line.</summary>
    /// <param name="Name">As typed, such as "--scene".</param>
    /// <param name="Value">Name of its value in the usage, or null for a switch.</param>
    /// <param name="Help">One line for the usage.</param>
    /// <param name="Apply">Sets the option from its value (null for a switch); returns what is wrong with the value, or null.</param>
    public sealed record Option(string Name, string? Value, string Help, Func<GameOptions, string?, string?> Apply);

    /// <summary>Every option, in the order the usage lists them.</summary>
    public static readonly IReadOnlyList<Option> Table = new Option[]
    {
        new("--scene", "NAME", "open this scene instead of the first one", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "--scene needs a scene name";
            o.Scene = v;
            return null;
        }),
        new("--size", "WxH", "window size in pixels (taller than wide is portrait); default 1280x720", (o, v) =>
        {
            var parts = v?.Split('x', 'X');
            if (parts is not { Length: 2 } || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 1 || h < 1 || w > MaxSide || h > MaxSide)
                return $"--size needs WIDTHxHEIGHT in pixels, such as 1280x720 (got '{v}')";
            o.Width = w;
            o.Height = h;
            o.SizeGiven = true;
            return null;
        }),
        new("--fullscreen", null, "start in fullscreen", (o, _) =>
        {
            o.Fullscreen = true;
            return null;
        }),
        new("--frames", "N", "quit after N frames (drawn as fast as possible)", (o, v) =>
        {
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                return $"--frames needs a whole number of at least 1 (got '{v}')";
            o.Frames = n;
            return null;
        }),
        new("--screenshot", "PATH", "write a PNG of the last frame (with --frames)", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "--screenshot needs a file path";
            o.ScreenshotPath = v;
            return null;
        }),
        new("--save-dir", "DIR", "keep progress and the log in DIR instead of the user's data folder", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "--save-dir needs a folder";
            o.SaveDir = v;
            return null;
        }),
        new("--reset", null, "empty the progress store before starting", (o, _) =>
        {
            o.Reset = true;
            return null;
        }),
        new("--headless", null, "no window; with --frames, fixed 1/60 s frames as fast as possible", (o, _) =>
        {
            o.Headless = true;
            return null;
        }),
        new("--seed", "N", "seed the random numbers for a repeatable run", (o, v) =>
        {
            if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                return $"--seed needs a whole number (got '{v}')";
            o.Seed = seed;
            return null;
        }),
        new("--autoplay", null, "the game plays itself; with --frames, prints a hash of the state at the end", (o, _) =>
        {
            o.Autoplay = true;
            return null;
        }),
        new("--audio-out", "PATH", "write the game's sound to a WAV file (PATH ends in .wav) instead of the sound device", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
                return "--audio-out needs a file path ending in .wav";
            o.AudioOut = v;
            return null;
        }),
        new("--max-fps", "N", "most frames per second (0: no limit); default the display's refresh rate", (o, v) =>
        {
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var fps) || fps > 1000)
                return $"--max-fps needs a whole number from 0 to 1000 (got '{v}')";
            o.FrameRateLimit = fps;
            return null;
        }),
        new("--record", "FILE", "also write the first run's replay to FILE (every run is kept in replays/ in the data folder)", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "--record needs a file path";
            o.RecordPath = v;
            return null;
        }),
        new("--replay", "FILE", "play a recorded run back (Space pauses, 1 2 4 set the speed); progress is not touched", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "--replay needs a replay file";
            o.ReplayPath = v;
            return null;
        }),
        new("--balance", null, "play the balance table headless on every core; print it, write balance.csv and balance.png", (o, _) =>
        {
            o.Balance = true;
            return null;
        }),
        new("--runs", "N", "with --balance: seeds per pilot and loadout (default 10)", (o, v) =>
        {
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 1000)
                return $"--runs needs a whole number from 1 to 1000 (got '{v}')";
            o.BalanceRuns = n;
            return null;
        }),
        new("--out", "DIR", "with --balance: the folder for its files (default the current one)", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "--out needs a folder";
            o.BalanceOut = v;
            return null;
        }),
        new("--verbose", null, "every log line on the console, not only warnings and errors", (o, _) =>
        {
            o.Verbose = true;
            return null;
        }),
        new("--version", null, "print the version and quit", (o, _) =>
        {
            o.ShowVersion = true;
            return null;
        }),
        new("-h", null, "print this help and quit (also --help)", (o, _) =>
        {
            o.ShowHelp = true;
            return null;
        }),
    };

    /// <summary>The usage text, made from <see cref="Table"/>.</summary>
    public static string Usage
    {
        get
        {
            var text = new StringBuilder("usage: rampart-rover [OPTION]...");
            foreach (var option in Table)
            {
                var left = option.Value == null ? option.Name : $"{option.Name} {option.Value}";
                text.Append('\n').Append("  ").Append(left.PadRight(19)).Append(option.Help);
            }
            return text.ToString();
        }
    }

    /// <summary>Parses the arguments; returns null and an error text for an unknown option or a bad value. -h or --help stops the reading.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new GameOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i] == "--help" ? "-h" : args[i];
            Option? option = null;
            foreach (var candidate in Table)
                if (candidate.Name == arg) option = candidate;
            if (option == null)
            {
                error = $"unknown option '{args[i]}'";
                return null;
            }
            string? value = null;
            if (option.Value != null)
            {
                // The next word is the value, unless it is another option: "--scene --headless" names no scene.
                if (i + 1 < args.Count && !LooksLikeOption(args[i + 1])) value = args[++i];
                else if (i + 1 < args.Count)
                {
                    error = $"{option.Name} needs {option.Value}, not the option '{args[i + 1]}'";
                    return null;
                }
            }
            error = option.Apply(options, value);
            if (error != null) return null;
            if (options.ShowHelp || options.ShowVersion) return options;
        }
        if (options.ScreenshotPath != null && options.Frames == null)
        {
            error = "--screenshot goes with --frames N";
            return null;
        }
        if (options.ScreenshotPath != null && options.Headless)
        {
            error = "--screenshot needs the window; --headless draws nothing";
            return null;
        }
        if (options.ReplayPath != null && (options.Autoplay || options.RecordPath != null || options.Reset || options.Scene != null || options.Balance))
        {
            error = "--replay plays a recorded run as it was; it does not go with --autoplay, --record, --reset, --scene or --balance";
            return null;
        }
        if (!options.Balance && (args.Contains("--runs") || args.Contains("--out")))
        {
            error = "--runs and --out go with --balance";
            return null;
        }
        return options;
    }

    /// <summary>
    /// What stands in the way of the paths given, checked before anything starts and without making any folder: a
    /// --save-dir that is a file (or lies under one) or that cannot be written or made, a --screenshot that is no .png
    /// file, an --audio-out or a --screenshot that is a folder or whose folder cannot be written. Returns one line, or
    /// null when the paths can be used.
    /// </summary>
    public string? CheckPaths()
    {
        if (SaveDir != null)
        {
            var full = Path.GetFullPath(SaveDir);
            if (File.Exists(full)) return $"--save-dir {SaveDir} is a file, not a folder";
            var existing = NearestExisting(full);
            if (existing == null) return $"--save-dir {SaveDir}: no part of its path exists";
            if (File.Exists(existing)) return $"--save-dir {SaveDir} lies under the file {existing}, not a folder";
            if (!CanWriteIn(existing))
                return existing == full ? $"--save-dir {SaveDir} cannot be written" : $"--save-dir {SaveDir} cannot be made: the folder {existing} cannot be written";
        }
        if (ScreenshotPath != null)
        {
            if (!ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                return $"--screenshot writes PNG files; '{ScreenshotPath}' does not end in .png";
            if (CheckFile("--screenshot", ScreenshotPath) is { } refusal) return refusal;
        }
        if (AudioOut != null && CheckFile("--audio-out", AudioOut) is { } audioRefusal) return audioRefusal;
        if (RecordPath != null && CheckFile("--record", RecordPath) is { } recordRefusal) return recordRefusal;
        if (ReplayPath != null && !File.Exists(ReplayPath)) return Directory.Exists(ReplayPath) ? $"--replay {ReplayPath} is a folder, not a replay file" : $"--replay {ReplayPath}: no such file";
        return null;
    }

    /// <summary>
    /// Whether the --scene given is one of the game's scenes (<paramref name="registerScenes"/> adds them, as the game
    /// does); one line when it is not, or null.
    /// </summary>
    public string? CheckScene(Action<Core.SceneManager> registerScenes)
    {
        if (Scene == null) return null;
        var scenes = new Core.Runtime().Scenes;
        registerScenes(scenes);
        if (scenes.IndexOf(Scene) >= 0) return null;
        var names = Enumerable.Range(0, scenes.BuildCount).Select(scenes.NameOf);
        return $"--scene {Scene} is none of the game's scenes ({string.Join(", ", names)})";
    }

    /// <summary>Why a file cannot be written at the path (a folder there, a file in the way of its folder, a folder or file that cannot be written), or null.</summary>
    private static string? CheckFile(string option, string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return $"{option} {path} is a folder, not a file";
        var folder = Path.GetDirectoryName(full) ?? ".";
        var existing = NearestExisting(folder);
        if (existing == null || File.Exists(existing)) return $"{option} {path}: its folder {folder} cannot be made (a file stands in its path)";
        if (!CanWriteIn(existing)) return $"{option} {path}: the folder {existing} cannot be written";
        if (File.Exists(full) && !CanWriteTo(full)) return $"{option} {path}: the file cannot be written";
        return null;
    }

    private static bool LooksLikeOption(string word) => word.StartsWith("--", StringComparison.Ordinal) || word == "-h";

    /// <summary>The path itself or its nearest ancestor that exists (a file or a folder), or null.</summary>
    private static string? NearestExisting(string path)
    {
        for (string? current = path; !string.IsNullOrEmpty(current); current = Path.GetDirectoryName(current))
            if (Directory.Exists(current) || File.Exists(current)) return current;
        return null;
    }

    /// <summary>Whether a file can be made in the folder: a probe file is created and removed at once.</summary>
    private static bool CanWriteIn(string folder)
    {
        try
        {
            var probe = Path.Combine(folder, $".rampart-probe-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether the existing file opens for writing (it is left as it is).</summary>
    private static bool CanWriteTo(string file)
    {
        try
        {
            using (new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
