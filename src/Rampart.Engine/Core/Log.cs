namespace Rampart.Engine.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the debug log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, float GameTime);

/// <summary>
/// The debug log: keeps the latest lines for tests to read, and writes to the console and a log file when the host asks.
/// The file gets every line, those written before it was opened too; the console gets warnings and errors only unless
/// <see cref="ConsoleShowsAll"/> (the player's terminal is no place for the game's own notes).
/// Writing a line allocates nothing: the captured lines sit in a ring of fixed size made with the log, and the console
/// and the file get the line's pieces one after the other rather than a string built for them.
/// </summary>
public sealed class Log
{
    /// <summary>Most lines kept in memory; older ones are dropped first.</summary>
    public const int CaptureLimit = 10_000;

    private readonly LogCapture _lines = new(CaptureLimit);
    private StreamWriter? _file;
    private readonly GameTime? _time;

    public Log(GameTime? time = null) => _time = time;

    /// <summary>Copy lines to the console as well: warnings and errors, or every line with <see cref="ConsoleShowsAll"/>.</summary>
    public bool WriteToConsole { get; set; }

    /// <summary>The console gets plain information lines too, not only warnings and errors (--verbose).</summary>
    public bool ConsoleShowsAll { get; set; }

    /// <summary>
    /// The line each log file opened from now on starts with (the game's name and version), or null for none. It goes
    /// to the file alone, before the lines written while no file was open.
    /// </summary>
    public string? FileHeader { get; set; }

    // Lines captured since the log was made while it had no file yet: the first file that opens gets them.
    private int _beforeFile;
    private bool _hadFile;

    /// <summary>The captured lines, oldest first.</summary>
    public LogCapture Lines => _lines;

    /// <summary>Raised for every line, after it is captured.</summary>
    public event Action<LogEntry>? LineWritten;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Whether a line with exactly this text was written (and is still captured).</summary>
    public bool Contains(string message)
    {
        foreach (var line in _lines)
            if (line.Message == message) return true;
        return false;
    }

    /// <summary>How many captured lines have exactly this text.</summary>
    public int Count(string message)
    {
        int n = 0;
        foreach (var line in _lines)
            if (line.Message == message) n++;
        return n;
    }

    public void ClearCapture() => _lines.Clear();

    /// <summary>Largest a log file grows before it is rotated: 1 MiB.</summary>
    public const long DefaultFileLimit = 1024 * 1024;

    /// <summary>Files kept in all: the one written and the older ones (NAME.1.log, NAME.2.log), so at most about 3 MiB.</summary>
    public const int KeptFiles = 3;

    /// <summary>Free space the log never takes: below it the file stops, so saving the player's progress always has room. 32 MiB.</summary>
    public const long DefaultKeepFree = 32L * 1024 * 1024;

    // How many bytes are written between two looks at the disk's free space.
    private const long FreeSpaceLookEvery = 16 * 1024;

    private string? _path;
    private long _fileBytes;
    private long _sinceFreeSpaceLook;

    /// <summary>Largest the file grows before it is rotated (tests make it small).</summary>
    public long FileLimit { get; set; } = DefaultFileLimit;

    /// <summary>Free space the log leaves on its disk (tests change it).</summary>
    public long KeepFree { get; set; } = DefaultKeepFree;

    /// <summary>The file lines go to, or null.</summary>
    public string? FilePath => _file != null ? _path : null;

