/*
 * Records one autoplay run and plays its file back through the real executable, intact, damaged or
 * unplayable. RecordedRun makes the recording once for the class and keeps the state hash the game
 * printed; each test then starts new processes and compares exit codes, error lines and hashes
 * with it. The recording and its save folder are shared, so tests that alter the file write their
 * own copy under another name and use another save folder.
 */
using System.Diagnostics;
using System.Text;

namespace Rampart.Desktop.Tests;

/// <summary>One autoplay run recorded with --record (seed 7, headless), shared by the replay tests.</summary>
public sealed class RecordedRun : IDisposable
{
    /// <summary>
    /// Folder has to be set first, since SaveDir and Tape are built from it. A failed check here
    /// fails every test of the class, as none can do without the recording.
    /// </summary>
    public RecordedRun()
    {
        Folder = Directory.CreateTempSubdirectory("rampart-replay-").FullName;
        var (exit, output, errors) = ReplayCommandLineTests.Run("--headless", "--autoplay", "--seed", "7", "--frames", "2400", "--save-dir", SaveDir, "--record", Tape);
        Assert.True(exit == 0, $"the recorded run ended with {exit}:\n{output}{errors}");
        Hash = ReplayCommandLineTests.HashLine(output);
        Assert.True(Hash != null, $"the recorded run printed no hash:\n{output}");
        Assert.True(File.Exists(Tape), "--record wrote no file");
    }

    public string Folder { get; }
    public string SaveDir => Path.Combine(Folder, "save");
    public string Tape => Path.Combine(Folder, "run.replay");
    public string? Hash { get; }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// Replays through the real executable: a recorded run played back in another process reaches the same state, and
/// leaves the progress file as it was; files that are cut, damaged, from another version or no replay at all.
/// </summary>
public sealed class ReplayCommandLineTests : IClassFixture<RecordedRun>
{
    private readonly RecordedRun _run;

    public ReplayCommandLineTests(RecordedRun run) => _run = run;

    private string In(string name) => Path.Combine(_run.Folder, name);

    [Fact]
    public void A_recorded_run_replayed_in_another_process_reaches_the_same_state_and_leaves_the_progress_file_as_it_was()
    {
        // Content and write time are both taken before the replay: the time also catches a file
        // that was rewritten with the same bytes.
        var progress = Path.Combine(_run.SaveDir, "progress.json");
        var before = File.ReadAllBytes(progress);
        var stamp = File.GetLastWriteTimeUtc(progress);
        // The same run also went into the data folder's replays, where the garage finds it.
        var kept = Directory.GetFiles(Path.Combine(_run.SaveDir, "replays"), "run-*.replay");
        // Exactly one recording is expected, which holds only while no other test plays a run into
        // this save folder.
        Assert.Single(kept);
        Assert.Equal(File.ReadAllBytes(_run.Tape), File.ReadAllBytes(kept[0]));

        var (exit, output, errors) = Run("--headless", "--replay", _run.Tape, "--save-dir", _run.SaveDir);
        Assert.True(exit == 0, $"the replay ended with {exit}:\n{output}{errors}");
        Assert.Equal(_run.Hash, HashLine(output));
        Assert.Equal(before, File.ReadAllBytes(progress));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(progress));
        // Watching is not playing: no new run was recorded.
        Assert.Single(Directory.GetFiles(Path.Combine(_run.SaveDir, "replays"), "run-*.replay"));
    }

