using System.Numerics;
using Rampart.Engine.Maths;

namespace Rampart.Engine.Rendering;

/// <summary>One key of a track: a time in seconds from the clip's start and a value (a local position, or Euler degrees).</summary>
public readonly record struct AnimationKey(float Time, Vector3 Value);

/// <summary>What a track drives on its child object.</summary>
public enum AnimationChannel
{
    /// <summary>The child's local position, in its parent's units.</summary>
    LocalPosition,

    /// <summary>The child's local rotation; keys are Euler angles in degrees.</summary>
    LocalRotation,
}

/// <summary>Keys of one channel of one named child, in time order; values between keys are interpolated linearly (rotations spherically).</summary>
public sealed class AnimationTrack
{
    internal AnimationTrack(string target, AnimationChannel channel, AnimationKey[] keys)
    {
        Target = target;
        Channel = channel;
        Array.Sort(keys, static (a, b) => a.Time.CompareTo(b.Time));
        Times = new float[keys.Length];
        Positions = new Vector3[keys.Length];
        Rotations = new Quaternion[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            Times[i] = keys[i].Time;
            Positions[i] = keys[i].Value;
            Rotations[i] = Maths.Rotations.Euler(keys[i].Value);
        }
        Arcs = new Arc[Math.Max(0, keys.Length - 1)];
        for (int i = 0; i < Arcs.Length; i++) Arcs[i] = Arc.Between(Rotations[i], Rotations[i + 1]);
    }

    /// <summary>Name of the child object driven (searched depth first below the controller's object).</summary>
    public string Target { get; }

    public AnimationChannel Channel { get; }

    internal float[] Times { get; }
    internal Vector3[] Positions { get; }
    internal Quaternion[] Rotations { get; }

    internal Vector3 SamplePosition(float t)
    {
        int i = Span(t, out float f);
        return f <= 0f ? Positions[i] : Vector3.Lerp(Positions[i], Positions[i + 1], f);
    }

    /// <summary>The rotation at <paramref name="t"/>, reusing the sines of the last step when it had the same angle and share.</summary>
    internal Quaternion SampleRotation(float t, ref ArcSines sines)
    {
        int i = Span(t, out float f);
        return f <= 0f ? Rotations[i] : Arcs[i].At(Rotations[i], Rotations[i + 1], f, ref sines);
    }

    // The turn from each key to the next, worked out once: a frame's spherical step then costs two sines instead of an
    // arc cosine and three sines, and comes out the same to the bit as the step worked out whole.
    internal Arc[] Arcs { get; }

    /// <summary>The weights of a spherical step through an angle at a share of the way, kept for the next track that takes the same step.</summary>
    internal readonly struct ArcSines
    {
        private readonly float _angle, _share;
        private readonly bool _set;

        public ArcSines(float angle, float share, float from, float to)
        {
            _angle = angle;
            _share = share;
            From = from;
            To = to;
            _set = true;
        }

        public float From { get; }
        public float To { get; }

        // The inverse sine follows from the angle, so the angle and the share settle the weights.
        public bool Holds(float angle, float share) => _set && Same(angle, _angle) && Same(share, _share);

        private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    }

    /// <summary>The angle between two keys' rotations and what a spherical step between them needs of it.</summary>
    internal readonly struct Arc
    {
        private const float Straight = 1e-6f;
        private readonly float _angle;
        private readonly float _inverseSine;
        private readonly bool _opposite;
        private readonly bool _straight;

        private Arc(float angle, float inverseSine, bool opposite, bool straight)
        {
            _angle = angle;
            _inverseSine = inverseSine;
            _opposite = opposite;
            _straight = straight;
        }

        public static Arc Between(Quaternion from, Quaternion to)
        {
            float cos = Quaternion.Dot(from, to);
            // The shorter way round: a rotation and its negation are the same turn.
            bool opposite = cos < 0f;
            if (opposite) cos = -cos;
            // Keys nearly alike are stepped along the straight line between them.
            if (cos > 1f - Straight) return new Arc(0f, 0f, opposite, straight: true);
            float angle = MathF.Acos(cos);
            return new Arc(angle, 1f / MathF.Sin(angle), opposite, straight: false);
        }

        /// <summary>The rotation a share <paramref name="f"/> of the way from <paramref name="from"/> to <paramref name="to"/>, the keys this arc joins.</summary>
        public Quaternion At(Quaternion from, Quaternion to, float f, ref ArcSines sines)
        {
            float a, b;
            if (_straight)
            {
                a = 1f - f;
                b = _opposite ? -f : f;
            }
            else
            {
                // Mirrored limbs swing through the same angle at the same moment: their sines are worked out once.
                if (!sines.Holds(_angle, f))
                {
                    sines = new ArcSines(_angle, f,
                        MathF.Sin((1f - f) * _angle) * _inverseSine, MathF.Sin(f * _angle) * _inverseSine);
                }
                a = sines.From;
                b = sines.To;
                if (_opposite) b = -b;
            }
            return new Quaternion(a * from.X + b * to.X, a * from.Y + b * to.Y, a * from.Z + b * to.Z, a * from.W + b * to.W);
        }
    }

    /// <summary>The key at or before <paramref name="t"/> and the fraction towards the next one (0 before the first key and after the last).</summary>
    private int Span(float t, out float fraction)
    {
        var times = Times;
        fraction = 0f;
        if (times.Length == 1 || t <= times[0]) return 0;
        int last = times.Length - 1;
        if (t >= times[last]) return last;
        int i = 0;
        while (i < last - 1 && t >= times[i + 1]) i++;
        float span = times[i + 1] - times[i];
        fraction = span > 1e-6f ? (t - times[i]) / span : 1f;
        return i;
    }
}

/// <summary>
/// A clip: keyframed local positions and rotations of named children over <see cref="Length"/> seconds, played in a
/// loop or once. Built once (in content) and shared by every controller that plays it.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();

    /// <param name="name">Name of the clip, for the log and for tests.</param>
    /// <param name="length">Seconds of one play; at least 0.01.</param>
    /// <param name="looping">Starts again at the end (true) or plays once and ends (false).</param>
    public AnimationClip(string name, float length, bool looping)
    {
        Name = name;
        Length = float.IsFinite(length) ? MathF.Max(0.01f, length) : 1f;
        Looping = looping;
    }

    public string Name { get; }

    /// <summary>Seconds of one play.</summary>
    public float Length { get; }

    /// <summary>Whether the clip starts again when it reaches its end.</summary>
    public bool Looping { get; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Adds keys of a child's local position; returns the clip, so tracks can be chained.</summary>
    public AnimationClip Position(string target, params (float Time, Vector3 Value)[] keys) => Add(target, AnimationChannel.LocalPosition, keys);

    /// <summary>Adds keys of a child's local rotation, in Euler degrees; returns the clip.</summary>
    public AnimationClip Rotation(string target, params (float Time, Vector3 Degrees)[] keys) => Add(target, AnimationChannel.LocalRotation, keys);

    private AnimationClip Add(string target, AnimationChannel channel, (float Time, Vector3 Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException($"clip '{Name}': a track of '{target}' needs at least one key");
        var converted = new AnimationKey[keys.Length];
        for (int i = 0; i < keys.Length; i++) converted[i] = new AnimationKey(keys[i].Time, keys[i].Value);
        _tracks.Add(new AnimationTrack(target, channel, converted));
        return this;
    }

    public override string ToString() => Name;
}
