using System.IO.Compression;
using System.Text;

namespace Rampart.Engine.Input;

/// <summary>What a tape's file turned out to be when read.</summary>
public enum TapeFileKind
{
    /// <summary>A whole tape of this build.</summary>
    Whole,

    /// <summary>A tape of this build that stops early (cut or damaged): it plays up to there.</summary>
    Cut,

    /// <summary>A tape recorded by another version of the game.</summary>
    OtherVersion,

    /// <summary>Not a tape at all, or one whose beginning cannot be read.</summary>
    NotATape,
}

/// <summary>
/// A recording of one stretch of play: where it started (the build's version, the scene, the seed the random
/// numbers were given, the clock, the progress as the store held it, the input state) and each frame's input as
/// changes (<see cref="InputTapeCodec"/>). The file (see docs/architecture.md, "Replays") is a short header, then
/// blocks of frames, each with its length and checksum, then a closing block; a file cut anywhere or damaged plays
/// the whole blocks before the fault.
/// </summary>
public sealed class InputTape
{
    /// <summary>The file's first bytes.</summary>
    public static readonly byte[] Magic = "RAMPART-REPLAY\n"u8.ToArray();

    /// <summary>The layout of what follows the version.</summary>
    public const byte Format = 1;

    /// <summary>Frames in one block of the file: two seconds at 60 frames a second.</summary>
    public const int FramesPerBlock = 120;

    /// <summary>Largest file read, bytes (an hour of play is far below it).</summary>
    public const long MaxFileBytes = 64L << 20;

    public string Version { get; set; } = "";
    public string Scene { get; set; } = "";
    public int Seed { get; set; }
    public float Time { get; set; }
    public float UnscaledTime { get; set; }
    public float FixedTime { get; set; }
    public int FrameCount { get; set; }
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    public double FixedAccumulator { get; set; }

    /// <summary>The runtime's next creation number at the start (effects seed their random numbers from theirs).</summary>
    public long CreationCounter { get; set; }

    /// <summary>The progress as the store held it at the start, key by key.</summary>
    public List<KeyValuePair<string, int>> Progress { get; } = new();

    /// <summary>The driving keys and buttons in force at the start (which keys drive is a setting, not progress), by name.</summary>
    public List<KeyValuePair<string, int>> Controls { get; } = new();

    /// <summary>The input state at the start (before the first frame).</summary>
    public InputSnapshot Start { get; } = new();

    /// <summary>The frames' records, one after another (<see cref="InputTapeCodec"/>).</summary>
    public byte[] Frames { get; set; } = Array.Empty<byte>();

    /// <summary>Number of frames in <see cref="Frames"/>.</summary>
    public int Length { get; set; }

    /// <summary>Byte offset in <see cref="Frames"/> of every <see cref="FramesPerBlock"/>-th frame (the first is 0).</summary>
    public List<int> BlockStarts { get; } = new() { 0 };

    /// <summary>How the recording ended ("quit", "left", ...), from the closing block; null when the file has none.</summary>
    public string? Ending { get; set; }

    /// <summary>A text the recorder closed the tape with (the game keeps its state hash there); null when none.</summary>
    public string? EndNote { get; set; }

    /// <summary>Total game seconds of the frames (their recorded frame times, unscaled).</summary>
    public double Seconds { get; set; }

    // Writing.