    public static TheoryData<string, int> Damages => new()
    {
        { "cut in half", 0 },
        { "cut a little before its end", 1 },
        { "a byte changed in the middle", 2 },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_cut_or_damaged_file_plays_up_to_the_fault_and_says_so(string what, int how)
    {
        // Each case works on bytes read afresh from the tape and leaves the tape itself alone. The
        // cases drop the second half, drop the last 40 bytes, or keep the length and change one
        // byte in the middle.
        var bytes = File.ReadAllBytes(_run.Tape);
        var damaged = how switch
        {
            0 => bytes[..(bytes.Length / 2)],
            1 => bytes[..(bytes.Length - 40)],
            _ => Flipped(bytes, bytes.Length / 2),
        };
        var path = In($"damaged-{how}.replay");
        File.WriteAllBytes(path, damaged);
        var (exit, output, errors) = Run("--headless", "--replay", path, "--save-dir", In($"save-{how}"));
        Assert.True(exit == 0, $"{what}: the replay ended with {exit}:\n{output}{errors}");
        Assert.Contains("is cut short or damaged: it plays up to", errors);
        // Trimming removes the final line break, so a single warning gives one element and a
        // second line would fail.
        Assert.Single(errors.Trim().Split('\n'));
        // This must come before the comparison below: a missing hash is null, which also differs
        // from the recorded hash and would pass there.
        Assert.NotNull(HashLine(output));
        // A file cut before its end plays a shorter run: it cannot reach the end's state.
        Assert.NotEqual(_run.Hash, HashLine(output));
    }

    public static TheoryData<string, string, string> Refusals => new()
    {
        { "a text file", "text", "is not a replay of this game" },
        { "an empty file", "empty", "is not a replay of this game" },
        { "a file cut inside its beginning", "header", "is a damaged replay: its beginning cannot be read" },
        { "a replay of another version", "version", "was recorded by version 0.0.1-other of the game; this is version" },
        { "a folder", "folder", "is a folder, not a replay file" },
        { "a missing file", "missing", "no such file" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_file_that_cannot_be_played_is_refused_with_one_line(string what, string kind, string line)
    {
        var path = In($"refused-{kind}.replay");
        var bytes = File.ReadAllBytes(_run.Tape);
        // There is no case for "missing", so nothing is created at that path and the game is given
        // a name that does not exist.
        switch (kind)
        {
            case "text": File.WriteAllText(path, "{\"PlayerMoney\": 1000}\n"); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            // 40 bytes keep the whole 15-byte magic line, so the file is still recognised as a
            // replay and fails later in its beginning, unlike the text and the empty file.
            case "header": File.WriteAllBytes(path, bytes[..40]); break;
            case "version": File.WriteAllBytes(path, WithVersion(bytes, "0.0.1-other")); break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        var (exit, output, errors) = Run("--headless", "--replay", path, "--save-dir", In("save-refused"));
        // A refusal ends with 2, while a damaged but playable file ends with 0; the missing hash
        // below shows that no state was reached.
        Assert.True(exit == 2, $"{what}: the game ended with {exit}:\n{output}{errors}");
        Assert.Contains(line, errors);
        Assert.Single(errors.Trim().Split('\n'));
        Assert.Null(HashLine(output));
    }

    [Fact]
    public void A_replay_goes_with_no_option_that_would_play_or_change_progress()
    {
        foreach (var other in new[] { "--autoplay", "--reset" })
        {
            var (exit, _, errors) = Run("--headless", "--replay", _run.Tape, other);
            Assert.Equal(2, exit);
            Assert.Contains("--replay plays a recorded run as it was", errors);
        }
    }

    private static byte[] Flipped(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a value other than zero changes the byte whatever it was, so the copy is sure
        // to differ from the recording.
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>The same file with another version written at its head (the magic line, the length, the text).</summary>
    private static byte[] WithVersion(byte[] bytes, string version)
    {
        // The length is the byte at index 15 and the text starts at 16. For "0.0.1-other", 11
        // bytes long, the new head takes 15 + 1 + 11 = 27 bytes, and the rest is copied from where
        // the old text ended. The length is written as one byte, so the version must stay short.
        const int magic = 15;
        int length = bytes[magic];
        var text = Encoding.UTF8.GetBytes(version);
        return [.. bytes[..magic], (byte)text.Length, .. text, .. bytes[(magic + 1 + length)..]];
    }

    /// <summary>
    /// Gives the whole first line that starts with the prefix, or null if there is none. Trimming
    /// also removes a carriage return, so the hashes of two runs compare equal as text.
    /// </summary>
    internal static string? HashLine(string output) =>
        output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("state hash: ", StringComparison.Ordinal));

    internal static (int Exit, string Output, string Errors) Run(params string[] args) => Game.RunToEnd(Game.StartInfo(args), minutes: 3);
}
