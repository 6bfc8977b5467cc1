using Rampart.Engine.Core;

namespace Rampart.Engine.Tests.Core;

public class ServicesTests
{
    [Fact]
    public void TheLogCapturesLinesAndCopiesThemToItsFile()
    {
        var folder = Path.Combine(Path.GetTempPath(), "rampart-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "nested", "rampart.log");
        try
        {
            var log = new Log();
            var heard = new List<string>();
            log.LineWritten += entry => heard.Add(entry.Message);
            log.OpenFile(path);
            log.Info("All game data has been reset!");
            log.Warning("careful");
            log.Error("broken");
            log.CloseFile();

            Assert.True(log.Contains("All game data has been reset!"));
            Assert.Equal(1, log.Count("careful"));
            Assert.Equal(new[] { "All game data has been reset!", "careful", "broken" }, heard);
            var lines = File.ReadAllLines(path);
            Assert.Equal(3, lines.Length);
            Assert.EndsWith(" All game data has been reset!", lines[0]);
            Assert.EndsWith(" Warning: careful", lines[1]);
            Assert.EndsWith(" Error: broken", lines[2]);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheLogKeepsOnlyItsLatestLines()
    {
        var log = new Log();
        for (int i = 0; i < Log.CaptureLimit + 5; i++) log.Info($"line {i}");
        Assert.Equal(Log.CaptureLimit, log.Lines.Count);
        Assert.False(log.Contains("line 4"));
        Assert.True(log.Contains("line 5"));
        Assert.Equal("line 5", log.Lines.First().Message);
        Assert.Equal($"line {Log.CaptureLimit + 4}", log.Lines.Last().Message);
    }

    [Fact]
    public void WritingALineAllocatesNothingFullOrNot()
    {
        // A crowd at the car logs each hit of its damage zone: the capture must not grow on the way to its limit.
        const string line = "Enemy attacking! Damage sent to Health Controller.";
        // A first log of its own takes the first calls' one-off costs (code compiled on first use and again when hot).
        var warm = new Log();
        for (int i = 0; i < Log.CaptureLimit * 2; i++) warm.Info(line);
        // A line that allocates does so on every pass; the runtime's own one-off work (seen once in a hundred runs on a
        // busy machine) lands on one pass alone, so the fewest bytes of three passes is what the lines cost.
        long fewest = long.MaxValue;
        for (int pass = 0; pass < 3 && fewest > 0; pass++)
        {
            var log = new Log();
            log.Warning(line);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Log.CaptureLimit * 2; i++) log.Info(line);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(Log.CaptureLimit, log.Count(line));
        }
        Assert.Equal(0, fewest);
    }

    [Fact]
    public void RandomNumbersRepeatForASeedAndStayInTheirRanges()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        for (int i = 0; i < 1000; i++)
        {
            Assert.Equal(a.Range(0, 5), b.Range(0, 5));
            float f = a.Range(-2f, 3f);
            Assert.Equal(f, b.Range(-2f, 3f));
            Assert.InRange(f, -2f, 3f);
            var p = a.InsideUnitCircle();
            Assert.Equal(p, b.InsideUnitCircle());
            Assert.True(p.Length() <= 1f);
        }
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++) seen.Add(a.Range(2, 5));
        Assert.Equal(new HashSet<int> { 2, 3, 4 }, seen);
        Assert.Equal(3, a.Range(3, 3));
    }
}