    /// <summary>
    /// Appends every later line to the file (created with its folder when missing). It is rotated at
    /// <see cref="FileLimit"/>, <see cref="KeptFiles"/> files kept in all, and it stops for the session when the disk's
    /// free space falls below <see cref="KeepFree"/>. A file that cannot be opened is reported and skipped.
    /// </summary>
    public void OpenFile(string path)
    {
        CloseFile();
        _path = path;
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (!RoomOnDisk(path, out var free))
            {
                Warning($"log file {path} not written: the disk has {free / 1024} KiB free, kept for saving; logging to the console only");
                return;
            }
            if (File.Exists(path) && new FileInfo(path).Length >= FileLimit) Rotate(path);
            OpenForAppend(path);
            if (FileHeader != null) WriteToFile(LogLevel.Info, FileHeader);
            if (!_hadFile) WriteEarlierLines();
            _hadFile = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Warning($"log file {path} cannot be written ({e.Message}); logging to the console only");
        }
    }

    /// <summary>The lines captured before the first file opened, oldest first (as many as the capture still holds).</summary>
    private void WriteEarlierLines()
    {
        int skip = _lines.Count - Math.Min(_beforeFile, _lines.Count);
        int index = 0;
        foreach (var line in _lines)
            if (index++ >= skip && _file != null) WriteToFile(line.Level, line.Message);
        _beforeFile = 0;
    }

    public void CloseFile()
    {
        _file?.Dispose();
        _file = null;
    }

    private void OpenForAppend(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _fileBytes = stream.Length;
        _sinceFreeSpaceLook = 0;
        _file = new StreamWriter(stream) { AutoFlush = true };
    }

    /// <summary>NAME.log becomes NAME.1.log, NAME.1.log becomes NAME.2.log, and the oldest goes.</summary>
    private static void Rotate(string path)
    {
        for (int age = KeptFiles - 1; age >= 1; age--)
        {
            var newer = age == 1 ? path : Older(path, age - 1);
            if (File.Exists(newer)) File.Move(newer, Older(path, age), overwrite: true);
        }
    }

    /// <summary>The name of the <paramref name="age"/>-th older file: rampart.log gives rampart.1.log.</summary>
    public static string Older(string path, int age) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", $"{Path.GetFileNameWithoutExtension(path)}.{age}{Path.GetExtension(path)}");

    private bool RoomOnDisk(string path, out long free)
    {
        free = long.MaxValue;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            free = new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A disk that cannot be asked is written to; a write that fails stops the file anyway.
        }
        return free >= KeepFree;
    }

    /// <summary>After a line went to the file: rotates it when it is full, and stops it when the disk runs low.</summary>
    private void AfterFileLine(int bytes)
    {
        _fileBytes += bytes;
        _sinceFreeSpaceLook += bytes;
        if (_fileBytes < FileLimit && _sinceFreeSpaceLook < FreeSpaceLookEvery) return;
        _sinceFreeSpaceLook = 0;
        var path = _path!;
        try
        {
            if (!RoomOnDisk(path, out var free))
            {
                CloseFile();
                Warning($"log file {path} stopped: the disk has {free / 1024} KiB free, kept for saving; logging to the console only");
                return;
            }
            if (_fileBytes >= FileLimit)
            {
                CloseFile();
                Rotate(path);
                OpenForAppend(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseFile();
            Warning($"log file {path} could not be rotated ({e.Message}); logging to the console only");
        }
    }

    private void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, _time?.Time ?? 0f);
        _lines.Add(entry);
        if (!_hadFile) _beforeFile++;
        if (WriteToConsole && (level != LogLevel.Info || ConsoleShowsAll))
            WriteLine(level == LogLevel.Error ? Console.Error : Console.Out, level, message);
        if (_file != null) WriteToFile(level, message);
        LineWritten?.Invoke(entry);
    }

    /// <summary>One line into the open file, stamped with the time of day.</summary>
    private void WriteToFile(LogLevel level, string message)
    {
        int bytes = 0;
        try
        {
            Span<char> stamp = stackalloc char[32];
            if (DateTime.UtcNow.TryFormat(stamp, out int written, "yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture))
            {
                _file!.Write(stamp[..written]);
                _file.Write(' ');
                bytes += written + 1;
            }
            WriteLine(_file!, level, message);
            // The level's word and the line's end.
            bytes += System.Text.Encoding.UTF8.GetByteCount(message) + 10;
        }
        catch (IOException)
        {
            // A disk that filled up: the file stops, and saving keeps what room is left.
            _file = null;
        }
        if (_file != null) AfterFileLine(bytes);
    }

    /// <summary>The line as the console and the file show it: the level before any line that is not plain information.</summary>
    private static void WriteLine(TextWriter writer, LogLevel level, string message)
    {
        switch (level)
        {
            case LogLevel.Warning: writer.Write("Warning: "); break;
            case LogLevel.Error: writer.Write("Error: "); break;
        }
        writer.WriteLine(message);
    }
}

/// <summary>The lines a <see cref="Log"/> keeps in memory, oldest first: a ring of fixed size, the oldest line overwritten when it is full.</summary>
public sealed class LogCapture : IReadOnlyCollection<LogEntry>
{
    private readonly LogEntry[] _ring;
    private int _first;

    internal LogCapture(int capacity) => _ring = new LogEntry[capacity];

    /// <summary>Lines kept now.</summary>
    public int Count { get; private set; }

    internal void Add(LogEntry entry)
    {
        if (Count < _ring.Length)
        {
            _ring[(_first + Count) % _ring.Length] = entry;
            Count++;
            return;
        }
        _ring[_first] = entry;
        _first = (_first + 1) % _ring.Length;
    }

    internal void Clear()
    {
        Array.Clear(_ring);
        _first = 0;
        Count = 0;
    }

    /// <summary>Walks the lines oldest first without allocating.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<LogEntry> IEnumerable<LogEntry>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<LogEntry>
    {
        private readonly LogCapture _capture;
        private int _index;

        internal Enumerator(LogCapture capture)
        {
            _capture = capture;
            _index = -1;
        }

        public readonly LogEntry Current => _capture._ring[(_capture._first + _index) % _capture._ring.Length];

        readonly object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _capture.Count;

        public void Reset() => _index = -1;

        public readonly void Dispose()
        {
        }
    }
}
