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
/// </summary>
public sealed class Log
{
    /// <summary>Most lines kept in memory; older ones are dropped first.</summary>
    public const int CaptureLimit = 10_000;

    private readonly Queue<LogEntry> _lines = new();
    private StreamWriter? _file;
    private readonly GameTime? _time;

    public Log(GameTime? time = null) => _time = time;

    /// <summary>Copy lines to standard output as well.</summary>
    public bool WriteToConsole { get; set; }

    /// <summary>The captured lines, oldest first.</summary>
    public IReadOnlyCollection<LogEntry> Lines => _lines;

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

    /// <summary>Appends every later line to the file (created with its folder when missing). A file that cannot be opened is reported and skipped.</summary>
    public void OpenFile(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            _file?.Dispose();
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Warning($"log file {path} cannot be written ({e.Message}); logging to the console only");
        }
    }

    public void CloseFile()
    {
        _file?.Dispose();
        _file = null;
    }

    private void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, _time?.Time ?? 0f);
        if (_lines.Count >= CaptureLimit) _lines.Dequeue();
        _lines.Enqueue(entry);
        if (WriteToConsole || _file != null)
        {
            var text = level == LogLevel.Info ? message : $"{level}: {message}";
            if (WriteToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(text);
                else Console.WriteLine(text);
            }
            try
            {
                _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {text}");
            }
            catch (IOException)
            {
                _file = null;
            }
        }
        LineWritten?.Invoke(entry);
    }
}