    /// <summary>Writes the whole tape (a temporary file beside it, then renamed over it).</summary>
    public void Save(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temporary = path + ".part";
        using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            Write(file);
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Writes the tape into a stream.</summary>
    public void Write(Stream output)
    {
        output.Write(Magic);
        WriteText(output, Version);
        output.WriteByte(Format);

        var header = new MemoryStream();
        WriteText(header, Scene);
        WriteInt(header, Seed);
        WriteFloat(header, Time);
        WriteFloat(header, UnscaledTime);
        WriteFloat(header, FixedTime);
        WriteInt(header, FrameCount);
        WriteFloat(header, TimeScale);
        WriteFloat(header, FixedDeltaTime);
        header.Write(BitConverter.GetBytes(FixedAccumulator));
        header.Write(BitConverter.GetBytes(CreationCounter));
        foreach (var list in new[] { Progress, Controls })
        {
            InputTapeCodec.WriteNumber(header, (uint)list.Count);
            foreach (var (key, value) in list)
            {
                WriteText(header, key);
                WriteInt(header, value);
            }
        }
        InputTapeCodec.Write(header, new InputSnapshot(), Start, null, 0, pilot: false);
        WriteBlock(output, header.ToArray());

        for (int block = 0; block < BlockStarts.Count; block++)
        {
            int from = BlockStarts[block];
            int to = block + 1 < BlockStarts.Count ? BlockStarts[block + 1] : Frames.Length;
            int frames = Math.Min(FramesPerBlock, Length - block * FramesPerBlock);
            if (frames <= 0) break;
            var packed = new MemoryStream();
            using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
                deflate.Write(Frames, from, to - from);
            InputTapeCodec.WriteNumber(output, (uint)frames);
            WriteBlock(output, packed.ToArray());
        }

        InputTapeCodec.WriteNumber(output, 0);
        var closing = new MemoryStream();
        InputTapeCodec.WriteNumber(closing, (uint)Length);
        WriteText(closing, Ending ?? "");
        WriteText(closing, EndNote ?? "");
        WriteBlock(output, closing.ToArray());
    }

    // Reading.

    /// <summary>
    /// Reads a tape's file. <paramref name="problem"/> is one line for anything but a whole tape of
    /// <paramref name="thisVersion"/>: a cut one (the tape is returned, playable up to the cut), another version's or
    /// something else (no tape).
    /// </summary>
    public static InputTape? Load(string path, string thisVersion, out TapeFileKind kind, out string? problem)
    {
        byte[] bytes;
        try
        {
            bytes = ReadFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            kind = TapeFileKind.NotATape;
            problem = $"{path} cannot be read as a replay: {e.Message}";
            return null;
        }
        return Read(bytes, path, thisVersion, out kind, out problem);
    }

    /// <summary>Reads a tape from its bytes (see <see cref="Load"/>); <paramref name="name"/> names it in the problem line.</summary>
    public static InputTape? Read(ReadOnlySpan<byte> data, string name, string thisVersion, out TapeFileKind kind, out string? problem)
    {
        kind = TapeFileKind.NotATape;
        problem = $"{name} is not a replay of this game";
        if (data.Length < Magic.Length || !data[..Magic.Length].SequenceEqual(Magic)) return null;
        int at = Magic.Length;
        if (!ReadText(data, ref at, out var version)) return null;
        if (version != thisVersion)
        {
            kind = TapeFileKind.OtherVersion;
            problem = $"{name} was recorded by version {version} of the game; this is version {thisVersion}, which cannot play it";
            return null;
        }
        problem = $"{name} is a damaged replay: its beginning cannot be read";
        if (at >= data.Length || data[at++] != Format || !ReadBlock(data, ref at, out var header)) return null;
        var tape = new InputTape { Version = version };
        if (!tape.ReadHeader(header)) return null;

        var frames = new MemoryStream();
        var mirror = new InputSnapshot();
        mirror.CopyFrom(tape.Start);
        int timeStep = 0;
        bool closed = false;
        while (at < data.Length)
        {
            if (!InputTapeCodec.ReadNumber(data, ref at, out uint count)) break;
            if (count == 0)
            {
                closed = ReadBlock(data, ref at, out var closing) && tape.ReadClosing(closing);
                break;
            }
            if (count > FramesPerBlock || !ReadBlock(data, ref at, out var packed) || Unpack(packed) is not { } raw) break;
            // Every frame of the block must read, or the block is left out: the tape stops before it.
            if (!CheckFrames(raw, (int)count, mirror, ref timeStep, out double seconds)) break;
            if (tape.Length > 0) tape.BlockStarts.Add((int)frames.Length);
            frames.Write(raw);
            tape.Length += (int)count;
            tape.Seconds += seconds;
        }
        tape.Frames = frames.ToArray();
        if (closed && tape.ClosingFrames == tape.Length)
        {
            kind = TapeFileKind.Whole;
            problem = null;
        }
        else
        {
            kind = TapeFileKind.Cut;
            tape.Ending = null;
            problem = $"{name} is cut short or damaged: it plays up to {Clock(tape.Seconds)}, where the recording breaks off";
        }
        return tape;
    }

    /// <summary>Minutes and seconds, as "2:05".</summary>
    public static string Clock(double seconds)
    {
        int whole = (int)Math.Max(0, Math.Floor(seconds));
        return $"{whole / 60}:{whole % 60:00}";
    }

    private int ClosingFrames { get; set; } = -1;

    private bool ReadHeader(byte[] header)
    {
        int at = 0;
        if (!ReadText(header, ref at, out var scene) || !ReadInt(header, ref at, out int seed)) return false;
        Scene = scene;
        Seed = seed;
        if (!ReadFloat(header, ref at, out float time) || !ReadFloat(header, ref at, out float unscaled) || !ReadFloat(header, ref at, out float fixedTime)) return false;
        if (!ReadInt(header, ref at, out int frameCount) || !ReadFloat(header, ref at, out float scale) || !ReadFloat(header, ref at, out float step)) return false;
        if (at + 8 > header.Length) return false;
        double accumulator = BitConverter.ToDouble(header, at);
        at += 8;
        if (at + 8 > header.Length) return false;
        CreationCounter = BitConverter.ToInt64(header, at);
        at += 8;
        if (CreationCounter < 0) return false;
        (Time, UnscaledTime, FixedTime, FrameCount, TimeScale, FixedDeltaTime, FixedAccumulator) = (time, unscaled, fixedTime, frameCount, scale, step, accumulator);
        foreach (var list in new[] { Progress, Controls })
        {
            if (!InputTapeCodec.ReadNumber(header, ref at, out uint keys) || keys > 100_000) return false;
            for (int i = 0; i < keys; i++)
            {
                if (!ReadText(header, ref at, out var key) || !ReadInt(header, ref at, out int value)) return false;
                list.Add(new KeyValuePair<string, int>(key, value));
            }
        }
        int timeStep = 0;
        return InputTapeCodec.Read(header, ref at, Start, ref timeStep, out _) && at == header.Length;
    }

    private bool ReadClosing(byte[] closing)
    {
        int at = 0;
        if (!InputTapeCodec.ReadNumber(closing, ref at, out uint frames) || !ReadText(closing, ref at, out var ending) || !ReadText(closing, ref at, out var note)) return false;
        ClosingFrames = (int)frames;
        Ending = ending.Length > 0 ? ending : null;
        EndNote = note.Length > 0 ? note : null;
        return true;
    }

    /// <summary>Reads every frame of a block onwards from the mirror (which ends as the last frame left it).</summary>
    private static bool CheckFrames(byte[] raw, int count, InputSnapshot mirror, ref int timeStep, out double seconds)
    {
        seconds = 0;
        var trial = new InputSnapshot();
        trial.CopyFrom(mirror);
        int step = timeStep, at = 0;
        for (int i = 0; i < count; i++)
        {
            trial.BeginFrame();
            if (!InputTapeCodec.Read(raw, ref at, trial, ref step, out bool pilot)) return false;
            if (pilot && !InputTapeCodec.Read(raw, ref at, trial, ref step, out _)) return false;
            seconds += step / InputTapeCodec.TimeUnits;
        }
        if (at != raw.Length) return false;
        mirror.CopyFrom(trial);
        timeStep = step;
        return true;
    }

    private static byte[] ReadFile(string path)
    {
        if (Directory.Exists(path)) throw new IOException("it is a folder");
        // A pipe or a device in the file's place must not hang the game.
        if (Storage.UnixFiles.Available)
        {
            using var handle = Storage.UnixFiles.OpenWithoutWaiting(path, out int error)
                ?? throw new IOException(new System.ComponentModel.Win32Exception(error).Message);
            if (Storage.UnixFiles.Describe(handle) is var (fileKind, size) && (fileKind != Storage.FileKind.Regular || size > MaxFileBytes))
                throw new InvalidDataException(fileKind != Storage.FileKind.Regular ? "it is not a regular file" : "it is far too large");
            using var stream = new FileStream(handle, FileAccess.Read);
            return ReadAll(stream);
        }
        using var file = File.OpenRead(path);
        if (file.Length > MaxFileBytes) throw new InvalidDataException("it is far too large");
        return ReadAll(file);
    }

    private static byte[] ReadAll(Stream stream)
    {
        var copy = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            copy.Write(buffer, 0, read);
            if (copy.Length > MaxFileBytes) throw new InvalidDataException("it is far too large");
        }
        return copy.ToArray();
    }

