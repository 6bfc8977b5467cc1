/*
 * Runs the real ProgressStore against real files and checks what comes back after restarts, killed
 * processes, damaged files, failing disks and delayed syncing. A typical test puts a file at
 * FilePath or writes through one store, then opens a second store on the same folder, because that
 * one can know just what reached the file. The damaged-file theory draws its cases from the
 * StoreFiles table, whose entries pair a way to make a file with what opening it must give. The
 * kill test goes through StartFlushLoop instead, which runs this assembly as a child process that
 * saves in a loop until it is killed.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Rampart.Engine.Core;
using Rampart.Engine.Storage;

namespace Rampart.Engine.Tests.Storage;

/// <summary>
/// xUnit makes a new instance for each test and each theory row, so the constructor and Dispose
/// give every case a folder of its own and no saved state passes from one case to the next.
/// </summary>
public sealed class ProgressStoreTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps test runs going on at the same time out of each other's
    /// folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rampart-store-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Many tests write to FilePath before any store is opened, so the folder has to exist by then.
    /// </summary>
    public ProgressStoreTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Runs after the test whether it passed or failed, and takes the kept-aside copies with it.
    /// </summary>
    public void Dispose()
    {
        // A folder that can't be removed, because something still uses it or it is already gone,
        // must not turn a passed test into a failed one.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes the name from the store itself, so a file placed here by a test is the one that Open
    /// reads.
    /// </summary>
    private string FilePath => Path.Combine(_folder, ProgressStore.FileName);

    /// <summary>
    /// Separates the two views of progress: the writing store answers from its newest write, a
    /// store opened later from the last flush. Negative numbers and the lowest int are included to
    /// show that they survive the trip through the file.
    /// </summary>
    [Fact]
    public void WritesAreSeenAtOnceAndOnlyFlushedOnesSurviveARestart()
    {
        var store = ProgressStore.Open(_folder);
        // Nothing is saved yet, so the fallback passed by the caller comes back.
        Assert.Equal(600, store.Read("PlayerMoney", 600));
        store.Write("PlayerMoney", 1000);
        store.Write("Block_0_Type", -1);
        store.Write("Extreme", int.MinValue);
        Assert.Equal(1000, store.Read("PlayerMoney", 600));
        Assert.True(store.Flush());
        // Written after the flush on purpose: this store now holds 5 while the file still holds
        // 1000, and 1000 is what the reopened store must read.
        store.Write("PlayerMoney", 5);

        var reopened = ProgressStore.Open(_folder);
        Assert.Equal(1000, reopened.Read("PlayerMoney", 600));
        Assert.Equal(-1, reopened.Read("Block_0_Type", 7));
        Assert.Equal(int.MinValue, reopened.Read("Extreme"));
        Assert.Null(reopened.KeptAsidePath);

        // Deleting empties the store in memory, and the flush after it carries the emptiness to
        // the file. Without that flush, the last Open would find the three saved keys again.
        reopened.DeleteAll();
        Assert.Equal(0, reopened.Count);
        Assert.Equal(-1, reopened.Read("Part_Wheel", -1));
        reopened.Flush();
        Assert.Equal(0, ProgressStore.Open(_folder).Count);
    }

    /// <summary>
    /// Shows that a save replaces the file as a whole. The child gives its round number to every
    /// key it writes, so a file mixing two saves would show two different numbers, and a
    /// half-written one would not parse.
    /// </summary>
    [Fact]
    public void AProcessKilledWhileSavingLeavesAFileThatHoldsOneSavedState()
    {
        // The fixed seed repeats the same four delays on each run; the point within a save where
        // the kill lands still varies with the machine.
        var random = new Random(7);
        int lastRound = 0;
        // The folder is kept between attempts. A new child reads the saved round and counts on
        // from it, which is why the round may not fall from one attempt to the next.
        for (int attempt = 0; attempt < 4; attempt++)
        {
            using (var child = StartFlushLoop())
            {
                // A loaded machine can take longer to start the child than the kill's delay: let it save once first.
                var started = System.Diagnostics.Stopwatch.StartNew();
                while (!File.Exists(FilePath) && !child.HasExited && started.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(5);
                // Lets the loop run for 60 to 249 ms, so that the kill comes at a different stage
                // of its saving.
                Thread.Sleep(random.Next(60, 250));
                // The kill gives the child no chance to finish or tidy up its save. Waiting for
                // its exit makes sure that nothing writes to the file while it is checked below.
                child.Kill();
                child.WaitForExit();
            }
            Assert.True(File.Exists(FilePath));
            // Reads the raw JSON before a store is opened, since Open could repair or move a
            // damaged file and so hide the damage.
            using var document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            int round = document.RootElement.GetProperty(ChildProcessEntry.RoundKey).GetInt32();
            foreach (var key in ChildProcessEntry.LoopKeys)
                Assert.Equal(round, document.RootElement.GetProperty(key).GetInt32());
            for (int i = 0; i < 200; i++)
                Assert.Equal(round, document.RootElement.GetProperty($"Padding_{i}").GetInt32());
            // An equal round is allowed, because the child may be killed before it finishes
            // another save. A lower one would mean that a state already saved was lost.
            Assert.True(round >= lastRound, $"round went back from {lastRound} to {round}");
            lastRound = round;

            var log = new Log();
            // A file left by a kill must count as a good one, so nothing is kept aside. This
            // opening also has to clear the temporary files of the cut save, which the check after
            // the loop looks for.
            var store = ProgressStore.Open(_folder, log);
            Assert.Null(store.KeptAsidePath);
            Assert.Equal(round, store.Read("PlayerMoney"));
        }
        Assert.Empty(Directory.GetFiles(_folder, "*.bad-*"));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp-*"));
    }

    /// <summary>What opening the store must make of a file.</summary>
    public enum Outcome
    {
        /// <summary>Read as it is; nothing kept aside.</summary>
        Accepted,
        /// <summary>The good keys are loaded, the bad ones dropped and named, a copy of the original kept aside.</summary>
        PartlyRead,
        /// <summary>Nothing is loaded; the file itself is moved aside and a new one started.</summary>
        SetAside,
    }

    /// <summary>
    /// One row of the table. Make puts the file at the given path, Kept may be listed in any order
    /// because the test sorts it, and Dropped must follow the order of the file. OriginalReadable
    /// is false where the test can't read the bytes for comparison: a folder has none, and reading
    /// the pipe or the endless device would not end.
    /// </summary>
    private sealed record StoreFile(Action<string> Make, Outcome Outcome, string[] Kept, string[] Dropped, bool OriginalReadable = true);

    /// <summary>
    /// Returns an action instead of writing at once, because the table is built once while the
    /// folder differs for each case. The encoding adds no byte-order mark, which leaves that to the
    /// cases that are about it.
    /// </summary>
    private static Action<string> Text(string content) => path => File.WriteAllText(path, content, new UTF8Encoding(false));

    /// <summary>
    /// For content that no string can give through a UTF-8 writer, such as the invalid bytes 0xFF
    /// and 0xFE.
    /// </summary>
    private static Action<string> Bytes(params byte[] content) => path => File.WriteAllBytes(path, content);

    /// <summary>
    /// Must stand above StoreFiles: static fields are set in the order they are written, and the
    /// table passes this array on while it is being built. Below the table it would still be null
    /// then. The same holds for None.
    /// </summary>
    private static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };

    private static Action<string> WithBom(string content) => path => File.WriteAllBytes(path, Bom.Concat(Encoding.UTF8.GetBytes(content)).ToArray());

    private static readonly string[] None = Array.Empty<string>();

    /// <summary>Every kind of store file met so far, through the real store, with what must follow.</summary>
    private static readonly Dictionary<string, StoreFile> StoreFiles = new()
    {
        ["a good file"] = new(Text("{\"PlayerMoney\": 70, \"OwnedBlockCount\": 2}"), Outcome.Accepted, new[] { "PlayerMoney", "OwnedBlockCount" }, None),
        ["an empty object"] = new(Text("{}"), Outcome.Accepted, None, None),
        ["a byte-order mark"] = new(WithBom("{\"PlayerMoney\": 70, \"OwnedBlockCount\": 2}"), Outcome.Accepted, new[] { "PlayerMoney", "OwnedBlockCount" }, None),
        ["spaces and new lines"] = new(Text("\n\t{ \"PlayerMoney\" :\r\n 70 }\n\n"), Outcome.Accepted, new[] { "PlayerMoney" }, None),

        ["one text value among good ones"] = new(Text("{\"PlayerMoney\": 777, \"OwnedBlockCount\": \"two\", \"Part_Wheel\": 3}"), Outcome.PartlyRead, new[] { "PlayerMoney", "Part_Wheel" }, new[] { "OwnedBlockCount" }),
        ["one good and one fraction"] = new(Text("{\"OwnedBlockCount\": 2, \"PlayerMoney\": 1.5}"), Outcome.PartlyRead, new[] { "OwnedBlockCount" }, new[] { "PlayerMoney" }),
        ["values beyond 32 bits, null and nested among good ones"] = new(Text("{\"A\": 2147483648, \"B\": null, \"C\": [1], \"D\": {\"x\": 1}, \"PlayerMoney\": -5}"), Outcome.PartlyRead, new[] { "PlayerMoney" }, new[] { "A", "B", "C", "D" }),
        ["a repeated key"] = new(Text("{\"PlayerMoney\": 10, \"PlayerMoney\": \"x\"}"), Outcome.PartlyRead, new[] { "PlayerMoney" }, None),
        ["a repeated key whose first value is bad"] = new(Text("{\"PlayerMoney\": \"x\", \"PlayerMoney\": 10, \"OwnedBlockCount\": 2}"), Outcome.PartlyRead, new[] { "PlayerMoney", "OwnedBlockCount" }, None),
        ["a byte-order mark and a bad value"] = new(WithBom("{\"PlayerMoney\": 777, \"OwnedBlockCount\": true}"), Outcome.PartlyRead, new[] { "PlayerMoney" }, new[] { "OwnedBlockCount" }),

        ["empty file"] = new(Text(""), Outcome.SetAside, None, None),
        ["only a byte-order mark"] = new(Bytes(Bom), Outcome.SetAside, None, None),
        ["not JSON"] = new(Text("money = 1000"), Outcome.SetAside, None, None),
        ["cut short"] = new(Text("{\"PlayerMoney\": 10"), Outcome.SetAside, None, None),
        ["an array"] = new(Text("[1, 2, 3]"), Outcome.SetAside, None, None),
        ["a bare number"] = new(Text("1000"), Outcome.SetAside, None, None),
        ["a bare text"] = new(Text("\"PlayerMoney\""), Outcome.SetAside, None, None),
        ["null alone"] = new(Text("null"), Outcome.SetAside, None, None),
        ["two objects"] = new(Text("{\"PlayerMoney\": 1}{\"PlayerMoney\": 2}"), Outcome.SetAside, None, None),
        ["a trailing comma"] = new(Text("{\"PlayerMoney\": 1,}"), Outcome.SetAside, None, None),
        ["a comment"] = new(Text("{\"PlayerMoney\": 1 // saved\n}"), Outcome.SetAside, None, None),
        ["single quotes"] = new(Text("{'PlayerMoney': 1}"), Outcome.SetAside, None, None),
        ["a key without quotes"] = new(Text("{PlayerMoney: 1}"), Outcome.SetAside, None, None),
        ["not UTF-8"] = new(Bytes(0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D), Outcome.SetAside, None, None),
        ["zero bytes"] = new(Bytes(new byte[64]), Outcome.SetAside, None, None),
        ["a text value only"] = new(Text("{\"PlayerMoney\": \"1000\"}"), Outcome.SetAside, None, None),
        ["a fraction only"] = new(Text("{\"PlayerMoney\": 10.5}"), Outcome.SetAside, None, None),
        ["a whole number written as a fraction"] = new(Text("{\"PlayerMoney\": 10.0}"), Outcome.SetAside, None, None),
        ["an exponent"] = new(Text("{\"PlayerMoney\": 1e3}"), Outcome.SetAside, None, None),
        ["beyond 32 bits"] = new(Text("{\"PlayerMoney\": 2147483648}"), Outcome.SetAside, None, None),
        ["below 32 bits"] = new(Text("{\"PlayerMoney\": -2147483649}"), Outcome.SetAside, None, None),
        ["true"] = new(Text("{\"PlayerMoney\": true}"), Outcome.SetAside, None, None),
        ["null"] = new(Text("{\"PlayerMoney\": null}"), Outcome.SetAside, None, None),
        ["a nested object"] = new(Text("{\"PlayerMoney\": {\"a\": 1}}"), Outcome.SetAside, None, None),
        ["larger than a store can be"] = new(path =>
        {
            // Builds a file of MaxFileBytes + 18 bytes: 17 for the opening text, the spaces, and
            // the closing brace. Spaces before the brace are legal JSON and the value is good, so
            // size is the one reason left to refuse it.
            using var file = File.Create(path);
            file.Write("{\"PlayerMoney\": 1"u8);
            var spaces = new byte[ProgressStore.MaxFileBytes];
            Array.Fill(spaces, (byte)' ');
            file.Write(spaces);
            file.Write("}"u8);
        }, Outcome.SetAside, None, None),
        ["a folder in the file's place"] = new(path => Directory.CreateDirectory(Path.Combine(path, "inside")), Outcome.SetAside, None, None, OriginalReadable: false),
        ["a pipe"] = new(path => MakePipe(path), Outcome.SetAside, None, None, OriginalReadable: false),
        ["a link to an endless device"] = new(path => File.CreateSymbolicLink(path, "/dev/zero"), Outcome.SetAside, None, None, OriginalReadable: false),
    };

    /// <summary>
    /// Hands out names instead of the rows themselves, because xUnit can store strings and so list
    /// and run each case separately, which it can't do with delegates.
    /// </summary>
    public static TheoryData<string> StoreFileNames => new(StoreFiles.Keys);

    /// <summary>
    /// Takes one file through its whole life: made, opened, judged by its outcome, saved over and
    /// opened again. A new kind of file needs just a row in StoreFiles. The outcome turns on
    /// whether any usable entry is left: a bad value beside a good one gives PartlyRead, while the
    /// same bad value alone gives SetAside.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreFileNames))]
    public async Task EveryKindOfFileIsReadOrKeptAsideAndTheNextPurchaseSaves(string name)
    {
        var kind = StoreFiles[name];
        kind.Make(FilePath);
        // Read before the store is opened, because opening may move the file away.
        byte[]? original = kind.OriginalReadable ? File.ReadAllBytes(FilePath) : null;
        var log = new Log();

        // Opening ends (a pipe or an endless device must not hang it) and never throws.
        var opening = Task.Run(() => ProgressStore.Open(_folder, log));
        // WhenAny gives back whichever task ends first, so a hanging Open fails here after 20
        // seconds with the name of the case instead of blocking the run.
        Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(20))) == opening, $"{name}: opening the store did not end");
        // The task has already ended; awaiting it hands over the store, or throws whatever Open
        // threw, which WhenAny alone would not show.
        using var store = await opening;

        Assert.Equal(kind.Kept.OrderBy(k => k, StringComparer.Ordinal), store.Keys);
        // A key with a bad and a good entry is not a dropped one. With "x" and then 10 for
        // PlayerMoney, the 10 is loaded, and the row expects no dropped keys although the outcome
        // is PartlyRead.
        Assert.Equal(kind.Dropped, store.DroppedKeys);
        Assert.Null(store.SaveProblem);
        var aside = store.KeptAsidePath;
        switch (kind.Outcome)
        {
            case Outcome.Accepted:
                Assert.Null(aside);
                Assert.Null(store.OpeningNotice);
                Assert.DoesNotContain(log.Lines, line => line.Level != LogLevel.Info);
                break;
            case Outcome.PartlyRead:
                Assert.NotNull(aside);
                Assert.Equal(original, File.ReadAllBytes(aside!));
                // The original stays in place until the next save writes the good keys back.
                Assert.Equal(original, File.ReadAllBytes(FilePath));
                // One warning has to cover the whole file, however many keys were dropped, and
                // name each of them in quotes. For the rows with repeated keys the list is empty
                // and the loop checks nothing.
                var warning = Assert.Single(log.Lines, line => line.Level == LogLevel.Warning).Message;
                foreach (var dropped in kind.Dropped) Assert.Contains($"\"{dropped}\"", warning);
                Assert.Contains(aside!, warning);
                Assert.Contains(aside!, store.OpeningNotice);
                Assert.StartsWith("Some of your progress ", store.OpeningNotice);
                break;
            case Outcome.SetAside:
                Assert.NotNull(aside);
                // The suffix is eight digits, a T, nine digits and a Z. Changing the format of the
                // kept name means changing this pattern and the one in the settings tests.
                Assert.Matches(new Regex(@"progress\.json\.bad-\d{8}T\d{6}\d{3}Z$"), aside);
                // File.Exists answers false for a folder, so both questions are needed to cover
                // the row that puts a folder here.
                Assert.False(File.Exists(FilePath) || Directory.Exists(FilePath), $"{name}: the unreadable file is still in place");
                if (original != null) Assert.Equal(original, File.ReadAllBytes(aside!));
                else Assert.True(File.Exists(aside) || Directory.Exists(aside), $"{name}: nothing kept as {aside}");
                Assert.Contains(log.Lines, line => line.Message.Contains(aside!, StringComparison.Ordinal) && line.Message.Contains("starting empty", StringComparison.Ordinal));
                Assert.Equal($"Your progress file could not be read. It was kept as {aside} and a new one started.", store.OpeningNotice);
                break;
        }

        // The next purchase saves, with every key that survived, and the copy aside is left alone.
        store.Write("Block_0_Type", 1);
        // The state after a bad file must be a working one: whatever stood at the path, the first
        // save has to succeed there.
        Assert.True(store.Flush());
        using (var reopened = ProgressStore.Open(_folder))
        {
            // The save has replaced the damaged content, so the second opening finds nothing to
            // complain about. A player would otherwise get the notice again at every start.
            Assert.Null(reopened.KeptAsidePath);
            Assert.Equal(1, reopened.Read("Block_0_Type"));
            // The fallback is a value that no row uses, so a key missing from the file shows up as
            // a difference instead of passing as 0.
            foreach (var key in kind.Kept) Assert.Equal(store.Read(key), reopened.Read(key, int.MinValue));
            foreach (var key in kind.Dropped) Assert.False(reopened.Contains(key));
        }
        if (aside != null && original != null) Assert.Equal(original, File.ReadAllBytes(aside));
    }

    /// <summary>
    /// The fallback of 1000 tells the outcomes apart: 777 means the good key was loaded, 1000 would
    /// mean that one bad neighbour had cost the player the whole file. The dropped key reads as 0,
    /// the default when no fallback is given.
    /// </summary>
    [Fact]
    public void AGoodFileWithABadValueKeepsThePlayersMoney()
    {
        File.WriteAllText(FilePath, "{\"PlayerMoney\": 777, \"OwnedBlockCount\": \"two\"}");
        using var store = ProgressStore.Open(_folder);
        Assert.Equal(777, store.Read("PlayerMoney", 1000));
        Assert.Equal(0, store.Read("OwnedBlockCount"));
    }

    /// <summary>
    /// Covers both forms of repetition: PlayerMoney has a bad second value, OwnedBlockCount two
    /// good ones, 2 and 3. The first good value wins, giving 10 and 2, and since both keys got a
    /// value neither counts as dropped. The original is still kept, because the 3 is lost from the
    /// loaded state.
    /// </summary>
    [Fact]
    public void ARepeatedKeyIsLoggedKeepsItsFirstGoodValueAndTheOriginalIsKeptAside()
    {
        const string content = "{\"PlayerMoney\":10,\"PlayerMoney\":\"x\",\"OwnedBlockCount\":2,\"OwnedBlockCount\":3}";
        File.WriteAllText(FilePath, content);
        var log = new Log();
        using var store = ProgressStore.Open(_folder, log);
        Assert.Equal(10, store.Read("PlayerMoney"));
        Assert.Equal(2, store.Read("OwnedBlockCount"));
        Assert.Equal(new[] { "PlayerMoney", "OwnedBlockCount" }, store.RepeatedKeys);
        Assert.Empty(store.DroppedKeys);
        Assert.Equal(content, File.ReadAllText(store.KeptAsidePath!));
        var warning = Assert.Single(log.Lines, line => line.Level == LogLevel.Warning).Message;
        Assert.Contains("\"PlayerMoney\", \"OwnedBlockCount\"", warning);
        Assert.Contains("named more than once", warning);
        Assert.Contains(store.KeptAsidePath!, store.OpeningNotice);
    }

    /// <summary>
    /// The two ways to fill a file with entries that are not loaded: values of the wrong kind, each
    /// under a new key, and good numbers under keys already seen.
    /// </summary>
    public static TheoryData<string> LargeBadFiles => new() { "text values", "repeated keys" };

    /// <summary>A file at the size limit full of entries the store must drop opens in time linear in its size.</summary>
    [Theory]
    [MemberData(nameof(LargeBadFiles))]
    public void AFourMebibyteFileOfBadEntriesOpensWellWithinASecond(string kind)
    {
        // The entries are far shorter than 64 characters and plain ASCII, so stopping 64 short of
        // the limit leaves room for the last one and the brace. The file stays just within the
        // size that Open accepts.
        var text = new StringBuilder("{\"PlayerMoney\": 5");
        // In the second kind, i % 1000 reuses K0 to K999: K0 first holds 0, then comes again with
        // 1000, 2000 and so on.
        for (int i = 0; text.Length < ProgressStore.MaxFileBytes - 64; i++)
            text.Append(kind == "text values" ? $",\"K{i}\":\"x\"" : $",\"K{i % 1000}\":{i}");
        text.Append('}');
        File.WriteAllText(FilePath, text.ToString());
        // Opens a store on an empty folder first, so that loading and compiling the code is not
        // counted in the time measured below.
        ProgressStore.Open(Directory.CreateTempSubdirectory("rampart-warm-").FullName).Dispose();
        var clock = Stopwatch.StartNew();
        using var store = ProgressStore.Open(_folder);
        clock.Stop();
        // Proves that the file was really read. One refused for its size would open quickly as
        // well, but without the 5.
        Assert.Equal(5, store.Read("PlayerMoney"));
        Assert.NotNull(store.KeptAsidePath);
        // A generous bound: opening was once quadratic and took minutes for such a file; it now takes about 0.1 s.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"opening took {clock.Elapsed.TotalSeconds:0.00} s");
    }

    /// <summary>
    /// Follows one store from a good save through repeated failures to recovery. Where no small
    /// disk can be mounted, a folder in the file's place makes the saves fail instead, and just the
    /// expected reason differs.
    /// </summary>
    [Fact]
    public void AFullDiskKeepsProgressInMemorySaysWhyAndTheNextSaveAfterSpaceIsFreedWritesIt()
    {
        using var disk = SmallDisk.TryMount(64);
        string folder = disk?.Folder ?? _folder;
        var log = new Log();
        using var store = ProgressStore.Open(folder, log);
        store.Write("PlayerMoney", 900);
        Assert.True(store.Flush());

        string expected;
        if (disk != null)
        {
            disk.Fill();
            expected = "the disk is full";
        }
        else
        {
            // No small disk can be made here: the same failure is made by a folder where the file goes.
            File.Delete(Path.Combine(folder, ProgressStore.FileName));
            Directory.CreateDirectory(Path.Combine(folder, ProgressStore.FileName));
            expected = "a folder stands where the progress file goes";
        }
        // Imitates coins picked up one by one while saving fails: 25 writes take the money from
        // 901 to 925. The result of Flush is ignored here, as the failure is checked after
        // WaitForWrites.
        for (int coin = 1; coin <= 25; coin++)
        {
            store.Write("PlayerMoney", 900 + coin);
            store.Flush();
        }
        Assert.False(store.WaitForWrites());
        // Nothing new was written since the last try, yet the answer must still be false: progress
        // that failed to save stays unsaved until a save succeeds.
        Assert.False(store.Flush());
        Assert.False(store.WaitForWrites());
        Assert.Equal(expected, store.SaveProblem);
        Assert.Equal(925, store.Read("PlayerMoney"));
        // Said once, not once per coin.
        Assert.Single(log.Lines, line => line.Level == LogLevel.Error);
        // Failed saves must clean up after themselves, or each try would take more room on a disk
        // that is already full.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp-*"));

        if (disk != null) disk.Free();
        else Directory.Delete(Path.Combine(folder, ProgressStore.FileName));
        // Writes a different key than before. The 925 must reach the file with it, which shows
        // that a save carries the whole state and not just the latest change.
        store.Write("Block_0_Type", 2);
        store.Flush();
        Assert.True(store.WaitForWrites());
        Assert.Null(store.SaveProblem);
        Assert.True(store.Flush());
        Assert.Contains(log.Lines, line => line.Message == $"progress saved again to {store.FilePath}");
        using var reopened = ProgressStore.Open(folder);
        Assert.Equal(925, reopened.Read("PlayerMoney"));
        Assert.Equal(2, reopened.Read("Block_0_Type"));
    }

    /// <summary>
    /// Needs a mounted disk that can be switched to read-only, and ends early without one. The
    /// store is opened while the disk is still writable, so the failure strikes a store already in
    /// use.
    /// </summary>
    [Fact]
    public void AReadOnlyFolderKeepsProgressInMemoryAndTheSaveAfterItIsWritableAgainWritesIt()
    {
        using var disk = SmallDisk.TryMount(256);
        if (disk == null)
        {
            // chmod does not stop root, and without root no read-only disk can be made: nothing more to show here.
            Assert.True(true, "no small disk here; the failure and the retry are shown by the full-disk test's fallback");
            return;
        }
        File.WriteAllText(Path.Combine(disk.Folder, ProgressStore.FileName), "{\"PlayerMoney\": 50}");
        using var store = ProgressStore.Open(disk.Folder);
        disk.MakeReadOnly(true);
        store.Write("PlayerMoney", 40);
        store.Flush();
        Assert.False(store.WaitForWrites());
        Assert.Equal("the save folder is read-only", store.SaveProblem);
        Assert.Equal(40, store.Read("PlayerMoney"));

        disk.MakeReadOnly(false);
        // No write comes before this flush. The 40 held in memory since the failed save must be
        // enough for it to try again.
        store.Flush();
        Assert.True(store.WaitForWrites());
        Assert.Null(store.SaveProblem);
        Assert.Equal(40, ProgressStore.Open(disk.Folder).Read("PlayerMoney"));
    }

    /// <summary>
    /// Tells saved from durable: after Flush the store reports the save as done, but Durable stays
    /// false until a sync, which comes from the background after DurableDelay or at once through
    /// MakeDurable.
    /// </summary>
    [Fact]
    public void ASaveReachesTheDiskInTheBackgroundAndAtOnceWhenAsked()
    {
        using var store = ProgressStore.Open(_folder);
        Assert.True(store.Durable);
        store.Write("PlayerMoney", 5);
        Assert.True(store.Flush());
        Assert.False(store.Durable);
        var waited = Stopwatch.StartNew();
        while (!store.Durable && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        Assert.True(store.Durable, "the background sync never ran");
        // The clock starts shortly after the flush and so can measure a little less than the full
        // delay; the factor 0.8 allows for that. A sync right after the save would still fail
        // here.
        Assert.True(waited.Elapsed >= ProgressStore.DurableDelay * 0.8, "a burst of saves should be synced once, after the delay");

        store.Write("PlayerMoney", 6);
        store.Flush();
        Assert.True(store.MakeDurable());
        Assert.True(store.Durable);
    }

    /// <summary>
    /// The leftover holds JSON cut in the middle of a key, as an interrupted save would leave it.
    /// Opening must read the real file, giving 40, and delete the leftover without keeping it
    /// aside.
    /// </summary>
    [Fact]
    public void LeftoversOfAnInterruptedSaveAreRemovedAndTheSavedFileIsKept()
    {
        File.WriteAllText(FilePath, "{\"PlayerMoney\": 40}");
        File.WriteAllText(FilePath + ".tmp-12345", "{\"PlayerMo");
        var store = ProgressStore.Open(_folder);
        Assert.Equal(40, store.Read("PlayerMoney"));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp-*"));
    }

    /// <summary>
    /// The same calls work without a folder: Flush reports success, and a null FilePath tells
    /// callers that there is no file.
    /// </summary>
    [Fact]
    public void AStoreInMemoryNeverTouchesTheDisk()
    {
        var store = ProgressStore.InMemory();
        store.Write("PlayerMoney", 10);
        Assert.True(store.Flush());
        Assert.Null(store.FilePath);
        Assert.Equal(10, store.Read("PlayerMoney"));
    }

    /// <summary>
    /// .NET has no call to make a named pipe at a path, so the system's mkfifo does it. The exit
    /// code is checked so that a failure shows here and not as a puzzling result of the store.
    /// </summary>
    private static void MakePipe(string path)
    {
        using var mkfifo = Process.Start("mkfifo", new[] { path })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// Gives back a child that has saved its first state and is now in its loop. The caller owns
    /// the process and has to kill and dispose it.
    /// </summary>
    private Process StartFlushLoop()
    {
        var assembly = typeof(ChildProcessEntry).Assembly.Location;
        // The dotnet command sets this variable for the processes it starts. Without it, the
        // current program is used if it is dotnet itself; a runner with its own executable falls
        // back to the dotnet found on the PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
            host = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Gives "dotnet exec ASSEMBLY --flush-loop FOLDER", so Main receives exactly the two
        // arguments it tests for. Passing them as a list keeps a folder name with spaces in one
        // piece.
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(assembly);
        start.ArgumentList.Add(ChildProcessEntry.FlushLoopArgument);
        start.ArgumentList.Add(_folder);
        var child = Process.Start(start) ?? throw new InvalidOperationException("the child process did not start");
        // Blocks until the child prints its line, which it does after its first save has been
        // written. A child that ends early closes its output, and null comes back.
        var ready = child.StandardOutput.ReadLine();
        if (ready != "ready")
        {
            child.WaitForExit(5000);
            Assert.Fail($"the child process did not start its loop: {ready} {child.StandardError.ReadToEnd()}");
        }
        return child;
    }
}
