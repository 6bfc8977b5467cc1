namespace Rampart.Engine.Storage;

/// <summary>
/// How both of the player's files (the progress and the settings) are kept aside when they cannot be used as they are:
/// the file itself moved to "NAME.bad-TIME" (a regular file that cannot be moved is copied instead), or, for a file
/// whose good values were read, a copy of the original bytes written under that name. Nothing here throws.
/// </summary>
internal static class KeptAside
{
    // Names tried when one made in the same millisecond is taken.
    private const int Attempts = 5;

    /// <summary>Moves (or, for a regular file that cannot be moved, copies) the file aside; where it went, or null with why not.</summary>
    public static string? SetAside(string path, FileKind kind, out string? failure)
    {
        failure = null;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            var candidate = Name(path, attempt);
            if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
            try
            {
                if (kind == FileKind.Folder) Directory.Move(path, candidate);
                else File.Move(path, candidate);
                return candidate;
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                failure = move.Message;
                // Moving can fail where copying works (a file held open elsewhere); a copy keeps the player's data just
                // as well. Only a regular file is copied: copying a pipe or a device would hang or never end.
                if (kind != FileKind.Regular) return null;
                try
                {
                    File.Copy(path, candidate);
                    return candidate;
                }
                catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
                {
                    failure = $"{move.Message}; {copy.Message}";
                    return null;
                }
            }
        }
        failure ??= "every name for a copy aside is taken";
        return null;
    }

    /// <summary>Writes a copy of a file's original bytes aside (the file stays in place); where it went, or null with why not.</summary>
    public static string? KeepCopy(string path, ReadOnlySpan<byte> original, out string? failure)
    {
        failure = null;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            var candidate = Name(path, attempt);
            try
            {
                using var copy = new FileStream(candidate, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                copy.Write(original);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate) || Directory.Exists(candidate))
            {
                // Taken by a copy made in the same millisecond: try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
                return null;
            }
        }
        failure ??= "every name for a copy aside is taken";
        return null;
    }

    /// <summary>The content without a leading UTF-8 byte-order mark.</summary>
    public static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes.AsMemory(3) : bytes;

    private static string Name(string path, int attempt)
    {
        var name = $"{path}.bad-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";
        return attempt == 0 ? name : $"{name}-{attempt + 1}";
    }
}
