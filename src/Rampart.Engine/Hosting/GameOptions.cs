using System.Globalization;

namespace Rampart.Engine.Hosting;

/// <summary>The executable's command line.</summary>
public sealed class GameOptions
{
    public const string Usage =
        "usage: Rampart.Desktop [--scene NAME] [--size WxH] [--fullscreen] [--frames N] [--screenshot PATH]\n" +
        "                       [--save-dir DIR] [--reset] [--headless] [--seed N] [--audio-out PATH.wav]\n" +
        "  --scene NAME       open this scene instead of the first one\n" +
        "  --size WxH         window size in pixels (taller than wide is portrait); default 1280x720\n" +
        "  --fullscreen       start in fullscreen\n" +
        "  --frames N         quit after N frames\n" +
        "  --screenshot PATH  write a PNG of the last frame (with --frames)\n" +
        "  --save-dir DIR     keep progress and the log in DIR instead of the user's data folder\n" +
        "  --reset            empty the progress store before starting\n" +
        "  --headless         no window; with --frames, fixed 1/60 s frames as fast as possible\n" +
        "  --seed N           seed the random numbers for a repeatable run\n" +
        "  --audio-out PATH   write the game's sound to a WAV file instead of the sound device";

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

    /// <summary>Parses the arguments; returns null and an error text for an unknown option or a bad value.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new GameOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (arg)
            {
                case "--scene":
                    options.Scene = Value();
                    if (string.IsNullOrWhiteSpace(options.Scene)) { error = "--scene needs a scene name"; return null; }
                    break;
                case "--size":
                {
                    var text = Value();
                    var parts = text?.Split('x', 'X');
                    if (parts is not { Length: 2 } || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 1 || h < 1 || w > 16384 || h > 16384)
                    {
                        error = $"--size needs WIDTHxHEIGHT in pixels, such as 1280x720 (got '{text}')";
                        return null;
                    }
                    options.Width = w;
                    options.Height = h;
                    break;
                }
                case "--fullscreen":
                    options.Fullscreen = true;
                    break;
                case "--frames":
                {
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = $"--frames needs a whole number of at least 1 (got '{text}')";
                        return null;
                    }
                    options.Frames = n;
                    break;
                }
                case "--screenshot":
                    options.ScreenshotPath = Value();
                    if (string.IsNullOrWhiteSpace(options.ScreenshotPath)) { error = "--screenshot needs a file path"; return null; }
                    break;
                case "--save-dir":
                    options.SaveDir = Value();
                    if (string.IsNullOrWhiteSpace(options.SaveDir)) { error = "--save-dir needs a folder"; return null; }
                    break;
                case "--reset":
                    options.Reset = true;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--seed":
                {
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = $"--seed needs a whole number (got '{text}')";
                        return null;
                    }
                    options.Seed = seed;
                    break;
                }
                case "--audio-out":
                    options.AudioOut = Value();
                    if (string.IsNullOrWhiteSpace(options.AudioOut) || !options.AudioOut.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
                    {
                        error = "--audio-out needs a file path ending in .wav";
                        return null;
                    }
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }
        if (options.ScreenshotPath != null && options.Frames == null)
        {
            error = "--screenshot goes with --frames N";
            return null;
        }
        return options;
    }
}
