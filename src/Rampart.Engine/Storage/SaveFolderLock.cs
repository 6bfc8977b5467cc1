using Microsoft.Win32.SafeHandles;

namespace Rampart.Engine.Storage;

/// <summary>
/// Keeps a second copy of the game off a save folder in use: an exclusive lock held on the folder itself for as long
/// as the copy runs. The system drops it when the process ends, however it ends, so a crash never leaves the folder
/// locked. Works on a read-only folder too (nothing is written to take it).
/// </summary>
public sealed class SaveFolderLock : IDisposable
{
    /// <summary>Name of the lock file where a folder itself cannot be locked (systems other than Linux).</summary>
    public const string LockFileName = ".lock";

    private SafeFileHandle? _folderHandle;
    private FileStream? _lockFile;

    private SaveFolderLock(string folder, SafeFileHandle? folderHandle, FileStream? lockFile)
    {
        Folder = folder;
        _folderHandle = folderHandle;
        _lockFile = lockFile;
    }

    /// <summary>The locked folder.</summary>
    public string Folder { get; }

    /// <summary>
    /// Locks an existing folder. Returns the lock; or null with <paramref name="inUse"/> true when another copy holds it,
    /// or null with <paramref name="inUse"/> false when the folder cannot be opened at all (missing, not a folder), in
    /// which case there is nothing to protect and the caller goes on without a lock.
    /// </summary>
    public static SaveFolderLock? TryTake(string folder, out bool inUse)
    {
        inUse = false;
        if (UnixFiles.Available)
        {
            try
            {
                var handle = UnixFiles.OpenWithoutWaiting(folder, out _);
                if (handle == null) return null;
                if (UnixFiles.TryLock(handle, out _)) return new SaveFolderLock(folder, handle, null);
                handle.Dispose();
                inUse = true;
                return null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Fall through to the lock file below.
            }
        }
        try
        {
            var stream = new FileStream(Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new SaveFolderLock(folder, null, stream);
        }
        catch (IOException) when (Directory.Exists(folder))
        {
            inUse = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Releases the lock (also released by the system when the process ends).</summary>
    public void Dispose()
    {
        _folderHandle?.Dispose();
        _folderHandle = null;
        _lockFile?.Dispose();
        _lockFile = null;
    }
}
