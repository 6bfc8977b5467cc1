/*
 * Runs the built game as a child process on the virtual display, has it save a picture of its last
 * frame, and judges that picture by its size and its number of colours. A test hands PlayAndLook
 * the window size to ask for, a scene or null, and the picture size to expect. PlayAndLook builds
 * the arguments, Run starts the process and waits for it, and Png decodes the saved file into
 * plain RGB bytes whose colours are then counted. Saves and screenshot share one temporary folder
 * per call, deleted at the end.
 */
using System.Diagnostics;
using System.IO.Compression;

namespace Rampart.Desktop.Tests;

/// <summary>Starts the real game in a window on the virtual X server, as a player would, and looks at the last frame.</summary>
[Collection("window")]
public class WindowSmokeTests(VirtualDisplay display)
{
    private const int Frames = 240;

    [WindowFact]
    public void TheGarageOpensInLandscapeAndShowsAPicture() => PlayAndLook("1280x720", null, 1280, 720);

    [WindowFact]
    public void TheGarageOpensInPortraitAndShowsAPicture() => PlayAndLook("720x1280", null, 720, 1280);

    [WindowFact]
    public void TheRunOpensAndShowsAPicture() => PlayAndLook("1280x720", "GameScene", 1280, 720);

    // The virtual screen is 2560x1600: a window asked taller than it opens inside it, with the same shape.
    [WindowFact]
    public void AWindowTallerThanTheScreenOpensInsideIt() => PlayAndLook("720x2000", null, 576, 1600);

    /// <summary>
    /// The expected width and height stand apart from the asked size because a window may be shrunk
    /// to fit: 720x2000 on a 1600-high screen becomes 1600 high and 720 * 1600 / 2000 = 576 wide.
    /// </summary>
    private void PlayAndLook(string size, string? scene, int width, int height)
    {
        Assert.True(display.Name != null, "the virtual X server did not start");
        var folder = Directory.CreateTempSubdirectory("rampart-window-");
        try
        {
            var shot = Path.Combine(folder.FullName, "last.png");
            var arguments = $"--size {size} --frames {Frames} --screenshot \"{shot}\" --save-dir \"{folder.FullName}\" --seed 7";
            if (scene != null) arguments += $" --scene {scene}";
            var (exit, output) = Run(arguments);
            Assert.True(exit == 0, $"the game ended with {exit}:\n{output}");
            Assert.True(File.Exists(shot), $"no screenshot was written:\n{output}");
            var picture = Png.Read(shot);
            Assert.Equal((width, height), (picture.Width, picture.Height));
            // A blank or barely drawn frame has the right size too, so only the count of colours
            // tells it from a real picture.
            Assert.True(picture.DistinctColours() > 200, $"the picture has only {picture.DistinctColours()} colours");
            // The interface is drawn over the world: the top strip (money, titles) differs from the sky behind it.
            Assert.True(picture.DistinctColours(0, 0, width, height / 8) > 20, "the top of the screen looks empty");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Gives the exit code with standard output followed by standard error, or -1 and a message of
    /// its own when the time runs out.
    /// </summary>
    private (int Exit, string Output) Run(string arguments)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Rampart.Desktop");
        // Without a native launcher beside the tests, the same program is started from its dll
        // through the dotnet command.
        var start = File.Exists(exe)
            ? new ProcessStartInfo(exe, arguments)
            : new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "Rampart.Desktop.dll")}\" {arguments}");
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.Environment["DISPLAY"] = display.Name;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var process = Process.Start(start)!;
        // Both streams are drained while the game runs: a pipe left unread can fill up, and the
        // game would then block on writing and never exit.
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

/// <summary>Reads the 8-bit RGB or RGBA PNG files the game writes (enough to look at a screenshot).</summary>
internal sealed class Png
{
    /// <summary>
    /// Three bytes a pixel, rows from the top down with no padding, so pixel (x, y) starts at (y *
    /// Width + x) * 3.
    /// </summary>
    private readonly byte[] _rgb;

    private Png(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    public int DistinctColours() => DistinctColours(0, 0, Width, Height);

    /// <summary>
    /// The rectangle must lie inside the picture: an x past the right edge would read pixels of the
    /// next row.
    /// </summary>
    public int DistinctColours(int x0, int y0, int width, int height)
    {
        var seen = new HashSet<int>();
        for (int y = y0; y < y0 + height; y++)
            for (int x = x0; x < x0 + width; x++)
            {
                int i = (y * Width + x) * 3;
                seen.Add(_rgb[i] << 16 | _rgb[i + 1] << 8 | _rgb[i + 2]);
            }
        return seen.Count;
    }

    public static Png Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // The first chunk follows the 8-byte PNG signature; from here on, at points to a chunk's
        // length field.
        int at = 8, width = 0, height = 0, channels = 0;
        // The IDAT chunks are pieces of one zlib stream, so they are joined here before anything
        // is inflated.
        using var data = new MemoryStream();
        while (at + 8 <= bytes.Length)
        {
            int length = bytes[at] << 24 | bytes[at + 1] << 16 | bytes[at + 2] << 8 | bytes[at + 3];
            string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            if (type == "IHDR")
            {
                width = bytes[at + 8] << 24 | bytes[at + 9] << 16 | bytes[at + 10] << 8 | bytes[at + 11];
                height = bytes[at + 12] << 24 | bytes[at + 13] << 16 | bytes[at + 14] << 8 | bytes[at + 15];
                Assert.Equal(8, bytes[at + 16]);
                channels = bytes[at + 17] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {bytes[at + 17]}") };
            }
            else if (type == "IDAT") data.Write(bytes, at + 8, length);
            else if (type == "IEND") break;
            // Besides its data a chunk has 4 bytes each of length, type and checksum: an IHDR at 8
            // with 13 data bytes puts the next chunk at 33.
            at += 12 + length;
        }
        data.Position = 0;
        using var inflate = new ZLibStream(data, CompressionMode.Decompress);
        int stride = width * channels;
        // One filter byte precedes each row: an RGBA row 1280 pixels wide takes 5120 + 1 bytes.
        var raw = new byte[(stride + 1) * height];
        inflate.ReadExactly(raw);
        var rgb = new byte[width * height * 3];
        // The row above the first counts as all zeros, as the PNG filters require.
        var previous = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are already decoded bytes of the same channel: a to the left, b
                // above, c above and to the left; left of the first pixel they are 0.
                int a = i >= channels ? line[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
                int value = raw[y * (stride + 1) + 1 + i];
                value += filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // Filters add modulo 256, which the cast does by keeping the low byte: 200 + 100 =
                // 300 becomes 44.
                line[i] = (byte)value;
            }
            for (int x = 0; x < width; x++)
                for (int k = 0; k < 3; k++) rgb[(y * width + x) * 3 + k] = line[x * channels + k];
            (previous, line) = (line, previous);
        }
        return new Png(width, height, rgb);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. With a = 10, b = 20,
        // c = 12, p is 18 and the distances are 8, 2 and 6, so b is taken.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
