using System.Diagnostics;
using System.Text.Json;
using Rampart.Engine.Storage;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// The coin save on the main thread: a store of a full garage's keys written and flushed to a real file, one coin per
/// frame, and a burst of 25 coins in one frame. The anchor does the same saves the plain way on the frame: the same
/// keys serialised afresh, written to a temporary file and renamed over the file. Goals: one coin's flush at most
/// 0.3 ms, the burst's frame at most 2 ms, nothing allocated.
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

    public StoreFlushScenario(int coins, bool plain)
    {
        _coins = coins;
        _plain = plain;
    }

    public string Name => (_coins == 1 ? "store flush: one coin" : $"store flush: {_coins} coins in a frame") + (_plain ? ", plain on the frame" : "");

    public int Objects => _store?.Count ?? 0;

    public IBenchScenario? Anchor => _plain ? null : new StoreFlushScenario(_coins, plain: true);

    public BenchGoal? Goal => _plain ? null : new(MaxMs: _coins == 1 ? 0.3 : 2.0, MaxBytes: 0);

    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("rampart-bench-store-").FullName;
        _store = ProgressStore.Open(_folder);
        FillLikeAFullGarage(_store);
        _store.Flush();
        _store.WaitForWrites();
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

    /// <summary>The same keys saved the plain way, on this thread: serialised afresh, written to a temporary file, renamed over the file.</summary>
    private void PlainSave()
    {
        var path = _store!.FilePath!;
        var temporary = path + ".plain";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var key in _store.Keys) writer.WriteNumber(key, _store.Read(key));
            writer.WriteEndObject();
        }
        File.Move(temporary, path, overwrite: true);
    }
}
