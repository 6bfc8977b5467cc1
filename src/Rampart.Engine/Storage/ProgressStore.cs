using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using Rampart.Engine.Core;

namespace Rampart.Engine.Storage;

/// <summary>
/// The player's progress: 32-bit integers under text keys. Writes are seen by every later read at once; <see cref="Flush"/>
/// commits them to a JSON file atomically (a temporary file beside it, synced to the disk, then a rename; done by a
/// writer thread so the frame never waits for the disk), so a killed process or a power cut leaves one whole saved
/// state, never a mix (see <see cref="DurableDelay"/> for what either can lose). A file that cannot be read is kept
/// aside, never silently destroyed; a file with some bad values keeps its good ones. A save that fails keeps
/// everything in memory, says why in <see cref="SaveProblem"/> and is tried again by the next flush.
/// </summary>
public sealed class ProgressStore : IDisposable
{
    /// <summary>The store's file name inside the data folder.</summary>
    public const string FileName = "progress.json";

    /// <summary>Largest file the store reads (4 MiB); a real store is a few hundred bytes, so a bigger one is not a store.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>
    /// How long after the latest write the folder is synced, making the rename durable (0.5 s). Each file is synced
    /// before it is renamed into place, so the file is always one whole saved state. A killed process loses at most the
    /// saves handed to the writer and not yet renamed (one write and sync, typically a few milliseconds of coins); a
    /// power cut at most the saves of this last half second and one sync's time. A scene change syncs at once, and
    /// quitting waits for it.
    /// </summary>
    public static readonly TimeSpan DurableDelay = TimeSpan.FromSeconds(0.5);

    // Most dropped key names quoted in the log and the notice, and how much of each name.
    private const int QuotedKeys = 12;
    private const int QuotedKeyLength = 48;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    // The keys in file order, rebuilt only when a key comes or goes, so that a save allocates nothing.
    private readonly List<string> _order = new();
    private bool _orderStale;
    private readonly Log? _log;
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly Utf8JsonWriter _json;
    private readonly string? _temporary;
    private readonly string? _folder;
    private readonly StoreWriter? _writer;
    private SaveFolderLock? _folderLock;
    private readonly List<string> _droppedKeys = new();
    private readonly List<string> _repeatedKeys = new();

    // Set when an unreadable file could be neither read nor kept aside: saving over it would destroy it, so saves are held.
    private string? _savingHeldBecause;
    private string? _loggedProblem;

    private static int _storesMade;

    // The writer of every store with a file (kept alive by its thread while it writes), so that opening a file waits for
    // the saves this process still has in flight to it.
    private static readonly List<(string Path, WeakReference<StoreWriter> Writer)> Writers = new();

    // How long a caller that must see the file written (opening it again, quitting) waits for the writer.
    private static readonly TimeSpan WriteWait = TimeSpan.FromSeconds(30);

    private ProgressStore(string? path, Log? log, SaveFolderLock? folderLock)
    {
        FilePath = path;
        _log = log;
        _folderLock = folderLock;
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        if (path != null)
        {
            // Each store of this process has its own temporary file, so two stores on one file never write into each other's.
            _temporary = $"{path}.tmp-{Environment.ProcessId}-{Interlocked.Increment(ref _storesMade)}";
            _folder = Path.GetDirectoryName(path);
            _writer = new StoreWriter(path, _temporary, DurableDelay, MakeFolderAgain);
        }
    }

    /// <summary>The file behind the store, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where the file read on opening was kept aside (wholly unreadable, or with values dropped), or null.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>Keys of the file read on opening whose values were not 32-bit integers and were dropped.</summary>
    public IReadOnlyList<string> DroppedKeys => _droppedKeys;

    /// <summary>Keys the file read on opening named more than once; each keeps its first good value.</summary>
    public IReadOnlyList<string> RepeatedKeys => _repeatedKeys;

    /// <summary>What the player should be told once about the file read on opening (kept aside, values dropped), or null.</summary>
    public string? OpeningNotice { get; private set; }

    /// <summary>Why progress cannot be saved, in the player's words, while the latest save failed; null once a save works.</summary>
    public string? SaveProblem => _savingHeldBecause ?? _writer?.Problem;

