using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Rampart.Engine.Storage;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// The coin save on the main thread: a store of a full garage's keys written and flushed to a real file, one coin per
/// frame and a burst of 25 coins in one frame. Before the table row, each scenario also prints its comparison with
/// an anchor doing the same work in the plain way (serialise the same keys, write a temporary file, rename it),
/// measured interleaved after a warm-up by time, as the ratio of medians; and, for scale, the same save synced to
/// the disk on the frame.
/// </summary>
public sealed class StoreFlushScenarios : IBenchScenarioSet
{
    public IEnumerable<IBenchScenario> Scenarios()
    {
        yield return new StoreFlushScenario(1);
        yield return new StoreFlushScenario(25);
    }
}

public sealed class StoreFlushScenario : IBenchScenario
{
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1.5);
    private const int Pairs = 400;

    private readonly int _coins;
    private string? _folder;
    private ProgressStore? _store;
    private int _money;

    public StoreFlushScenario(int coins) => _coins = coins;

    public string Name => _coins == 1 ? "store flush: one coin" : $"store flush: {_coins} coins in a frame";

    public int Objects => _store?.Count ?? 0;

    public int WarmupFrames => 60;

    public int MeasuredFrames => _coins == 1 ? 2000 : 200;

    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("rampart-bench-store-").FullName;
        _store = ProgressStore.Open(_folder);
        FillLikeAFullGarage(_store);
        _store.Flush();
        CompareWithAnchors();
    }

    public void Frame()
    {
        for (int i = 0; i < _coins; i++)
        {
            _store!.Write("PlayerMoney", ++_money);
            _store.Flush();
        }
    }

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

    /// <summary>The same keys saved the plain way: serialised afresh, written to a temporary file, renamed over the file.</summary>
    private void AnchorSave(string path, bool syncToDisk)
    {
        var temporary = path + ".anchor-tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (var key in _store!.Keys) writer.WriteNumber(key, _store.Read(key));
                writer.WriteEndObject();
            }
            if (syncToDisk) stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    private void CompareWithAnchors()
    {
        var anchorPath = Path.Combine(_folder!, "anchor.json");
        var syncedPath = Path.Combine(_folder!, "synced.json");
        void Ours() => Frame();
        void Anchor()
        {
            for (int i = 0; i < _coins; i++)
            {
                _store!.Write("PlayerMoney", ++_money);
                AnchorSave(anchorPath, syncToDisk: false);
            }
        }
        void Synced()
        {
            for (int i = 0; i < _coins; i++)
            {
                _store!.Write("PlayerMoney", ++_money);
                AnchorSave(syncedPath, syncToDisk: true);
            }
        }

        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < WarmUp)
        {
            Ours();
            Anchor();
        }
        Synced();
        int pairs = _coins == 1 ? Pairs : Pairs / 10;
        var ours = new double[pairs];
        var anchor = new double[pairs];
        var synced = new double[Math.Max(1, pairs / 20)];
        for (int i = 0; i < pairs; i++)
        {
            // Alternate which goes first, so neither always follows the other's disk work.
            if (i % 2 == 0)
            {
                ours[i] = Time(Ours);
                anchor[i] = Time(Anchor);
            }
            else
            {
                anchor[i] = Time(Anchor);
                ours[i] = Time(Ours);
            }
            if (i % 20 == 0) synced[i / 20] = Time(Synced);
        }
        double o = Median(ours), a = Median(anchor), s = Median(synced);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {Name}: median {o:F4} ms; plain temp+rename anchor {a:F4} ms (ratio {o / a:F2}); the same synced on the frame {s:F3} ms ({pairs} pairs, warmed {WarmUp.TotalSeconds:F1} s)"));
    }

    private static double Time(Action action)
    {
        long start = Stopwatch.GetTimestamp();
        action();
        return (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
