using System.Numerics;
using Pinvale.Engine.Audio;

namespace Pinvale.Presentation;

/// <summary>A sound heard during a roll: when, on which of the recorded sound sources, what and how loud (a stop has no clip).</summary>
public readonly record struct RecordedSound(float Time, int Source, AudioSourceAction Action, AudioClip? Clip, float Volume, bool Loop);

/// <summary>
/// The poses of a fixed set of objects (the ball, the pins, the pinsetter's deck) over one
/// roll, sampled as it ran, and the sounds heard: a recording, played back without any simulation.
/// Times are seconds of game time from the first sample. Memory grows with the samples up to
/// <see cref="MaxSamples"/>, which keeps a recording of the lane's twelve objects (or thirteen) under 1 MB;
/// later samples are refused.
/// </summary>
public sealed class RollRecording
{
    /// <summary>The most samples kept: about 48 s at 50 frames a second.</summary>
    public const int MaxSamples = 2400;

    /// <summary>The most sounds kept.</summary>
    public const int MaxSounds = 512;

    private const int FloatsPerPose = 7;

    private float[] times;
    private float[] poses;
    private readonly List<RecordedSound> sounds = new();

    public RollRecording(int bodies)
    {
        if (bodies < 1) throw new ArgumentOutOfRangeException(nameof(bodies), $"A recording has at least one object, got {bodies}.");
        Bodies = bodies;
        times = new float[64];
        poses = new float[64 * bodies * FloatsPerPose];
    }

    /// <summary>Objects per sample.</summary>
    public int Bodies { get; }

    /// <summary>Samples taken.</summary>
    public int Count { get; private set; }

    /// <summary>Seconds from the first sample to the last.</summary>
    public float Duration => Count == 0 ? 0f : times[Count - 1];

    /// <summary>The sounds heard, in order.</summary>
    public IReadOnlyList<RecordedSound> Sounds => sounds;

    /// <summary>The pins the roll knocked down (its count); −1 until the count.</summary>
    public int PinsDown { get; set; } = -1;

    /// <summary>Which player threw it (1 or 2).</summary>
    public int Player { get; set; } = 1;

    /// <summary>Bytes held by the samples and the sounds.</summary>
    public long Bytes => (times.Length + poses.Length) * sizeof(float) + (long)sounds.Capacity * 32;

    /// <summary>The time of sample <paramref name="index"/>.</summary>
    public float TimeOf(int index) => times[CheckIndex(index)];

    /// <summary>
    /// Adds a sample at <paramref name="time"/> (not before the last one) with one pose per object;
    /// false when the recording is full or the time goes back.
    /// </summary>
    public bool Add(float time, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Quaternion> rotations)
    {
        if (positions.Length != Bodies || rotations.Length != Bodies)
            throw new ArgumentException($"A sample of this recording has {Bodies} poses, got {positions.Length} positions and {rotations.Length} rotations.");
        if (Count >= MaxSamples || !float.IsFinite(time) || (Count > 0 && time < times[Count - 1])) return false;
        if (Count == times.Length) Grow();
        times[Count] = time;
        int o = Count * Bodies * FloatsPerPose;
        for (int i = 0; i < Bodies; i++, o += FloatsPerPose)
        {
            var p = positions[i];
            var q = rotations[i];
            poses[o] = p.X; poses[o + 1] = p.Y; poses[o + 2] = p.Z;
            poses[o + 3] = q.X; poses[o + 4] = q.Y; poses[o + 5] = q.Z; poses[o + 6] = q.W;
        }
        Count++;
        return true;
    }

    /// <summary>Notes a sound at <paramref name="time"/>; false when the recording holds its most.</summary>
    public bool AddSound(RecordedSound sound)
    {
        if (sounds.Count >= MaxSounds) return false;
        sounds.Add(sound);
        return true;
    }

    /// <summary>The pose of object <paramref name="body"/> in sample <paramref name="index"/>, exactly as recorded.</summary>
    public (Vector3 Position, Quaternion Rotation) Pose(int index, int body)
    {
        CheckIndex(index);
        if ((uint)body >= (uint)Bodies) throw new ArgumentOutOfRangeException(nameof(body), $"The recording has objects 0 … {Bodies - 1}, got {body}.");
        int o = (index * Bodies + body) * FloatsPerPose;
        return (new Vector3(poses[o], poses[o + 1], poses[o + 2]), new Quaternion(poses[o + 3], poses[o + 4], poses[o + 5], poses[o + 6]));
    }

    /// <summary>
    /// The poses at <paramref name="time"/>: between two samples, positions are blended and rotations
    /// turned along the shorter way; before the first and after the last, that sample's poses.
    /// </summary>
    public void PoseAt(float time, Span<Vector3> positions, Span<Quaternion> rotations)
    {
        if (positions.Length < Bodies || rotations.Length < Bodies) throw new ArgumentException($"Room for {Bodies} poses is needed.");
        if (Count == 0) throw new InvalidOperationException("An empty recording has no poses.");
        int hi = Array.BinarySearch(times, 0, Count, time);
        if (hi >= 0) { Copy(hi, positions, rotations); return; }
        hi = ~hi;
        if (hi == 0) { Copy(0, positions, rotations); return; }
        if (hi >= Count) { Copy(Count - 1, positions, rotations); return; }
        int lo = hi - 1;
        float span = times[hi] - times[lo];
        float t = span > 0f ? (time - times[lo]) / span : 0f;
        for (int i = 0; i < Bodies; i++)
        {
            var a = Pose(lo, i);
            var b = Pose(hi, i);
            positions[i] = Vector3.Lerp(a.Position, b.Position, t);
            rotations[i] = Quaternion.Slerp(a.Rotation, b.Rotation, t);
        }
    }

    /// <summary>
    /// The time the first of the objects <paramref name="from"/> … <paramref name="to"/> (the pins)
    /// has moved more than <paramref name="distance"/> metres from where it stood at the start, or
    /// null when none did (a gutter ball).
    /// </summary>
    public float? FirstMove(int from, int to, float distance)
    {
        if (Count == 0) return null;
        float d2 = distance * distance;
        for (int s = 0; s < Count; s++)
            for (int b = from; b <= to && b < Bodies; b++)
                if (Vector3.DistanceSquared(Pose(s, b).Position, Pose(0, b).Position) > d2) return times[s];
        return null;
    }

    private void Copy(int index, Span<Vector3> positions, Span<Quaternion> rotations)
    {
        for (int i = 0; i < Bodies; i++) (positions[i], rotations[i]) = Pose(index, i);
    }

    private int CheckIndex(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index), $"The recording has samples 0 … {Count - 1}, got {index}.");
        return index;
    }

    private void Grow()
    {
        int n = Math.Min(MaxSamples, times.Length * 2);
        Array.Resize(ref times, n);
        Array.Resize(ref poses, n * Bodies * FloatsPerPose);
    }
}
