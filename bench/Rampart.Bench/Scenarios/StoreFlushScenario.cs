using System.Diagnostics;
using System.Text.Json;
using Rampart.Engine.Storage;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// The coin save: a store of a full garage's keys written and flushed to a real file, one coin per frame, and a burst
/// of 25 coins in one frame. The store hands its bytes to its writer thread, which writes them to a temporary file,
/// syncs it to the disk and renames it over the file, a burst written as its latest state. The anchor does the same
/// saves the plain way: the same keys serialised afresh on the frame and handed to a plain thread of its own, which
/// writes, syncs and renames them the same way, the latest state of a burst. Both count the bytes allocated on every
/// thread, the writers' included. Goals: the main thread's share of a coin's save and of a burst, nothing allocated
/// on it, and on every thread no more than the file handle of the one file a frame's saves open.
/// </summary>
public sealed class StoreFlushScenarios : IBenchScenarioSet
{
    public IEnumerable<IBenchScenario> Scenarios()
    {
        yield return new StoreFlushScenario(1, plain: false);
        yield return new StoreFlushScenario(25, plain: false);
    }
}

public sealed class StoreFlushScenario : IBenchScenario
{
    private readonly int _coins;
    private readonly bool _plain;
    private string? _folder;
    private ProgressStore? _store;
    private int _money;
    private long _ticks;
    private long _frames;
    private PlainWriter? _plainWriter;

    public StoreFlushScenario(int coins, bool plain)
    {
        _coins = coins;
        _plain = plain;
    }

    public string Name => (_coins == 1 ? "store flush: one coin" : $"store flush: {_coins} coins in a frame") + (_plain ? ", plain on the frame" : "");

    public int Objects => _store?.Count ?? 0;

    public IBenchScenario? Anchor => _plain ? null : new StoreFlushScenario(_coins, plain: true);

    /// <summary>
    /// What writing one file allocates, whoever writes it: the handle the system gives for the file opened (a bare open,
    /// write, fsync and rename allocates these 64 bytes and nothing else). The store's writer allocates nothing more,
    /// and a frame's saves open at most one file (a burst is written as its latest state), so every thread together
    /// allocates at most this much a frame; the frame's own thread allocates nothing.
    /// </summary>
    public const double FileHandleBytes = 64;

    public BenchGoal? Goal => _plain ? null : _coins == 1
        ? new(MaxMs: 0.002, MaxP99Ms: 0.004, MaxPauseMs: 1.0, MaxBytes: FileHandleBytes)
        : new(MaxMs: 0.045, MaxP99Ms: 0.12, MaxPauseMs: 1.0, MaxBytes: FileHandleBytes);

    public IEnumerable<BenchCheck> Checks(BenchSide scenario, BenchSide? anchor)
    {
        if (!_plain) yield return new BenchCheck("bytes/frame on the frame's own thread", scenario.MainThreadBytesPerFrame, 0, " B");
    }

    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("rampart-bench-store-").FullName;
        _store = ProgressStore.Open(_folder);
        FillLikeAFullGarage(_store);
        _store.Flush();
        _store.WaitForWrites();
        if (_plain) _plainWriter = new PlainWriter(_store.FilePath!);
    }

    /// <summary>Until the writer thread has written every save handed to it.</summary>
    public void Settle()
    {
        if (_plain) _plainWriter!.WaitUntilWritten();
        else _store!.WaitForWrites();
    }

    public void Frame()
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < _coins; i++)
        {
            _store!.Write("PlayerMoney", ++_money);
            if (_plain) PlainSave();
            else _store.Flush();
        }
        _ticks += Stopwatch.GetTimestamp() - start;
        _frames++;
    }

    /// <summary>The mean beside the runner's median (the goal of one coin's flush is a mean); warm-up frames included, so it errs high.</summary>
    public IEnumerable<(string Name, double Value)> Figures() =>
        [("mean ms, warm-up included", _frames == 0 ? 0 : _ticks * 1000.0 / Stopwatch.Frequency / _frames)];

    public void Dispose()
    {
        _plainWriter?.Dispose();
        _store?.Dispose();
        if (_folder != null) Directory.Delete(_folder, recursive: true);
    }

    private static void FillLikeAFullGarage(ProgressStore store)
    {
        store.Write("PlayerMoney", 12_345);
        store.Write("OwnedBlockCount", 4);
        for (int slot = 0; slot < 4; slot++)
        {
            store.Write($"Block_{slot}_Type", slot % 3);
            store.Write($"Block_{slot}_Level", 2);
            store.Write($"Block_{slot}_ArmorLevel", 3);
        }
        foreach (var key in new[] { "Part_Wheel", "Part_Front", "Part_Roof", "Part_Body", "Part_Saw" }) store.Write(key, 2);
        store.Write("BodyWeaponLevel", 2);
        store.Write("BodyArmorLevel", 5);
    }

    /// <summary>The same keys saved the plain way: serialised afresh into new bytes, handed to the plain writer thread.</summary>
    private void PlainSave()
    {
        var bytes = new MemoryStream();
        using (var writer = new Utf8JsonWriter(bytes, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var key in _store!.Keys) writer.WriteNumber(key, _store.Read(key));
            writer.WriteEndObject();
        }
        _plainWriter!.Save(bytes.ToArray());
    }

    /// <summary>A plain thread that writes the latest bytes handed to it: a temporary file, synced to the disk, renamed over the file.</summary>
    private sealed class PlainWriter : IDisposable
    {
        private readonly object _gate = new();
        private readonly string _path;
        private readonly Thread _thread;
        private byte[]? _latest;
        private bool _writing, _stopping;

        public PlainWriter(string path)
        {
            _path = path;
            _thread = new Thread(Loop) { IsBackground = true, Name = "plain writer" };
            _thread.Start();
        }

        public void Save(byte[] bytes)
        {
            lock (_gate)
            {
                _latest = bytes;
                Monitor.PulseAll(_gate);
            }
        }

        public void WaitUntilWritten()
        {
            lock (_gate)
                while (_latest != null || _writing) Monitor.Wait(_gate);
        }

        private void Loop()
        {
            while (true)
            {
                byte[] bytes;
                lock (_gate)
                {
                    while (_latest == null && !_stopping) Monitor.Wait(_gate);
                    if (_latest == null) return;
                    bytes = _latest;
                    _latest = null;
                    _writing = true;
                }
                var temporary = _path + ".plain";
                using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temporary, _path, overwrite: true);
                lock (_gate)
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }

        public void Dispose()
        {
            lock (_gate)
            {
                _stopping = true;
                Monitor.PulseAll(_gate);
            }
            _thread.Join();
        }
    }
}
