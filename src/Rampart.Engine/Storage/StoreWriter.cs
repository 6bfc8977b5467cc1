using System.Diagnostics;

namespace Rampart.Engine.Storage;

/// <summary>
/// Writes the store's file off the main thread. A save hands over the store's bytes (a copy, taken in microseconds);
/// this thread writes them to a temporary file, syncs it to the disk and renames it over the old one, so neither a
/// killed process nor a power cut can leave anything but one whole saved state. A burst of saves (25 coins in a
/// frame) is written as its latest state. A short while after the latest write
/// (<see cref="ProgressStore.DurableDelay"/>) the folder is synced too, which makes the latest rename itself durable.
/// </summary>
internal sealed class StoreWriter : IDisposable
{
    // A thread with nothing left to do ends after this long; the next save starts another.
    private static readonly TimeSpan IdleEnd = TimeSpan.FromSeconds(5);

    private readonly string _path;
    private readonly string _temporary;
    private readonly string _folder;
    private readonly TimeSpan _syncDelay;
    private readonly object _gate = new();
    private readonly object _syncing = new();

    // Guarded by _gate.
    private byte[] _pending = new byte[1024];
    private int _pendingLength;
    private long _requested;
    private long _attempted;
    private long _written;
    private long _lastWriteTicks;
    private bool _syncSoon;
    private bool _running;
    private bool _stopping;
    private Thread? _thread;

    // Only the writing thread touches this buffer.
    private byte[] _writing = new byte[1024];
    private long _synced;

    // Makes the folder again when it was removed; false when it may not be (it is no longer this copy's).
    private readonly Func<bool> _makeFolder;

    public StoreWriter(string path, string temporary, TimeSpan syncDelay, Func<bool> makeFolder)
    {
        _makeFolder = makeFolder;
        _path = path;
        _temporary = temporary;
        _folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        _syncDelay = syncDelay;
    }

    /// <summary>Why the latest write failed, in the player's words; null once one works.</summary>
    public volatile string? Problem;

    /// <summary>The system's own words for the latest failure, for the log.</summary>
    public volatile string? ProblemDetail;

    /// <summary>What went wrong in the latest sync to the disk, or null.</summary>
    public volatile string? SyncProblem;

    /// <summary>Whether every save handed over has been written, and every write synced to the disk.</summary>
    public bool AllSynced
    {
        get
        {
            lock (_gate) return _attempted == _requested && Interlocked.Read(ref _synced) == _written;
        }
    }

