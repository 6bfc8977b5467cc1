/*
 * Packs input snapshots into short change records and unpacks them again. Write compares two
 * snapshots, sets a flag for each value that differs, then emits the flagged values in a fixed
 * order; Read walks the same order and applies them to the snapshot it is given. The class holds
 * no state, so a record only has meaning on top of the snapshot left by the record before it, and
 * records must be replayed in sequence. Round puts live input on the step grid beforehand, which
 * is what lets the integer differences reproduce it exactly. The number helpers at the end carry
 * nearly all values.
 */
using System.Numerics;

namespace Rampart.Engine.Input;

/// <summary>
/// A tape's frames in bytes: each frame is the changes from one <see cref="InputSnapshot"/> to the next, led by a
/// word of flags saying which values follow. Numbers are variable-length (seven bits a byte), signed ones zigzagged;
/// stick, pointer, wheel and frame times are whole units (<see cref="StickUnits"/>, ...), so what is recorded is
/// exactly what is played.
/// </summary>
public static class InputTapeCodec
{
    /// <summary>Steps of a stick axis per unit (the recorded run drives on the rounded value too).</summary>
    public const float StickUnits = 2048f;

    /// <summary>Steps of a pointer or touch position per pixel.</summary>
    public const float PointerUnits = 4f;

    /// <summary>Steps of the mouse wheel per notch.</summary>
    public const float ScrollUnits = 64f;

    /// <summary>Steps of a frame's time per second: 1/60, 1/120, 1/144 and 1/240 s are whole steps.</summary>
    public const float TimeUnits = 7200f;

    /// <summary>
    /// The bit values are part of the byte format, so moving one changes how existing bytes are
    /// read. The flag word is itself variable-length: a record using only Time to PointerChanges
    /// (bits 0 to 6) has a one-byte word, while Buttons or anything above it makes it two.
    /// </summary>
    [Flags]
    private enum Changed
    {
        None = 0,
        Time = 1 << 0,
        LeftStick = 1 << 1,
        Keys = 1 << 2,
        Pilot = 1 << 3,
        PointerPosition = 1 << 4,
        Switches = 1 << 5,
        PointerChanges = 1 << 6,
        Buttons = 1 << 7,
        RightStick = 1 << 8,
        Scroll = 1 << 9,
        Touches = 1 << 10,
        Screen = 1 << 11,
        /// <summary>
        /// All twelve bits above, 4095. It must grow with each new flag, or Read refuses records
        /// that carry it.
        /// </summary>
        Known = (1 << 12) - 1,
    }

    /// <summary>A frame time rounded to whole steps, as the tape keeps it.</summary>
    public static float RoundTime(float seconds) => TimeStep(seconds) / TimeUnits;

    /// <summary>
    /// Clamps to 0..72000 steps, which is ten seconds. For example, 0.0167 s gives 120.24, rounds
    /// to 120, and plays back as 1/60 s.
    /// </summary>
    internal static int TimeStep(float seconds) => (int)Math.Clamp(MathF.Round(seconds * TimeUnits), 0f, TimeUnits * 10f);

