/*
 * Checks the host that wraps a Runtime in a frame loop, the reading of the command line, and the
 * rules for save and output paths. GameHostTests runs headless hosts on a one-object scene and
 * feeds argument lists to GameOptions.Parse. SaveFolderTests works on real files in a temporary
 * folder: hosts claim it with UseSaveFolder, and CheckPaths judges options that Parse has already
 * accepted. Hosts are disposed by using, which also frees a claimed save folder for the next host.
 */
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Key = Rampart.Engine.Input.Key;

namespace Rampart.Engine.Tests.Hosting;

public class GameHostTests
{
    private sealed class KeyWatcher : Component
    {
        public int FramesWithSpace;
        protected override void OnUpdate()
        {
            if (Input.IsDown(Key.Space)) FramesWithSpace++;
        }
    }

    /// <summary>Registers the scene "Only": one object of that name carrying a <typeparamref name="T"/>.</summary>
    private static Action<SceneManager> SceneOfOne<T>(string name) where T : Component, new() => scenes => scenes.Register("Only", () =>
    {
        var content = new SceneContent();
        content.Add(new SceneObject(name)).AddComponent<T>();
        return content;
    });

    [Fact]
    public void AHeadlessHostRunsTheRealFrameLoopWithInputSetByHand()
    {
        using var host = GameHost.Headless(SceneOfOne<KeyWatcher>("watcher"), width: 720, height: 1280);
        Assert.True(host.LoadScene("Only"));
        // The feed sets the key from the frame count, so Space is down for frames 0 to 9 and up
        // from then on. That gives the 10 frames counted below, out of 30.
        host.HeadlessScreen!.InputFeed = input => input.SetKey(Key.Space, host.Runtime.Time.FrameCount < 10);
        host.RunFrames(30);
        Assert.Equal(30, host.Runtime.Time.FrameCount);
        Assert.Equal(30, host.HeadlessScreen.PresentedFrames);
        Assert.Equal(10, host.FindFirst<KeyWatcher>()!.FramesWithSpace);
        Assert.True(host.Runtime.Screen.IsPortrait);
        // A headless frame lasts a fixed sixtieth of a second, so 30 frames make half a second
        // however fast the test runs.
        Assert.Equal(0.5f, host.Runtime.Time.Time, 3);
        // Only one scene is registered, so index 5 is refused with false.
        Assert.False(host.LoadScene(5));
    }

    private sealed class Litterer : Component
    {
        /// <summary>
        /// Storing each array in a static field keeps the allocation from being optimised away, and
        /// the next store turns the previous array into garbage. On 64-bit .NET an array of 232
        /// bytes takes 256 with its header, so 1024 of them make 256 KB a frame.
        /// </summary>
        public static object? Kept;
        protected override void OnUpdate()
        {
            // In small pieces, as a frame's garbage goes (a large one would go to the large objects' heap).
            for (int i = 0; i < 1024; i++) Kept = new byte[232];
        }
    }

    [Fact]
    public void AHostAsksForAYoungCollectionOnceItsBudgetIsAllocated()
    {
        // Every frame leaves a quarter of a megabyte of garbage: with a budget of one megabyte the host collects
        // every four frames or so, whatever the runtime's own, far larger budget would wait for.
        using var host = GameHost.Headless(SceneOfOne<Litterer>("litterer"));
        Assert.True(host.LoadScene("Only"));
        // The test sets no budget itself, so it relies on the default being in force.
        Assert.Equal(GameHost.DefaultYoungCollectionBytes, host.YoungCollectionBytes);
        // Runs the first frames before counting, to keep start-up allocations out of the measured
        // stretch.
        host.RunFrames(2);
        int before = GC.CollectionCount(0);
        host.RunFrames(40);
        // 40 frames leave about 10 MB, so one collection per megabyte gives around ten; asking for
        // 8 leaves room for some that come a frame late.
        Assert.True(GC.CollectionCount(0) - before >= 8, $"{GC.CollectionCount(0) - before} young collections in 40 frames");
    }

