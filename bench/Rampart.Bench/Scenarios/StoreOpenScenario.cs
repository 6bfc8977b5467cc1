using System.Text;
using Rampart.Engine.Storage;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// Opening the progress store on a file at the size limit (4 MiB) whose entries are all bad: about 290,000 text
/// values beside one good key, each dropped and named, and the original kept aside. The anchor opens a file of the same
/// size whose entries are all good integers. Goal: twice the best seen, 220 ms (the game itself
/// waits at most a second before its first frame).
/// </summary>
public sealed class StoreOpenScenario : IBenchScenario
{
    private readonly bool _good;
    private string? _folder;
    private int _count;

    public StoreOpenScenario() : this(good: false)
    {
    }

    private StoreOpenScenario(bool good) => _good = good;

    public string Name => _good ? "store open: a 4 MiB file of good keys" : "store open: a 4 MiB file of bad keys";

    public int Objects => _count;

    public int WarmupFrames => 3;

    public int MeasuredFrames => 10;

    public IBenchScenario? Anchor => _good ? null : new StoreOpenScenario(good: true);

    public BenchGoal? Goal => _good ? null : new(MaxMs: 220, MaxP99Ms: 450, MaxPauseMs: 140);

    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("rampart-bench-open-").FullName;
        var text = new StringBuilder("{\"PlayerMoney\": 5");
        for (_count = 0; text.Length < ProgressStore.MaxFileBytes - 64; _count++)
            text.Append(_good ? $",\"K{_count}\":{_count}" : $",\"K{_count}\":\"x\"");
        text.Append('}');
        File.WriteAllText(Path.Combine(_folder, ProgressStore.FileName), text.ToString());
    }

    /// <summary>The opening; then the copy it kept aside goes, so that the folder holds one file as at the start.</summary>
    public void Frame()
    {
        ProgressStore.Open(_folder!).Dispose();
        foreach (var aside in Directory.EnumerateFiles(_folder!, ProgressStore.FileName + ".bad-*")) File.Delete(aside);
    }

    public void Dispose()
    {
        if (_folder != null) Directory.Delete(_folder, recursive: true);
    }
}
