namespace Rampart.Engine.Storage;

/// <summary>
/// Makes the store's saves survive a power cut without making the frame wait for the disk. A save on the main thread
/// writes a temporary file and renames it over the old one, which a killed process can never cut in half; syncing
/// that file and its folder to the disk is slow (milliseconds, sometimes far more), so it is done here: on a
/// background thread a short while after the latest save (a burst of coin saves is synced once), at once when asked
/// (a scene change), or on the caller's thread when the game quits.
/// </summary>
internal sealed class DurableSaves : IDisposable
{
    private readonly string _file;
    private readonly string _folder;
    private readonly TimeSpan _delay;
    private readonly AutoResetEvent _wake = new(false);
    private readonly ManualResetEvent _stop = new(false);
    private readonly object _syncing = new();
    private readonly object _gate = new();
    private Thread? _thread;
    private bool _running;
    private long _saved;
    private long _synced;
    private volatile bool _soon;
    private bool _stopped;

    // A thread with nothing left to sync ends after this long; the next save starts another.
    private static readonly TimeSpan IdleEnd = TimeSpan.FromSeconds(5);

    public DurableSaves(string file, TimeSpan delay)
    {
        _file = file;
        _folder = Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".";
        _delay = delay;
    }

    /// <summary>What went wrong in the latest sync, or null when it worked (read on the main thread for the log).</summary>
    public volatile string? Problem;

    /// <summary>Whether every save so far has reached the disk.</summary>
    public bool AllSynced => Interlocked.Read(ref _saved) == Interlocked.Read(ref _synced);

    /// <summary>A save has just been renamed into place: sync it after the delay. Never waits.</summary>
    public void Saved()
    {
        Interlocked.Increment(ref _saved);
        Wake();
    }

    /// <summary>Sync what is saved without waiting for the delay (the caller still does not wait).</summary>
    public void SyncSoon()
    {
        if (AllSynced) return;
        _soon = true;
        Wake();
    }

    /// <summary>Syncs everything saved so far on the calling thread; false when the disk refused.</summary>
    public bool SyncNow()
    {
        lock (_syncing)
        {
            long target = Interlocked.Read(ref _saved);
            if (target == Interlocked.Read(ref _synced)) return true;
            string? problem = SyncFileAndFolder();
            Problem = problem;
            if (problem != null) return false;
            Interlocked.Exchange(ref _synced, target);
            return true;
        }
    }

    private void Wake()
    {
        lock (_gate)
        {
            if (_stopped) return;
            if (!_running)
            {
                _running = true;
                _thread = new Thread(Loop) { IsBackground = true, Name = "progress sync", Priority = ThreadPriority.BelowNormal };
                _thread.Start();
            }
        }
        _wake.Set();
    }

    private void Loop()
    {
        var handles = new WaitHandle[] { _stop, _wake };
        while (true)
        {
            int which = WaitHandle.WaitAny(handles, IdleEnd);
            if (which == 0) return;
            if (which == WaitHandle.WaitTimeout)
            {
                lock (_gate)
                {
                    if (AllSynced)
                    {
                        _running = false;
                        return;
                    }
                }
                // A sync that failed is tried again while the thread idles.
                SyncNow();
                continue;
            }
            // Saves keep coming in a burst; wait for the delay unless someone asked for the sync now.
            if (!_soon && _stop.WaitOne(_delay)) return;
            _soon = false;
            SyncNow();
            // A save renamed in while syncing wakes the loop again through its own signal.
        }
    }

    private string? SyncFileAndFolder()
    {
        try
        {
            if (UnixFiles.Available)
            {
                using (var handle = UnixFiles.OpenWithoutWaiting(_file, out int error))
                {
                    if (handle == null) return $"the saved file could not be opened to sync it (error {error})";
                    if (!UnixFiles.Sync(handle)) return "the saved file could not be synced to the disk";
                }
                return UnixFiles.SyncFolder(_folder) ? null : "the save folder could not be synced to the disk";
            }
            using var stream = new FileStream(_file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            stream.Flush(flushToDisk: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return e.Message;
        }
    }

    /// <summary>Stops the thread (waiting at most two seconds for a sync under way); the caller syncs what is left.</summary>
    public void Dispose()
    {
        Thread? thread;
        lock (_gate)
        {
            _stopped = true;
            thread = _thread;
        }
        _stop.Set();
        thread?.Join(TimeSpan.FromSeconds(2));
    }
}