    /// <summary>
    /// Each row holds a label for failure messages, the arguments, and a piece of the expected
    /// refusal, or null where the line must be accepted. Note the pair of rules on values that
    /// begin with a dash: -4 is a good seed, but the name of an option is refused as a value.
    /// </summary>
    public static TheoryData<string, string[], string?> CommandLines => new()
    {
        { "nothing", Array.Empty<string>(), null },
        { "headless run", new[] { "--headless", "--frames", "300", "--scene", "GameScene" }, null },
        { "portrait", new[] { "--size", "720x1280" }, null },
        { "unknown option", new[] { "--fly" }, "unknown option '--fly'" },
        { "frames of zero", new[] { "--frames", "0" }, "--frames" },
        { "frames missing", new[] { "--frames" }, "--frames" },
        { "bad size", new[] { "--size", "big" }, "--size" },
        { "screenshot without frames", new[] { "--screenshot", "a.png" }, "--screenshot goes with --frames N" },
        { "screenshot without a window", new[] { "--headless", "--frames", "5", "--screenshot", "a.png" }, "--screenshot needs the window" },
        { "seed", new[] { "--seed", "-4" }, null },
        { "an option as the value of another", new[] { "--scene", "--headless" }, "--scene needs NAME, not the option '--headless'" },
        { "help as a value", new[] { "--save-dir", "-h" }, "--save-dir needs DIR, not the option '-h'" },
        { "help after a bad option still refuses it", new[] { "--fly", "--help" }, "unknown option '--fly'" },
        { "help", new[] { "--help" }, null },
        { "a frame rate limit", new[] { "--max-fps", "30" }, null },
        { "no frame rate limit", new[] { "--max-fps", "0" }, null },
        { "a frame rate limit too high", new[] { "--max-fps", "5000" }, "--max-fps needs a whole number from 0 to 1000" },
        { "short help", new[] { "-h" }, null },
        { "the balance table", new[] { "--balance", "--runs", "3", "--out", "tables" }, null },
        { "runs without the balance table", new[] { "--runs", "3" }, "--runs and --out go with --balance" },
        { "out without the balance table", new[] { "--out", "tables" }, "--runs and --out go with --balance" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void TheCommandLineIsReadOrRefusedWithAReason(string name, string[] args, string? error)
    {
        // Parse gives either options or null with a reason. Only a part of the reason is compared,
        // so the wording around it may change.
        var options = GameOptions.Parse(args, out var reason);
        if (error == null)
        {
            Assert.True(options != null, $"{name}: {reason}");
        }
        else
        {
            Assert.Null(options);
            Assert.Contains(error, reason);
        }
    }

    /// <summary>
    /// The bad value after --help would be refused if it were read, so a null error shows that
    /// reading stopped. Options before --help are still checked, as the "--fly" row above shows.
    /// </summary>
    [Fact]
    public void HelpStopsTheReadingAndTheUsageNamesEveryOption()
    {
        var options = GameOptions.Parse(new[] { "--headless", "--help", "--frames", "zero" }, out var error)!;
        Assert.Null(error);
        Assert.True(options.ShowHelp);
        // Goes through the option table itself, so an option added there but left out of the usage
        // text fails here.
        foreach (var option in GameOptions.Table) Assert.Contains(option.Name, GameOptions.Usage);
    }

    [Fact]
    public void AHeadlessRunReadsItsOptions()
    {
        var options = GameOptions.Parse(new[] { "--headless", "--frames", "300", "--scene", "GameScene", "--size", "720x1280", "--seed", "-4" }, out _)!;
        Assert.True(options.Headless);
        Assert.Equal(300, options.Frames);
        Assert.Equal("GameScene", options.Scene);
        Assert.Equal((720, 1280), (options.Width, options.Height));
        Assert.Equal(-4, options.Seed);
    }
}

/// <summary>
/// Covers the claim on a save folder and the checks made on paths before a run. Tests that share an
/// xUnit collection do not run in parallel with each other, so these keep out of the way of the
/// storage tests in the same one.
/// </summary>
[Collection(Storage.LockTakenAgainCollection.Name)]
public class SaveFolderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets a folder name of its own.
    /// Nothing is created here; the tests do that.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rampart-folder-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made raises DirectoryNotFoundException, which is an IOException,
        // so it is passed over too.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The scene is empty because these tests use only the host's store.
    /// </summary>
    private static GameHost Host() => GameHost.Headless(scenes => scenes.Register("Only", () => new SceneContent()));

    [Fact]
    public void ASecondHostOnTheSameFolderIsTurnedAwayWithoutTouchingItsFiles()
    {
        // The block sets how long the first host lives: it must still hold the folder while the
        // second one tries, and must have let go before the third.
        using (var first = Host())
        {
            // Null means the folder was taken; a refusal comes back as text rather than as an
            // exception.
            Assert.Null(first.UseSaveFolder(_folder));
            first.Store.Write("PlayerMoney", 10);
            Assert.True(first.Store.Flush());
            // The first copy's save in flight: the second copy must not remove it.
            var live = Path.Combine(_folder, Rampart.Engine.Storage.ProgressStore.FileName + ".tmp-999999");
            File.WriteAllText(live, "{");

            using var second = Host();
            var refusal = second.UseSaveFolder(_folder);
            Assert.NotNull(refusal);
            Assert.Contains("is in use by another copy of the game", refusal);
            Assert.True(File.Exists(live));
            // The refused host has no file behind its store, so it has nowhere in this folder to
            // write.
            Assert.Null(second.Store.FilePath);
            File.Delete(live);
        }

        // Once the first copy is gone the folder is free again, with its progress.
        using var third = Host();
        Assert.Null(third.UseSaveFolder(_folder));
        // The third host has a store of its own, so the 10 can only have come from the file that
        // the first one flushed.
        Assert.Equal(10, third.Store.Read("PlayerMoney"));
    }

    /// <summary>
    /// FILE and FOLDER are replaced by real paths when the test runs, as the folder's name is not
    /// known here. The last column is part of the refusal, or null where the path is acceptable.
    /// The /proc rows need Linux, where no folder can be made in there.
    /// </summary>
    public static TheoryData<string, string[], string?> Paths => new()
    {
        { "a save folder that is a file", new[] { "--save-dir", "FILE" }, "is a file, not a folder" },
        { "a save folder under a file", new[] { "--save-dir", "FILE/inside" }, "lies under the file" },
        { "a screenshot under a file", new[] { "--frames", "1", "--screenshot", "FILE/shots/a.png" }, "a file stands in its path" },
        { "a screenshot that is no PNG", new[] { "--frames", "1", "--screenshot", "FOLDER/a.jpg" }, "does not end in .png" },
        { "a screenshot in a new folder", new[] { "--frames", "1", "--screenshot", "FOLDER/new/a.png" }, null },
        { "a new save folder", new[] { "--save-dir", "FOLDER/new/save" }, null },
        { "a save folder that cannot be made", new[] { "--save-dir", "/proc/1/x" }, "cannot be made: the folder /proc/1 cannot be written" },
        { "a save folder that cannot be written", new[] { "--save-dir", "/proc/1" }, "--save-dir /proc/1 cannot be written" },
        { "a sound file under a file", new[] { "--audio-out", "FILE/a.wav" }, "a file stands in its path" },
        { "a sound file in a new folder", new[] { "--audio-out", "FOLDER/new/a.wav" }, null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void PathsThatCannotWorkAreRefusedBeforeAnythingIsMade(string name, string[] args, string? refusal)
    {
        Directory.CreateDirectory(_folder);
        // An ordinary file where a path needs a folder, which is what the FILE rows run into.
        var file = Path.Combine(_folder, "a-file");
        File.WriteAllText(file, "x");
        // The replacement is case-sensitive, so the lower-case "folder" inside the inserted path
        // is left alone. Parsing must succeed in every row, because the paths are judged only by
        // CheckPaths.
        var options = GameOptions.Parse(args.Select(a => a.Replace("FILE", file).Replace("FOLDER", _folder)).ToArray(), out var error)!;
        Assert.True(options != null, error);
        var found = options.CheckPaths();
        // An acceptable path gives null. The label and the unexpected refusal are shown if it does
        // not.
        if (refusal == null) Assert.True(found == null, $"{name}: {found}");
        else Assert.Contains(refusal, found);
        // Checking makes nothing.
        Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(_folder));
    }
}