    /// <summary>Rounds the state's sticks, pointer, wheel and touches to the tape's steps, in place.</summary>
    public static void Round(InputState input)
    {
        input.LeftStick = Round(input.LeftStick, StickUnits);
        input.RightStick = Round(input.RightStick, StickUnits);
        input.PointerPosition = Round(input.PointerPosition, PointerUnits);
        input.Scroll = MathF.Round(Finite(input.Scroll) * ScrollUnits) / ScrollUnits;
        var changes = input.PointerChanges;
        // The element is written back through its index because a with expression yields a changed
        // copy.
        for (int i = 0; i < changes.Count; i++) changes[i] = changes[i] with { Position = Round(changes[i].Position, PointerUnits) };
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++) touches[i] = touches[i] with { Position = Round(touches[i].Position, PointerUnits) };
    }

    private static Vector2 Round(Vector2 v, float units) => new(MathF.Round(Finite(v.X) * units) / units, MathF.Round(Finite(v.Y) * units) / units);

    /// <summary>
    /// NaN and infinities become 0. The limit of a million also keeps the finest grid inside an
    /// int: 1e6 × 2048 is 2.048 billion, just under the 2.147 billion maximum.
    /// </summary>
    private static float Finite(float f) => float.IsFinite(f) ? Math.Clamp(f, -1e6f, 1e6f) : 0f;

    /// <summary>
    /// Stick, pointer and wheel units are powers of two, so a value already on the grid multiplies
    /// back to its whole step without error. The rounding only matters for a value that skipped
    /// Round.
    /// </summary>
    private static int Units(float f, float units) => (int)MathF.Round(f * units);

    /// <summary>
    /// Writes the changes from <paramref name="before"/> to <paramref name="now"/>; with <paramref name="timeStep"/>
    /// (null for none) the frame's time when it differs from <paramref name="lastTimeStep"/>; <paramref name="pilot"/>
    /// says a second record, the pilot's, follows.
    /// </summary>
    internal static void Write(Stream output, InputSnapshot before, InputSnapshot now, int? timeStep, int lastTimeStep, bool pilot)
    {
        // The flags have to be complete before anything is written, since their word leads the
        // record.
        var flags = Changed.None;
        if (timeStep is int t && t != lastTimeStep) flags |= Changed.Time;
        if (now.LeftStick != before.LeftStick) flags |= Changed.LeftStick;
        // The toggle counts are kept because they serve twice: to decide the flag here and as the
        // length prefix in WriteToggles.
        int keys = Toggled(before.Keys, now.Keys), buttons = Toggled(before.Buttons, now.Buttons);
        if (keys > 0) flags |= Changed.Keys;
        if (pilot) flags |= Changed.Pilot;
        if (now.PointerPosition != before.PointerPosition) flags |= Changed.PointerPosition;
        if (Switches(now) != Switches(before)) flags |= Changed.Switches;
        if (!InputSnapshot.SameChanges(now.PointerChanges, before.PointerChanges)) flags |= Changed.PointerChanges;
        if (buttons > 0) flags |= Changed.Buttons;
        if (now.RightStick != before.RightStick) flags |= Changed.RightStick;
        if (now.Scroll != before.Scroll) flags |= Changed.Scroll;
        if (!InputSnapshot.SameTouches(now.Touches, before.Touches)) flags |= Changed.Touches;
        if (now.ScreenWidth != before.ScreenWidth || now.ScreenHeight != before.ScreenHeight) flags |= Changed.Screen;

        WriteNumber(output, (uint)flags);
        // The step is written whole rather than as a difference. The flag is only set when
        // timeStep has a value, so the null-forgiving access holds.
        if ((flags & Changed.Time) != 0) WriteNumber(output, (uint)timeStep!.Value);
        if ((flags & Changed.LeftStick) != 0) WriteDelta(output, before.LeftStick, now.LeftStick, StickUnits);
        if ((flags & Changed.Keys) != 0) WriteToggles(output, before.Keys, now.Keys, keys);
        if ((flags & Changed.PointerPosition) != 0) WriteDelta(output, before.PointerPosition, now.PointerPosition, PointerUnits);
        // All four switches go out together even when one changed, so Read can assign them without
        // knowing the earlier ones.
        if ((flags & Changed.Switches) != 0) output.WriteByte(Switches(now));
        if ((flags & Changed.PointerChanges) != 0)
        {
            // The list is replaced as a whole, with positions measured from zero instead of from
            // the previous frame. A list that has just emptied is written as a count of 0, which
            // makes Read clear it.
            WriteNumber(output, (uint)now.PointerChanges.Count);
            foreach (var change in now.PointerChanges)
            {
                output.WriteByte(change.Down ? (byte)1 : (byte)0);
                WriteDelta(output, Vector2.Zero, change.Position, PointerUnits);
            }
        }
        if ((flags & Changed.Buttons) != 0) WriteToggles(output, before.Buttons, now.Buttons, buttons);
        if ((flags & Changed.RightStick) != 0) WriteDelta(output, before.RightStick, now.RightStick, StickUnits);
        if ((flags & Changed.Scroll) != 0) WriteSigned(output, Units(now.Scroll, ScrollUnits));
        if ((flags & Changed.Touches) != 0)
        {
            WriteNumber(output, (uint)now.Touches.Count);
            foreach (var touch in now.Touches)
            {
                // Signed, so a negative id survives and small ones of either sign stay short.
                WriteSigned(output, touch.Id);
                WriteDelta(output, Vector2.Zero, touch.Position, PointerUnits);
            }
        }
        if ((flags & Changed.Screen) != 0)
        {
            // A negative size is written as 0, because the cast to uint would turn it into a huge
            // number. Both sides are sent even if only one changed.
            WriteNumber(output, (uint)Math.Max(0, now.ScreenWidth));
            WriteNumber(output, (uint)Math.Max(0, now.ScreenHeight));
        }
    }

    /// <summary>
    /// Reads one record into <paramref name="now"/>, which holds the values before it. Returns false (and leaves
    /// <paramref name="now"/> in any state) when the bytes end or make no sense.
    /// </summary>
    internal static bool Read(ReadOnlySpan<byte> data, ref int at, InputSnapshot now, ref int timeStep, out bool pilot)
    {
        pilot = false;
        // An unknown bit ends the read, since the length of its value can't be known and
        // everything after it would be misplaced.
        if (!ReadNumber(data, ref at, out uint word) || (word & ~(uint)Changed.Known) != 0) return false;
        var flags = (Changed)word;
        pilot = (flags & Changed.Pilot) != 0;
        if ((flags & Changed.Time) != 0)
        {
            // Same ceiling as TimeStep. Without the flag, timeStep keeps the caller's value, so an
            // unchanged frame time costs no bytes.
            if (!ReadNumber(data, ref at, out uint step) || step > TimeUnits * 10f) return false;
            timeStep = (int)step;
        }
        if ((flags & Changed.LeftStick) != 0 && !ReadDelta(data, ref at, ref now.LeftStick, StickUnits)) return false;
        if ((flags & Changed.Keys) != 0 && !ReadToggles(data, ref at, now.Keys)) return false;
        if ((flags & Changed.PointerPosition) != 0 && !ReadDelta(data, ref at, ref now.PointerPosition, PointerUnits)) return false;
        if ((flags & Changed.Switches) != 0)
        {
            // Only four bits are defined, so anything over 15 is refused.
            if (at >= data.Length || data[at] > 15) return false;
            byte bits = data[at++];
            now.GamepadConnected = (bits & 1) != 0;
            now.PointerHovers = (bits & 2) != 0;
            now.PointerDown = (bits & 4) != 0;
            now.WindowFocused = (bits & 8) != 0;
        }
        if ((flags & Changed.PointerChanges) != 0)
        {
            // The count is checked before the list is cleared, so a corrupt one can't drive a long
            // loop.
            if (!ReadNumber(data, ref at, out uint count) || count > 64) return false;
            now.PointerChanges.Clear();
            for (int i = 0; i < count; i++)
            {
                if (at >= data.Length || data[at] > 1) return false;
                bool down = data[at++] == 1;
                var position = Vector2.Zero;
                if (!ReadDelta(data, ref at, ref position, PointerUnits)) return false;
                now.PointerChanges.Add(new PointerChange(down, position));
            }
        }
        if ((flags & Changed.Buttons) != 0 && !ReadToggles(data, ref at, now.Buttons)) return false;
        if ((flags & Changed.RightStick) != 0 && !ReadDelta(data, ref at, ref now.RightStick, StickUnits)) return false;
        if ((flags & Changed.Scroll) != 0)
        {
            if (!ReadSigned(data, ref at, out int scroll)) return false;
            now.Scroll = scroll / ScrollUnits;
        }
        if ((flags & Changed.Touches) != 0)
        {
            if (!ReadNumber(data, ref at, out uint count) || count > 64) return false;
            now.Touches.Clear();
            for (int i = 0; i < count; i++)
            {
                var position = Vector2.Zero;
                if (!ReadSigned(data, ref at, out int id) || !ReadDelta(data, ref at, ref position, PointerUnits)) return false;
                now.Touches.Add(new Touch(id, position));
            }
        }
        if ((flags & Changed.Screen) != 0)
        {
            if (!ReadNumber(data, ref at, out uint width) || !ReadNumber(data, ref at, out uint height) || width > 65536 || height > 65536) return false;
            now.ScreenWidth = (int)width;
            now.ScreenHeight = (int)height;
        }
        return true;
    }

    private static byte Switches(InputSnapshot s) =>
        (byte)((s.GamepadConnected ? 1 : 0) | (s.PointerHovers ? 2 : 0) | (s.PointerDown ? 4 : 0) | (s.WindowFocused ? 8 : 0));

    /// <summary>
    /// Expects before to be at least as long as now; a shorter one throws.
    /// </summary>
    private static int Toggled(bool[] before, bool[] now)
    {
        int count = 0;
        for (int i = 0; i < now.Length; i++)
            if (now[i] != before[i]) count++;
        return count;
    }

    /// <summary>
    /// Writes just the indices that flipped, not their new states: key 3 pressed and key 10
    /// released gives 2, 3, 10. The count must come from Toggled on the same two arrays.
    /// </summary>
    private static void WriteToggles(Stream output, bool[] before, bool[] now, int count)
    {
        WriteNumber(output, (uint)count);
        for (int i = 0; i < now.Length; i++)
            if (now[i] != before[i]) WriteNumber(output, (uint)i);
    }

    private static bool ReadToggles(ReadOnlySpan<byte> data, ref int at, bool[] values)
    {
        if (!ReadNumber(data, ref at, out uint count) || count > values.Length) return false;
        for (int i = 0; i < count; i++)
        {
            if (!ReadNumber(data, ref at, out uint index) || index >= values.Length) return false;
            // Flipping gives the right state only if values still holds the previous frame. An
            // index listed twice cancels itself out.
            values[index] = !values[index];
        }
        return true;
    }

    /// <summary>
    /// Subtracts whole steps instead of rounding the difference, so no error builds up over many
    /// frames. A pointer going from 10.25 to 12.5 pixels goes from step 41 to 50 and writes 9.
    /// </summary>
    private static void WriteDelta(Stream output, Vector2 before, Vector2 now, float units)
    {
        WriteSigned(output, Units(now.X, units) - Units(before.X, units));
        WriteSigned(output, Units(now.Y, units) - Units(before.Y, units));
    }

    private static bool ReadDelta(ReadOnlySpan<byte> data, ref int at, ref Vector2 value, float units)
    {
        if (!ReadSigned(data, ref at, out int dx) || !ReadSigned(data, ref at, out int dy)) return false;
        // Reverses WriteDelta: 10.25 is step 41, plus 9 is 50, and 50 / 4 gives 12.5. The value is
        // left alone unless both parts were read.
        value = new Vector2((Units(value.X, units) + dx) / units, (Units(value.Y, units) + dy) / units);
        return true;
    }

    /// <summary>
    /// Low seven bits first, with the high bit set on every byte but the last: 300 becomes 0xAC,
    /// 0x02. A full uint takes five bytes.
    /// </summary>
    internal static void WriteNumber(Stream output, uint value)
    {
        while (value >= 0x80)
        {
            output.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        output.WriteByte((byte)value);
    }

    internal static bool ReadNumber(ReadOnlySpan<byte> data, ref int at, out uint value)
    {
        value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= data.Length) return false;
            byte b = data[at++];
            value |= (uint)(b & 0x7F) << shift;
            // Four groups fill 28 bits, so a fifth byte may add only four more and must be below
            // 16; a larger one would overflow the uint.
            if ((b & 0x80) == 0) return shift < 28 || b < 16;
        }
        return false;
    }

    /// <summary>
    /// The right shift is all ones for a negative value, so -1, 1, -2 become 1, 2, 3.
    /// </summary>
    internal static void WriteSigned(Stream output, int value) => WriteNumber(output, (uint)((value << 1) ^ (value >> 31)));

    internal static bool ReadSigned(ReadOnlySpan<byte> data, ref int at, out int value)
    {
        bool ok = ReadNumber(data, ref at, out uint raw);
        // The lowest bit holds the sign: raw 3 gives 1 ^ -1, which is -2. On failure the value is
        // still assigned but means nothing.
        value = (int)(raw >> 1) ^ -(int)(raw & 1);
        return ok;
    }
}