    /// <summary>Hands over the store's bytes to be written. Never waits for the disk.</summary>
    public void Save(ReadOnlySpan<byte> bytes)
    {
        lock (_gate)
        {
            if (_pending.Length < bytes.Length) _pending = new byte[Math.Max(bytes.Length, _pending.Length * 2)];
            bytes.CopyTo(_pending);
            _pendingLength = bytes.Length;
            _requested++;
            EnsureThread();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Asks for the sync to the disk now rather than after the delay; does not wait for it.</summary>
    public void SyncSoon()
    {
        lock (_gate)
        {
            if (_written == Interlocked.Read(ref _synced) && _attempted == _requested) return;
            _syncSoon = true;
            EnsureThread();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until every save handed over has been written (or has failed); false when the latest failed or the wait timed out.</summary>
    public bool WaitUntilWritten(TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        lock (_gate)
        {
            while (_attempted < _requested)
            {
                var left = timeout - clock.Elapsed;
                if (left <= TimeSpan.Zero || !_running) return false;
                Monitor.Wait(_gate, left);
            }
        }
        return Problem == null;
    }

    /// <summary>Syncs everything written so far on the calling thread; false when the disk refused.</summary>
    public bool SyncNow()
    {
        lock (_syncing)
        {
            long target;
            lock (_gate) target = _written;
            if (target == Interlocked.Read(ref _synced)) return true;
            var problem = SyncFileAndFolder();
            SyncProblem = problem;
            if (problem != null) return false;
            Interlocked.Exchange(ref _synced, target);
            return true;
        }
    }

    /// <summary>Writes what is still pending, stops the thread (waiting at most five seconds); the caller syncs what is left.</summary>
    public void Dispose()
    {
        Thread? thread;
        lock (_gate)
        {
            _stopping = true;
            thread = _thread;
            Monitor.PulseAll(_gate);
        }
        thread?.Join(TimeSpan.FromSeconds(5));
    }

    private void EnsureThread()
    {
        if (_running) return;
        if (_stopping)
        {
            // After the store is closed a save is written on the caller's thread (rare: a save while quitting).
            WriteOnce();
            return;
        }
        _running = true;
        _thread = new Thread(Loop) { IsBackground = true, Name = "progress writer" };
        _thread.Start();
    }

    private void Loop()
    {
        try
        {
            while (true)
            {
                bool sync = false;
                lock (_gate)
                {
                    while (true)
                    {
                        if (_attempted < _requested) break;
                        if (_stopping)
                        {
                            _running = false;
                            Monitor.PulseAll(_gate);
                            return;
                        }
                        if (_written != Interlocked.Read(ref _synced))
                        {
                            var due = TimeSpan.FromTicks(_lastWriteTicks) + _syncDelay - Stopwatch.GetElapsedTime(0);
                            if (_syncSoon || due <= TimeSpan.Zero)
                            {
                                sync = true;
                                break;
                            }
                            Monitor.Wait(_gate, due);
                            continue;
                        }
                        if (!Monitor.Wait(_gate, IdleEnd) && _attempted == _requested && _written == Interlocked.Read(ref _synced))
                        {
                            _running = false;
                            return;
                        }
                    }
                    _syncSoon = false;
                }
                if (sync) SyncNow();
                else WriteOnce();
            }
        }
        catch (Exception e)
        {
            // Nothing here may take the game down; the failure shows as a save problem, and the next save starts a new thread.
            lock (_gate)
            {
                Problem = "saving stopped unexpectedly";
                ProblemDetail = e.ToString();
                _attempted = _requested;
                _running = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Takes the latest bytes handed over and writes them: temporary file, then rename.</summary>
    private void WriteOnce()
    {
        long generation;
        int length;
        lock (_gate)
        {
            if (_attempted == _requested) return;
            (_pending, _writing) = (_writing, _pending);
            length = _pendingLength;
            generation = _requested;
        }
        string? problem = null, detail = null;
        try
        {
            WriteTemporary(length);
            File.Move(_temporary, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(_temporary); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            problem = ProgressStore.Reason(e);
            detail = e.Message;
        }
        lock (_gate)
        {
            _attempted = generation;
            if (problem == null)
            {
                _written = generation;
                _lastWriteTicks = Stopwatch.GetElapsedTime(0).Ticks;
            }
            ProblemDetail = detail;
            Problem = problem;
            Monitor.PulseAll(_gate);
        }
    }

    private void WriteTemporary(int length)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                using var handle = File.OpenHandle(_temporary, FileMode.Create, FileAccess.Write, FileShare.None);
                RandomAccess.Write(handle, _writing.AsSpan(0, length), 0);
                // On the disk before it takes the file's name: a power cut then finds the old file or the new one,
                // never a name over data that never arrived. A disk that fills only now (delayed allocation) says so here.
                SyncToDisk(handle);
                return;
            }
            catch (DirectoryNotFoundException) when (attempt == 0)
            {
                // The folder was removed (or never made): make it, under this copy's lock, and try once more.
                if (!_makeFolder()) throw new IOException("the save folder was deleted, and it is not made again while another copy of the game may be using it");
            }
        }
    }

    private static void SyncToDisk(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        if (UnixFiles.Available)
        {
            try
            {
                if (UnixFiles.Sync(handle)) return;
                int error = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
                throw new IOException(System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(error), error);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
        using var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Syncs the folder, so that the latest rename in it survives a power cut (the file itself was synced before it).</summary>
    private string? SyncFileAndFolder()
    {
        try
        {
            if (UnixFiles.Available) return UnixFiles.SyncFolder(_folder) ? null : "the save folder could not be synced to the disk";
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return e.Message;
        }
    }
}
