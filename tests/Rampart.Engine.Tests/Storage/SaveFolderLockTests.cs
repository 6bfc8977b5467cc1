using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Storage;

namespace Rampart.Engine.Tests.Storage;

/// <summary>
/// Tests that let go of a save folder's lock and then take it again in this process. A child process another test is
/// starting at that moment holds a copy of every open file of this one until it runs its own program, the lock with
/// them, so for that moment the lock let go is still held; these tests run apart from every other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LockTakenAgainCollection
{
    public const string Name = "save folder lock taken again";
}

[Collection(LockTakenAgainCollection.Name)]
public sealed class SaveFolderLockTests : IDisposable
{
    private readonly DirectoryInfo _parent = Directory.CreateTempSubdirectory("rampart-lock-");

    private string Folder => Path.Combine(_parent.FullName, "save");

    public void Dispose() => _parent.Delete(recursive: true);

    [Fact]
    public void TheLockHoldsWhenTheSaveFolderIsDeletedAndMadeAgain()
    {
        if (!OperatingSystem.IsLinux()) return;
        var firstLock = GameHost.TakeSaveFolder(Folder, out var refusal);
        Assert.Null(refusal);
        Assert.True(firstLock!.HoldsName);
        var log = new Log();
        var first = ProgressStore.Open(Folder, log, firstLock);

        // The player deletes the folder while the game runs, and a second copy makes it again: it is turned away.
        Directory.Delete(Folder, recursive: true);
        Assert.Null(GameHost.TakeSaveFolder(Folder, out refusal));
        Assert.Contains("is in use by another copy of the game", refusal);
        Directory.Delete(Folder);

        // The first copy's next save makes the folder again under its lock, and locks the new folder too.
        first.Write("PlayerMoney", 70);
        Assert.True(first.Flush() && first.WaitForWrites(), first.SaveProblem);
        Assert.Equal(70, ProgressStore.Open(Folder).Read("PlayerMoney"));
        Assert.Null(SaveFolderLock.TryTake(Folder, out bool inUse));
        Assert.True(inUse);

        // Deleted again with no second copy about: the same.
        Directory.Delete(Folder, recursive: true);
        first.Write("PlayerMoney", 80);
        Assert.True(first.Flush() && first.WaitForWrites(), first.SaveProblem);
        Assert.Null(GameHost.TakeSaveFolder(Folder, out refusal));
        Assert.NotNull(refusal);

        // Once the first copy quits, the folder is free.
        first.Dispose();
        using var second = GameHost.TakeSaveFolder(Folder, out refusal);
        Assert.Null(refusal);
        Assert.NotNull(second);
        Assert.Equal(80, ProgressStore.Open(Folder).Read("PlayerMoney"));
    }

    [Fact]
    public void SettingsSavedAfterTheFolderWasDeletedMakeItAgainUnderTheGamesLock()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var host = GameHost.Headless(_ => { });
        Assert.Null(host.UseSaveFolder(Folder));
        var settings = host.Runtime.GetModule<SettingsStore>()!;
        settings.Open(Folder);
        Directory.Delete(Folder, recursive: true);

        Assert.True(settings.Change(settings.Current with { MusicVolume = 0.2f }));
        Assert.True(File.Exists(Path.Combine(Folder, SettingsStore.FileName)));
        Assert.Null(SaveFolderLock.TryTake(Folder, out bool inUse));
        Assert.True(inUse, "the folder made again is locked by the game that made it");
    }
}