    /// <summary>Whether every save has been written and synced to the disk.</summary>
    public bool Durable => _writer?.AllSynced ?? true;

    /// <summary>How many keys the store holds.</summary>
    public int Count => _values.Count;

    /// <summary>The keys, in ordinal order (the order of the file).</summary>
    public IEnumerable<string> Keys => Ordered();

    /// <summary>A store that is never written to disk (tests, benchmarks).</summary>
    public static ProgressStore InMemory(Log? log = null) => new(null, log, null);

    /// <summary>
    /// Opens the store in a folder: reads its file when there is one; an unreadable file is kept aside and the store
    /// starts empty. With <paramref name="folderLock"/> (this copy's lock on the folder) the store owns the lock,
    /// releases it on <see cref="Dispose"/>, and clears every leftover temporary file, since no other copy can be saving.
    /// </summary>
    public static ProgressStore Open(string folder, Log? log = null, SaveFolderLock? folderLock = null)
    {
        var store = new ProgressStore(Path.Combine(folder, FileName), log, folderLock);
        var full = Path.GetFullPath(store.FilePath!);
        lock (Writers)
        {
            Writers.RemoveAll(entry => !entry.Writer.TryGetTarget(out _));
            foreach (var (path, writer) in Writers)
                if (path == full && writer.TryGetTarget(out var other)) other.WaitUntilWritten(WriteWait);
            Writers.Add((full, new WeakReference<StoreWriter>(store._writer!)));
        }
        store.Load();
        store.CheckCanSave();
        return store;
    }

