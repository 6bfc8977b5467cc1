/*
 * Checksums data with one table lookup per byte, using 256 entries that the static initialiser
 * computes once.
 */
namespace Rampart.Engine.Input;

/// <summary>The common 32-bit checksum (reflected polynomial 0xEDB88320), which a replay's blocks carry.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    public static uint Of(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        // Empty data gives 0, as this inverts the untouched start value.
        return ~crc;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            // Eight steps, one per bit from the lowest, fold byte i's whole effect into c.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }
}