    private static byte[]? Unpack(byte[] packed)
    {
        try
        {
            using var inflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
            var raw = new MemoryStream();
            var buffer = new byte[4096];
            int read;
            while ((read = inflate.Read(buffer, 0, buffer.Length)) > 0)
            {
                raw.Write(buffer, 0, read);
                if (raw.Length > 1 << 20) return null;
            }
            return raw.ToArray();
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static void WriteBlock(Stream output, byte[] block)
    {
        InputTapeCodec.WriteNumber(output, (uint)block.Length);
        output.Write(BitConverter.GetBytes(Crc32.Of(block)));
        output.Write(block);
    }

    private static bool ReadBlock(ReadOnlySpan<byte> data, ref int at, out byte[] block)
    {
        block = Array.Empty<byte>();
        if (!InputTapeCodec.ReadNumber(data, ref at, out uint length) || at + 4L + length > data.Length) return false;
        uint sum = BitConverter.ToUInt32(data.Slice(at, 4));
        at += 4;
        var body = data.Slice(at, (int)length);
        at += (int)length;
        if (Crc32.Of(body) != sum) return false;
        block = body.ToArray();
        return true;
    }

    private static void WriteText(Stream output, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        InputTapeCodec.WriteNumber(output, (uint)bytes.Length);
        output.Write(bytes);
    }

    private static bool ReadText(ReadOnlySpan<byte> data, ref int at, out string text)
    {
        text = "";
        if (!InputTapeCodec.ReadNumber(data, ref at, out uint length) || length > 4096 || at + length > data.Length) return false;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data.Slice(at, (int)length));
        }
        catch (ArgumentException)
        {
            return false;
        }
        at += (int)length;
        return true;
    }

    private static void WriteInt(Stream output, int value) => InputTapeCodec.WriteSigned(output, value);

    private static bool ReadInt(ReadOnlySpan<byte> data, ref int at, out int value) => InputTapeCodec.ReadSigned(data, ref at, out value);

    private static void WriteFloat(Stream output, float value) => output.Write(BitConverter.GetBytes(value));

    private static bool ReadFloat(ReadOnlySpan<byte> data, ref int at, out float value)
    {
        value = 0f;
        if (at + 4 > data.Length) return false;
        value = BitConverter.ToSingle(data.Slice(at, 4));
        at += 4;
        return float.IsFinite(value);
    }
}
