/*
 * Records 300 frames of scripted play in a headless host, plays the tape back in a second host and
 * compares the text logs of what a component read in each. Host builds the same scene for both
 * runs, and Starter begins recording or playback while that scene loads. Within a frame Pilot
 * writes input first, Mark then calls AtPilotMark on the deck, and Reader logs afterwards. Record
 * and Replay wrap those runs, and the tests compare their logs directly, after a trip through the
 * file bytes, and after cutting or damaging those bytes.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Input;

namespace Rampart.Engine.Tests.Input;

/// <summary>
/// The tape at the input boundary: what every reader saw in a recorded stretch of play (in the physics steps, after
/// the pilot's writes, the clock) is seen again frame for frame when the tape plays, straight from the deck or from
/// its file; a file cut or damaged anywhere never fails to read.
/// </summary>
public class InputTapeTests
{
    private const string Version = "test-1";

    /// <summary>Writes the right stick as a pilot does, in the frame's updates, before the mark.</summary>
    [ExecutionOrder(-10000)]
    private sealed class Pilot : Component
    {
        protected override void OnUpdate()
        {
            // The pilot is in the playback scene too, so its writes happen again there and the
            // tape has to win over them at the mark.
            int f = Time.FrameCount;
            if (f % 7 < 3) Input.RightStick = new Vector2(MathF.Sin(f * 0.37f), MathF.Cos(f * 0.21f));
            // The toggle depends on the key's present state, so a wrong Enter state in one played
            // frame would carry over into later ones.
            if (f % 11 == 0) Input.SetKey(Key.Enter, !Input.IsDown(Key.Enter));
        }
    }

    /// <summary>
    /// One above Pilot's order, so the mark falls after the pilot's writes and before Reader, which
    /// has no order of its own.
    /// </summary>
    [ExecutionOrder(-9999)]
    private sealed class Mark : Component
    {
        protected override void OnUpdate() => Runtime.GetModule<TapeDeck>()!.AtPilotMark();
    }

    /// <summary>Notes everything it can read, in the steps and in the updates.</summary>
    private sealed class Reader : Component
    {
        /// <summary>
        /// Both runs are compared as text, so numbers are written in the invariant culture and the
        /// clock values with the round-trip format, where a difference in the last bit shows.
        /// </summary>
        public readonly StringBuilder Seen = new();

        /// <summary>
        /// Each physics step adds a line, so a playback that ran a different number of steps in a
        /// frame would fail even if every value matched.
        /// </summary>
        protected override void OnPhysicsTick() => Seen.Append(CultureInfo.InvariantCulture, $"step {Input.LeftStick} {Input.IsDown(Key.W)} {Time.FixedTime:R}\n");

        protected override void OnUpdate()
        {
            var i = Input;
            Seen.Append(CultureInfo.InvariantCulture,
                $"frame {Time.FrameCount} {Time.DeltaTime:R} {Time.Time:R} {i.LeftStick} {i.RightStick} {i.IsDown(Key.W)} {i.WasPressed(Key.W)} {i.IsDown(Key.Enter)} " +
                $"{i.IsDown(GamepadButton.South)} {i.PointerPosition} {i.PointerDown} {i.PointerPressed} {i.PointerReleased} {i.PointerChanges.Count} {i.Scroll:R} " +
                $"{i.WindowFocused} {i.FocusLost} {i.Touches.Count} {Runtime.Screen.Width}x{Runtime.Screen.Height}\n");
        }
    }

    /// <summary>Starts recording, or a playback, as the scene starts (where the game's recorder does).</summary>
    private sealed class Starter : RuntimeModule
    {
        /// <summary>
        /// Null means record; a tape means play it.
        /// </summary>
        public InputTape? Play;

        public override void OnSceneStarting(Scene scene)
        {
            var deck = Runtime.GetModule<TapeDeck>()!;
            if (Play != null) deck.StartPlayback(Play);
            else deck.StartRecording(Version, scene.Name, 7, new[] { new KeyValuePair<string, int>("PlayerMoney", 250) });
        }
    }

    private static GameHost Host(InputTape? play, out Reader reader)
    {
        // The scene factory fills this in while LoadScene runs, so the out parameter can be set
        // only after that call.
        Reader? made = null;
        var host = GameHost.Headless(scenes => scenes.Register("Play", () =>
        {
            var content = new SceneContent();
            var o = content.Add(new SceneObject("hands"));
            o.AddComponent<Pilot>();
            o.AddComponent<Mark>();
            made = o.AddComponent<Reader>();
            return content;
        }));
        // The deck has to be a module before the scene loads, because Starter looks it up as the
        // scene starts.
        var deck = host.Runtime.AddModule(new TapeDeck { OneFramePerFrame = true, PlaysScreenSize = true });
        host.Runtime.AddModule(new Starter { Play = play });
        Assert.True(host.LoadScene("Play"));
        reader = made!;
        // Shows that Starter ran during the load and that the deck took the mode asked for;
        // otherwise the logs could be compared without any tape at work.
        Assert.True(play == null ? deck.Recording : deck.Playing);
        return host;
    }

    /// <summary>A player's hands over 300 frames of a window's uneven clock: keys, a stick, the pointer, the wheel, touches, the focus, a resize.</summary>
    private static void Play(GameHost host, int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            // The lambda needs a copy of its own, since the loop variable is shared by all
            // iterations.
            int frame = f;
            host.HeadlessScreen!.InputFeed = input =>
            {
                // The inputs repeat with different periods (40, 90, 50, 60, 33, 120 and 70
                // frames), so their combinations keep changing through the run. W, for instance,
                // is down for 25 frames of every 40.
                input.SetKey(Key.W, frame % 40 < 25);
                input.SetButton(GamepadButton.South, frame % 90 == 5);
                input.LeftStick = frame % 50 < 30 ? new Vector2(MathF.Cos(frame * 0.1f), MathF.Sin(frame * 0.13f)) * 0.8f : Vector2.Zero;
                input.PointerPosition = new Vector2(300.3f + frame * 1.7f, 200f + (frame % 13) * 3.1f);
                // Press and release arrive in the same frame, so the pointer ends the frame up and
                // the click shows only in the recorded changes.
                if (frame % 60 == 10)
                {
                    input.AddPointerChange(true, new Vector2(640.2f, 360.7f));
                    input.AddPointerChange(false, new Vector2(641f, 361f));
                }
                input.Scroll = frame % 33 == 0 ? 1.5f : 0f;
                input.WindowFocused = frame % 120 < 100;
                // Cleared first so that a frame holds at most the one touch added below.
                input.Touches.Clear();
                if (frame % 70 < 4) input.Touches.Add(new Touch(3, new Vector2(100.25f, 50.5f + frame)));
            };
            // Halfway through, the window turns from 1280 x 720 to 900 x 1400, which Reader logs
            // and playback must reproduce.
            host.HeadlessScreen.Width = frame < 150 ? 1280 : 900;
            host.HeadlessScreen.Height = frame < 150 ? 720 : 1400;
            // Every fifth frame lasts 0.0333 s; the others last 0.0165, 0.0169 or 0.0173 s by the
            // remainder of the frame number by 3.
            host.Frame(frame % 5 == 0 ? 0.0333f : 0.0165f + (frame % 3) * 0.0004f);
        }
    }

    private static InputTape Record(out string seen)
    {
        using var host = Host(null, out var reader);
        Play(host, 300);
        // Keeping the last frame makes the tape's length equal the 300 frames played, which the
        // tests rely on.
        var tape = host.Runtime.GetModule<TapeDeck>()!.StopRecording("quit", "the end", dropLastFrame: false)!;
        seen = reader.Seen.ToString();
        return tape;
    }

    /// <summary>
    /// Plays the tape to its end in a new host and returns that host's log. Frames of 0.5 s are
    /// passed in, far from any recorded length, so matching delta times can come only from the
    /// tape.
    /// </summary>
    private static string Replay(InputTape tape)
    {
        using var host = Host(tape, out var reader);
        var deck = host.Runtime.GetModule<TapeDeck>()!;
        // The watcher's own hands do nothing to the run.
        host.HeadlessScreen!.InputFeed = input => input.SetKey(Key.W, true);
        while (!deck.Finished) host.Frame(0.5f);
        Assert.Equal(tape.Length, deck.Played);
        return reader.Seen.ToString();
    }

    [Fact]
    public void A_tape_gives_every_reader_what_it_saw_when_recorded_frame_for_frame_from_the_deck_and_from_its_file()
    {
        var tape = Record(out var seen);
        Assert.Equal(300, tape.Length);
        // The played log must equal the recorded one character for character, steps and updates
        // alike.
        Assert.Equal(seen, Replay(tape));

        var bytes = new MemoryStream();
        tape.Write(bytes);
        var read = InputTape.Read(bytes.ToArray(), "tape", Version, out var kind, out var problem);
        Assert.Equal(TapeFileKind.Whole, kind);
        Assert.Null(problem);
        Assert.Equal(("quit", "the end", 300, tape.Seconds), (read!.Ending, read.EndNote, read.Length, read.Seconds));
        Assert.Equal(tape.Progress, read.Progress);
        // Replaying the tape read back from bytes shows that the file keeps the frames as well as
        // the summary compared above.
        Assert.Equal(seen, Replay(read));
    }

    [Fact]
    public void A_file_cut_or_damaged_anywhere_reads_without_fail_and_plays_the_whole_blocks_before_the_fault()
    {
        var tape = Record(out var seen);
        var stream = new MemoryStream();
        tape.Write(stream);
        var whole = stream.ToArray();
        int cutTapes = 0;
        // Tries every shorter prefix, from no bytes at all to one byte missing; the full length is
        // left out because that one would read as whole.
        for (int length = 0; length < whole.Length; length++)
        {
            var cut = InputTape.Read(whole.AsSpan(0, length), "tape", Version, out var kind, out var problem);
            Assert.NotEqual(TapeFileKind.Whole, kind);
            Assert.NotNull(problem);
            // Null means the cut left nothing to play, but the kind and the problem must be
            // reported even then.
            if (cut == null) continue;
            cutTapes++;
            // Whole blocks only; a cut in the closing block keeps every frame, but the tape still says it is cut.
            Assert.True(cut.Length % InputTape.FramesPerBlock == 0 || cut.Length == tape.Length, $"{cut.Length} frames from a cut at {length}");
            Assert.True(cut.Length <= tape.Length);
        }
        // Guards the loop above from passing merely because nearly every cut gave null.
        Assert.True(cutTapes > whole.Length / 2, "most cuts fall among the frames and play up to there");

        // A cut tape plays what it holds exactly as it was.
        var half = InputTape.Read(whole.AsSpan(0, whole.Length / 2), "tape", Version, out _, out _)!;
        var played = Replay(half);
        // The first argument is the expected start, so the half tape's log must be an exact prefix
        // of the full one.
        Assert.StartsWith(played, seen);
        Assert.True(played.Length > 0);

        // The fixed seed gives the same damage on every run, so a failure can be repeated.
        var random = new Random(5);
        for (int i = 0; i < whole.Length; i++)
        {
            var damaged = (byte[])whole.Clone();
            // XOR with a value from 1 to 255 (the upper bound is exclusive) always changes the
            // byte; zero would leave it as it was.
            damaged[i] ^= (byte)random.Next(1, 256);
            var read = InputTape.Read(damaged, "tape", Version, out var kind, out _);
            // Damage may give null or a shorter tape; what counts is that Read does not throw and
            // does not invent frames.
            if (read != null) Assert.True(read.Length <= tape.Length);
        }
    }

    [Fact]
    public void A_tape_of_another_version_or_no_tape_at_all_is_refused_naming_what_it_is()
    {
        var tape = Record(out _);
        var stream = new MemoryStream();
        tape.Write(stream);
        // The bytes are a good tape, so the version is the sole reason for refusal. The name
        // passed in is just the label used in the message.
        Assert.Null(InputTape.Read(stream.ToArray(), "run.replay", "test-2", out var kind, out var problem));
        Assert.Equal(TapeFileKind.OtherVersion, kind);
        Assert.Equal("run.replay was recorded by version test-1 of the game; this is version test-2, which cannot play it", problem);
        Assert.Null(InputTape.Read("{\"PlayerMoney\": 5}"u8, "progress.json", Version, out kind, out problem));
        Assert.Equal((TapeFileKind.NotATape, "progress.json is not a replay of this game"), (kind, problem));
    }
}
