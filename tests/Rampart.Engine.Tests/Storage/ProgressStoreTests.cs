using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Rampart.Engine.Core;
using Rampart.Engine.Storage;

namespace Rampart.Engine.Tests.Storage;

public sealed class ProgressStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rampart-store-" + Guid.NewGuid().ToString("N"));

    public ProgressStoreTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(_folder, ProgressStore.FileName);

    [Fact]
    public void WritesAreSeenAtOnceAndOnlyFlushedOnesSurviveARestart()
    {
        var store = ProgressStore.Open(_folder);
        Assert.Equal(600, store.Read("PlayerMoney", 600));
        store.Write("PlayerMoney", 1000);
        store.Write("Block_0_Type", -1);
        store.Write("Extreme", int.MinValue);
        Assert.Equal(1000, store.Read("PlayerMoney", 600));
        Assert.True(store.Flush());
        store.Write("PlayerMoney", 5);

        var reopened = ProgressStore.Open(_folder);
        Assert.Equal(1000, reopened.Read("PlayerMoney", 600));
        Assert.Equal(-1, reopened.Read("Block_0_Type", 7));
        Assert.Equal(int.MinValue, reopened.Read("Extreme"));
        Assert.Null(reopened.KeptAsidePath);

        reopened.DeleteAll();
        Assert.Equal(0, reopened.Count);
        Assert.Equal(-1, reopened.Read("Part_Wheel", -1));
        reopened.Flush();
        Assert.Equal(0, ProgressStore.Open(_folder).Count);
    }

    [Fact]
    public void AProcessKilledWhileSavingLeavesAFileThatHoldsOneSavedState()
    {
        var random = new Random(7);
        int lastRound = 0;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            using (var child = StartFlushLoop())
            {
                Thread.Sleep(random.Next(60, 250));
                child.Kill();
                child.WaitForExit();
            }
            Assert.True(File.Exists(FilePath));
            using var document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            int round = document.RootElement.GetProperty(ChildProcessEntry.RoundKey).GetInt32();
            foreach (var key in ChildProcessEntry.LoopKeys)
                Assert.Equal(round, document.RootElement.GetProperty(key).GetInt32());
            for (int i = 0; i < 200; i++)
                Assert.Equal(round, document.RootElement.GetProperty($"Padding_{i}").GetInt32());
            Assert.True(round >= lastRound, $"round went back from {lastRound} to {round}");
            lastRound = round;

            var log = new Log();
            var store = ProgressStore.Open(_folder, log);
            Assert.Null(store.KeptAsidePath);
            Assert.Equal(round, store.Read("PlayerMoney"));
        }
        Assert.Empty(Directory.GetFiles(_folder, "*.bad-*"));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp-*"));
    }

    public static TheoryData<string, string> UnreadableFiles => new()
    {
        { "empty file", "" },
        { "not JSON", "money = 1000" },
        { "cut short", "{\"PlayerMoney\": 10" },
        { "an array", "[1, 2, 3]" },
        { "a bare number", "1000" },
        { "a text value", "{\"PlayerMoney\": \"1000\"}" },
        { "a fraction", "{\"PlayerMoney\": 10.5}" },
        { "a whole number written as a fraction", "{\"PlayerMoney\": 10.0}" },
        { "an exponent", "{\"PlayerMoney\": 1e3}" },
        { "beyond 32 bits", "{\"PlayerMoney\": 2147483648}" },
        { "below 32 bits", "{\"PlayerMoney\": -2147483649}" },
        { "true", "{\"PlayerMoney\": true}" },
        { "null", "{\"PlayerMoney\": null}" },
        { "a nested object", "{\"PlayerMoney\": {\"a\": 1}}" },
        { "one good and one bad value", "{\"OwnedBlockCount\": 2, \"PlayerMoney\": 1.5}" },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void AnUnreadableFileIsKeptAsideAndTheStoreStartsEmpty(string name, string content)
    {
        File.WriteAllText(FilePath, content, new UTF8Encoding(false));
        var log = new Log();
        var store = ProgressStore.Open(_folder, log);

        Assert.True(store.Count == 0, name);
        var aside = store.KeptAsidePath;
        Assert.NotNull(aside);
        Assert.Matches(new Regex(@"progress\.json\.bad-\d{8}T\d{6}\d{3}Z$"), aside);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(FilePath));
        Assert.Contains(log.Lines, line => line.Message.Contains(aside!, StringComparison.Ordinal) && line.Message.Contains("starting empty", StringComparison.Ordinal));

        store.Write("PlayerMoney", 3);
        Assert.True(store.Flush());
        Assert.Equal(3, ProgressStore.Open(_folder).Read("PlayerMoney"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void LeftoversOfAnInterruptedSaveAreRemovedAndTheSavedFileIsKept()
    {
        File.WriteAllText(FilePath, "{\"PlayerMoney\": 40}");
        File.WriteAllText(FilePath + ".tmp-12345", "{\"PlayerMo");
        var store = ProgressStore.Open(_folder);
        Assert.Equal(40, store.Read("PlayerMoney"));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp-*"));
    }

    [Fact]
    public void AStoreInMemoryNeverTouchesTheDisk()
    {
        var store = ProgressStore.InMemory();
        store.Write("PlayerMoney", 10);
        Assert.True(store.Flush());
        Assert.Null(store.FilePath);
        Assert.Equal(10, store.Read("PlayerMoney"));
    }

    private Process StartFlushLoop()
    {
        var assembly = typeof(ChildProcessEntry).Assembly.Location;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
            host = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(assembly);
        start.ArgumentList.Add(ChildProcessEntry.FlushLoopArgument);
        start.ArgumentList.Add(_folder);
        var child = Process.Start(start) ?? throw new InvalidOperationException("the child process did not start");
        var ready = child.StandardOutput.ReadLine();
        if (ready != "ready")
        {
            child.WaitForExit(5000);
            Assert.Fail($"the child process did not start its loop: {ready} {child.StandardError.ReadToEnd()}");
        }
        return child;
    }
}