    /// <summary>The stored integer, or <paramref name="defaultValue"/> when the key is absent.</summary>
    public int Read(string key, int defaultValue = 0) => _values.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>Stores a value; every later read sees it at once, before any flush.</summary>
    public void Write(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool existed);
        slot = value;
        if (!existed) _orderStale = true;
    }

    private List<string> Ordered()
    {
        if (_orderStale)
        {
            _order.Clear();
            _order.AddRange(_values.Keys);
            _order.Sort(StringComparer.Ordinal);
            _orderStale = false;
        }
        return _order;
    }

    /// <summary>Removes every key (the file keeps its old content until the next flush).</summary>
    public void DeleteAll()
    {
        _values.Clear();
        _orderStale = true;
    }

    /// <summary>Whether the key is present (for tests and tools; the game itself reads with defaults).</summary>
    public bool Contains(string key) => _values.ContainsKey(key);

    /// <summary>
    /// Commits the whole store to its file: cheap enough for every coin (the bytes go to the writer thread, which
    /// syncs them to the disk and renames them into place at once). Returns false while saving fails
    /// (<see cref="SaveProblem"/> says why; the values stay in memory and every flush tries again). A failure of this
    /// very save shows from the next flush, or at once through <see cref="WaitForWrites"/>.
    /// </summary>
    public bool Flush()
    {
        if (FilePath == null) return true;
        if (_savingHeldBecause != null)
        {
            ReportSaving();
            return false;
        }
        Serialise();
        _writer!.Save(_buffer.WrittenSpan);
        ReportSaving();
        return SaveProblem == null;
    }

    /// <summary>Waits until every flush so far is in the file (the folder's sync may still follow); false when saving failed.</summary>
    public bool WaitForWrites()
    {
        if (_writer == null) return _savingHeldBecause == null;
        bool written = _writer.WaitUntilWritten(WriteWait);
        ReportSaving();
        return written && _savingHeldBecause == null;
    }

    /// <summary>Writes the log lines of what the writer thread found (a save failed, saving works again); call on the main thread, once a frame.</summary>
    public void ReportSaving()
    {
        var problem = SaveProblem;
        if (problem == _loggedProblem) return;
        if (problem != null)
        {
            // A full disk fails every coin of a burst: the log says it once per reason, and again once it is mended.
            var detail = _writer?.ProblemDetail;
            _log?.Error($"progress could not be saved to {FilePath}: {problem}{(detail != null ? $" ({detail})" : "")}; it stays in memory and every save tries again");
        }
        else
        {
            _log?.Info($"progress saved again to {FilePath}");
        }
        _loggedProblem = problem;
    }

    /// <summary>Starts syncing the saves to the disk now, without waiting for it (a scene change).</summary>
    public void SyncSoon() => _writer?.SyncSoon();

    /// <summary>Writes and syncs every save to the disk on the calling thread (quitting); false, and logged, when that failed.</summary>
    public bool MakeDurable()
    {
        if (_writer == null) return true;
        if (!WaitForWrites()) return false;
        if (_writer.SyncNow()) return true;
        _log?.Warning($"progress saved to {FilePath} but not synced to the disk: {_writer.SyncProblem}");
        return false;
    }

    /// <summary>Writes what is pending, stops the writer thread, syncs to the disk and releases the folder's lock. Does not flush.</summary>
    public void Dispose()
    {
        WaitForWrites();
        _writer?.Dispose();
        MakeDurable();
        _folderLock?.Dispose();
        _folderLock = null;
    }

    /// <summary>
    /// Makes the folder again after it was deleted (on the writer's thread, or for the settings saved beside the store). A store that holds the folder's lock does
    /// so only under the lock on the folder's name, and locks the new folder; a store opened without a lock (tests,
    /// tools) simply makes it.
    /// </summary>
    internal bool MakeFolderAgain()
    {
        var folderLock = _folderLock;
        if (folderLock != null) return folderLock.MakeFolderAgain();
        Directory.CreateDirectory(_folder!);
        return true;
    }

    /// <summary>
    /// Tries the folder with a small write (a temporary file of a few hundred bytes, synced to the disk, then removed),
    /// so that the player learns from the first screen, before the first purchase, that progress will not be saved: an
    /// empty file can still be made on a full disk, a few bytes cannot.
    /// </summary>
    private void CheckCanSave()
    {
        if (_temporary == null || _savingHeldBecause != null || !Directory.Exists(_folder)) return;
        try
        {
            try
            {
                using var handle = File.OpenHandle(_temporary, FileMode.Create, FileAccess.Write, FileShare.None);
                Span<byte> trial = stackalloc byte[TrialWriteBytes];
                trial.Fill((byte)' ');
                RandomAccess.Write(handle, trial, 0);
                if (UnixFiles.Available && !UnixFiles.Sync(handle))
                {
                    int error = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
                    throw new IOException(System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(error), error);
                }
            }
            finally
            {
                if (File.Exists(_temporary)) File.Delete(_temporary);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writer!.Problem = Reason(e);
            _loggedProblem = _writer.Problem;
            _log?.Warning($"progress cannot be saved in {_folder}: {e.Message}; it stays in memory and every save tries again");
        }
    }

    // Size of the write that tries the folder when the store opens: about what a real store holds.
    private const int TrialWriteBytes = 512;

    private void Serialise()
    {
        _buffer.ResetWrittenCount();
        _json.Reset(_buffer);
        _json.WriteStartObject();
        var order = Ordered();
        for (int i = 0; i < order.Count; i++) _json.WriteNumber(order[i], _values[order[i]]);
        _json.WriteEndObject();
        _json.Flush();
    }

    /// <summary>Why a save failed, in words a player understands.</summary>
    internal static string Reason(Exception e)
    {
        if (e is UnauthorizedAccessException) return "the save folder may not be written";
        return (e.HResult & 0xFFFF) switch
        {
            28 or 122 => "the disk is full",
            30 => "the save folder is read-only",
            13 or 1 => "the save folder may not be written",
            21 => "a folder stands where the progress file goes",
            20 => "a file stands where the save folder goes",
            _ => e.Message,
        };
    }

    private void Load()
    {
        if (FilePath == null) return;
        RemoveLeftoverTemporaries(FilePath);
        var (bytes, kind, problem) = ReadFile(FilePath);
        if (bytes == null && problem == null) return;
        if (problem == null)
        {
            problem = Parse(bytes!, _values, _droppedKeys, _repeatedKeys);
            _orderStale = true;
            if (problem == null && _droppedKeys.Count == 0 && _repeatedKeys.Count == 0) return;
        }
        if (problem == null)
        {
            KeepCopyOfPartlyReadFile(bytes!);
            return;
        }
        _values.Clear();
        _droppedKeys.Clear();
        _repeatedKeys.Clear();
        SetAside(problem, kind);
    }

    /// <summary>Reads the file whole: its bytes, or a problem when it is no store (not a regular file, too large, unreadable); both null when there is none.</summary>
    internal static (byte[]? Bytes, FileKind Kind, string? Problem) ReadFile(string path)
    {
        try
        {
            if (UnixFiles.Available)
            {
                // Opened without waiting, so a pipe in the file's place cannot hang the game; only a regular file is read.
                using var handle = UnixFiles.OpenWithoutWaiting(path, out int error);
                if (handle == null)
                {
                    // Missing, or a file where the folder should be (the save then fails and says so).
                    if (error is 2 or 20) return (null, FileKind.Regular, null);
                    return (null, FileKind.Regular, $"it cannot be opened: {System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(error)}");
                }
                var described = UnixFiles.Describe(handle);
                if (described is { } info)
                {
                    if (info.Kind == FileKind.Folder) return (null, info.Kind, "it is a folder");
                    if (info.Kind == FileKind.Other) return (null, info.Kind, "it is not a regular file (a pipe, a device or a socket)");
                    if (info.Size > MaxFileBytes) return (null, info.Kind, $"it is {info.Size} bytes, more than a store can be ({MaxFileBytes})");
                    return ReadAtMost(handle, info.Kind);
                }
            }
            if (Directory.Exists(path)) return (null, FileKind.Folder, "it is a folder");
            if (!File.Exists(path)) return (null, FileKind.Regular, null);
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return ReadAtMost(file, FileKind.Regular);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, FileKind.Regular, $"it cannot be read: {e.Message}");
        }
    }

    /// <summary>Reads up to the size limit; a file that turns out longer (it grew, or lied about its size) is refused.</summary>
    private static (byte[]? Bytes, FileKind Kind, string? Problem) ReadAtMost(SafeFileHandle handle, FileKind kind)
    {
        // Sized by what the file says it holds, and grown up to one byte past the limit should it hold more.
        long stated = RandomAccess.GetLength(handle);
        var buffer = new byte[(int)Math.Clamp(stated + 1, 4096, MaxFileBytes + 1)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length > MaxFileBytes) break;
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, MaxFileBytes + 1));
            }
            int read = RandomAccess.Read(handle, buffer.AsSpan(length), length);
            if (read <= 0) break;
            length += read;
        }
        if (length > MaxFileBytes) return (null, kind, $"it is more than a store can be ({MaxFileBytes} bytes)");
        return (buffer.AsSpan(0, length).ToArray(), kind, null);
    }

    /// <summary>Moves (or, for a regular file that cannot be moved, copies) an unreadable file aside and starts empty.</summary>
    private void SetAside(string problem, FileKind kind)
    {
        var aside = KeptAside.SetAside(FilePath!, kind, out var failure);
        if (aside != null)
        {
            KeptAsidePath = aside;
            OpeningNotice = $"Your progress file could not be read. It was kept as {aside} and a new one started.";
            _log?.Warning($"progress file unreadable ({problem}); kept as {aside}; starting empty");
        }
        else
        {
            _savingHeldBecause = "the unreadable progress file could not be kept aside, and saving would overwrite it";
            _loggedProblem = _savingHeldBecause;
            _log?.Error($"progress file {FilePath} unreadable ({problem}) and could not be kept aside ({failure}); starting empty, and progress will not be saved over it this session");
        }
    }

    /// <summary>
    /// Keeps the original of a file whose bad values were dropped, or which named a key twice; the good ones are
    /// loaded (the first good value of a repeated key) and the next save writes them back.
    /// </summary>
    private void KeepCopyOfPartlyReadFile(byte[] original)
    {
        var what = new StringBuilder();
        if (_droppedKeys.Count > 0) what.Append($"dropped the values of {QuoteKeys(_droppedKeys)} (not 32-bit integers)");
        if (_repeatedKeys.Count > 0)
        {
            if (what.Length > 0) what.Append("; ");
            what.Append($"kept the first good value of {QuoteKeys(_repeatedKeys)}, named more than once");
        }
        var aside = KeptAside.KeepCopy(FilePath!, original, out var failure);
        if (aside == null)
        {
            // Without a copy aside, saving the good values would lose the original: hold saves, as for a file not kept aside.
            _savingHeldBecause = "the progress file with unreadable values could not be kept aside, and saving would overwrite it";
            _loggedProblem = _savingHeldBecause;
            _log?.Error($"progress file {FilePath}: {what} and could not keep the original aside ({failure}); progress will not be saved over it this session");
            return;
        }
        KeptAsidePath = aside;
        var quoted = QuoteKeys(_droppedKeys.Count > 0 ? _droppedKeys : _repeatedKeys);
        OpeningNotice = _droppedKeys.Count > 0
            ? $"Some of your progress could not be read ({quoted}). The file was kept as {aside} and the rest was loaded."
            : $"Some of your progress was saved twice ({quoted}). The first good value of each was loaded and the file was kept as {aside}.";
        _log?.Warning($"progress file {FilePath}: {what}; kept the other {_values.Count} keys; the original is kept as {aside}");
    }

    private static string QuoteKeys(List<string> keys)
    {
        var text = new StringBuilder();
        for (int i = 0; i < keys.Count && i < QuotedKeys; i++)
        {
            if (i > 0) text.Append(", ");
            var key = keys[i];
            text.Append('"');
            foreach (char c in key.Length > QuotedKeyLength ? key[..QuotedKeyLength] + "…" : key)
                text.Append(char.IsControl(c) ? '?' : c);
            text.Append('"');
        }
        if (keys.Count > QuotedKeys) text.Append($" and {keys.Count - QuotedKeys} more");
        return text.ToString();
    }

    /// <summary>Removes temporary files left by a save that was cut short; the real file is never among them.</summary>
    private void RemoveLeftoverTemporaries(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return;
            // A copy of the game that holds the folder's lock may be saving right now: its temporary file is alive, and
            // nothing is removed. Without a lock of this store's own, one is taken for the moment of the clean-up. The
            // temporary files of this process belong to its other stores, which remove their own.
            bool alone = _folderLock != null;
            if (!alone)
            {
                using var probe = SaveFolderLock.TryTake(folder, out bool inUse, holdName: false);
                alone = !inUse;
            }
            if (!alone) return;
            var own = $"{Path.GetFileName(path)}.tmp-{Environment.ProcessId}-";
            foreach (var leftover in Directory.EnumerateFiles(folder, Path.GetFileName(path) + ".tmp-*"))
                if (!Path.GetFileName(leftover).StartsWith(own, StringComparison.Ordinal)) File.Delete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"a temporary progress file beside {path} could not be removed ({e.Message})");
        }
    }

    /// <summary>
    /// Reads a JSON object of key to 32-bit integer (a leading byte-order mark is allowed) in one pass, in time linear in
    /// the file. Values that are not 32-bit integers are dropped and named in <paramref name="dropped"/>; a key named
    /// more than once keeps its first good value and is named in <paramref name="repeated"/>. Returns what is wrong
    /// when nothing can be used.
    /// </summary>
    private static string? Parse(byte[] bytes, Dictionary<string, int> into, List<string> dropped, List<string> repeated)
    {
        var bad = new List<string>();
        var seenBad = new HashSet<string>(StringComparer.Ordinal);
        var seenRepeated = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(KeptAside.WithoutByteOrderMark(bytes));
            if (document.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object";
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var name = property.Name;
                int value = 0;
                bool good = property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out value);
                bool seen = into.ContainsKey(name) || seenBad.Contains(name);
                if (seen && seenRepeated.Add(name)) repeated.Add(name);
                if (good)
                {
                    into.TryAdd(name, value);
                }
                else if (seenBad.Add(name))
                {
                    bad.Add(name);
                }
            }
            // A key whose bad value was followed by a good one is loaded, not dropped.
            foreach (var name in bad)
                if (!into.ContainsKey(name)) dropped.Add(name);
            if (into.Count == 0 && dropped.Count > 0) return $"none of its values is a 32-bit integer ({QuoteKeys(dropped)})";
            return null;
        }
        catch (JsonException e)
        {
            return $"not valid JSON: {e.Message}";
        }
        catch (InvalidOperationException)
        {
            // A key that is not UTF-8 text (the parser checks keys only when they are read).
            return "a key is not valid UTF-8 text";
        }
    }
}
