using Rampart.Engine.Storage;

namespace Rampart.Engine.Tests.Storage;

/// <summary>
/// The test assembly's own entry point. The test runner never calls it; the store tests start this assembly again as
/// a child process with "--flush-loop FOLDER" to have a process killed in the middle of its saves.
/// </summary>
public static class ChildProcessEntry
{
    public const string FlushLoopArgument = "--flush-loop";

    /// <summary>Keys written on every round; a file holding a flushed state has all of them equal.</summary>
    public static readonly string[] LoopKeys = { "PlayerMoney", "OwnedBlockCount", "Block_0_Type", "Block_0_Level", "Block_0_ArmorLevel", "Part_Wheel", "BodyArmorLevel" };

    public const string RoundKey = "Round";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == FlushLoopArgument) return FlushForever(args[1]);
        return 0;
    }

    private static int FlushForever(string folder)
    {
        var store = ProgressStore.Open(folder);
        int round = store.Read(RoundKey, 0);
        // The first state is on disk before the test starts its countdown to the kill.
        store.Write(RoundKey, round);
        foreach (var key in LoopKeys) store.Write(key, round);
        for (int i = 0; i < 200; i++) store.Write($"Padding_{i}", round);
        store.Flush();
        if (!store.WaitForWrites()) return 1;
        Console.WriteLine("ready");
        Console.Out.Flush();
        // A child whose test died with it stops by itself after a while.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            round++;
            store.Write(RoundKey, round);
            // Many keys and a padding block make each save long enough to be cut in the middle.
            foreach (var key in LoopKeys) store.Write(key, round);
            for (int i = 0; i < 200; i++) store.Write($"Padding_{i}", round);
            if (!store.Flush()) return 1;
        }
        return 0;
    }
}
