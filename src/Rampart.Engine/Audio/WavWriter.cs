/*
 * Streams float samples to disk as 16-bit WAV and reads such files back. Create opens the file and
 * the constructor writes a header for zero samples, which leaves the stream at byte 44, where the
 * sound data begins. Write converts and appends, then has the header rewritten in place once
 * enough samples have gathered; Dispose rewrites it a last time before closing. Read is
 * independent of the writer's state and walks the chunks of a whole file in memory.
 */
using System.Buffers.Binary;

namespace Rampart.Engine.Audio;

/// <summary>
/// Writes mono 16-bit PCM WAV at <see cref="SoundMixer.SampleRate"/>. The header's sizes are brought up to date about
/// once a second and on closing, so a file cut short by a crash still opens with what was written.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderBytes = 44;
    private readonly FileStream _stream;
    /// <summary>
    /// Its length must stay even: Write fills it two bytes at a time and flushes only when the fill
    /// equals the length exactly.
    /// </summary>
    private readonly byte[] _buffer = new byte[8192];
    private long _samples;
    /// <summary>
    /// Value of _samples when the header was last written; Write compares the two to decide when to
    /// refresh it.
    /// </summary>
    private long _samplesAtHeader;

    private WavWriter(string path, FileStream stream)
    {
        Path = path;
        _stream = stream;
        WriteHeader();
    }

    public string Path { get; }

    /// <summary>Samples written so far.</summary>
    public long Samples => _samples;

    /// <summary>Creates (or replaces) the file; throws IOException or UnauthorizedAccessException when it cannot.</summary>
    public static WavWriter Create(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        return new WavWriter(full, new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read));
    }

    /// <summary>Appends samples (-1..1; beyond is clamped).</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        int filled = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (!float.IsFinite(s)) s = 0f;
            // The clamp is symmetric, so 1 becomes 32767, -1 becomes -32767, and -32768 is never
            // written.
            short value = (short)Math.Clamp((int)MathF.Round(s * 32767f), -32767, 32767);
            BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(filled), value);
            filled += 2;
            if (filled == _buffer.Length)
            {
                _stream.Write(_buffer, 0, filled);
                filled = 0;
            }
        }
        if (filled > 0) _stream.Write(_buffer, 0, filled);
        _samples += samples.Length;
        // Comes after the flush and the count, so the header covers only samples already handed to
        // the stream.
        if (_samples - _samplesAtHeader >= SoundMixer.SampleRate) WriteHeader();
    }

    private void WriteHeader()
    {
        _samplesAtHeader = _samples;
        // The cap keeps both size fields within 32 bits. One second gives 88200 data bytes and a
        // RIFF size of 88236.
        long dataBytes = Math.Min(_samples * 2, uint.MaxValue - HeaderBytes);
        Span<byte> header = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)(dataBytes + HeaderBytes - 8));
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], SoundMixer.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], SoundMixer.SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], (uint)dataBytes);
        long end = _stream.Position;
        _stream.Position = 0;
        _stream.Write(header);
        // Back to the end of the data, so the next Write appends; on the first call the end is 0
        // and the maximum gives 44.
        _stream.Position = Math.Max(end, HeaderBytes);
    }

    public void Dispose()
    {
        WriteHeader();
        _stream.Dispose();
    }

    /// <summary>Reads a file written by this writer (or any mono 16-bit PCM WAV) back as samples -1..1.</summary>
    public static float[] Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < HeaderBytes || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path} is not a WAV file");
        int offset = 12;
        int channels = 1, bits = 16;
        while (offset + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan(offset, 4);
            // Limited to the bytes really present, so a data chunk claiming more than the file
            // holds yields the samples that are there.
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset + 4)), (uint)(bytes.Length - offset - 8));
            if (id.SequenceEqual("fmt "u8))
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(offset + 10));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(offset + 22));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (bits != 16 || channels < 1) throw new InvalidDataException($"{path} is not 16-bit PCM");
                int frames = size / (2 * channels);
                var samples = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    int sum = 0;
                    for (int c = 0; c < channels; c++) sum += BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(offset + 8 + (i * channels + c) * 2));
                    // Averages the channels into one: 32767 and 0 in stereo give 0.5.
                    samples[i] = sum / (32767f * channels);
                }
                return samples;
            }
            // Chunks are padded to even length: a size of 5 advances 14 bytes, header included.
            offset += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path} holds no sound data");
    }
}
