using System.Numerics;

namespace Varesh.Content.Models.Animation;

/// <summary>How a sampler fills the time between two keys.</summary>
public enum Interpolation
{
    Step,
    Linear,
    CubicSpline,
}

/// <summary>
/// Key times and values of one animated property, sampled as glTF defines it: before the first
/// key the first value holds, after the last the last; STEP keeps a key's value until the next,
/// LINEAR interpolates (rotations along the shorter arc), CUBICSPLINE follows the Hermite curve
/// through each key's value with its in- and out-tangents scaled by the key interval. Rotations
/// come out normalised. Immutable; sampling allocates nothing.
/// </summary>
public sealed class AnimationSampler
{
    /// <param name="times">Strictly increasing key times in seconds, at least one.</param>
    /// <param name="values"><paramref name="width"/> numbers a key; three times that with CUBICSPLINE (in-tangent, value, out-tangent).</param>
    /// <param name="width">Numbers a value: 3 for translation and scale, 4 for a rotation (x, y, z, w), the target count for morph weights.</param>
    public AnimationSampler(Interpolation interpolation, float[] times, float[] values, int width, bool isRotation = false)
    {
        if (times.Length == 0) throw new ArgumentException("A sampler needs a key.", nameof(times));
        for (var i = 1; i < times.Length; i++)
            if (!(times[i] > times[i - 1])) throw new ArgumentException("Key times must increase.", nameof(times));
        if (isRotation && width != 4) throw new ArgumentException("A rotation has four numbers.", nameof(width));
        var perKey = interpolation == Interpolation.CubicSpline ? 3 * width : width;
        if (width < 1 || values.Length != times.Length * perKey) throw new ArgumentException($"{times.Length} keys need {times.Length * perKey} numbers, not {values.Length}.", nameof(values));
        Interpolation = interpolation;
        Times = times;
        Values = values;
        Width = width;
        IsRotation = isRotation;
    }

    public Interpolation Interpolation { get; }

    public float[] Times { get; }

    public float[] Values { get; }

    public int Width { get; }

    public bool IsRotation { get; }

    public float Start => Times[0];

    public float End => Times[^1];

    /// <summary>The value at <paramref name="time"/> seconds into <paramref name="into"/> (<see cref="Width"/> numbers).</summary>
    public void Sample(float time, Span<float> into)
    {
        into = into[..Width];
        var last = Times.Length - 1;
        if (!(time > Times[0])) // also takes NaN to the first key
        {
            Key(0).CopyTo(into);
            return;
        }
        if (time >= Times[last])
        {
            Key(last).CopyTo(into);
            return;
        }
        var k = Segment(time);
        var interval = Times[k + 1] - Times[k];
        var s = (time - Times[k]) / interval;
        switch (Interpolation)
        {
            case Interpolation.Step:
                Key(k).CopyTo(into);
                break;
            case Interpolation.Linear when IsRotation:
                Slerp(Key(k), Key(k + 1), s, into);
                break;
            case Interpolation.Linear:
                var a = Key(k);
                var b = Key(k + 1);
                for (var i = 0; i < Width; i++) into[i] = a[i] + (b[i] - a[i]) * s;
                break;
            default:
                Hermite(k, s, interval, into);
                if (IsRotation) Normalise(into);
                break;
        }
    }

    public Vector3 SampleVector3(float time)
    {
        Span<float> v = stackalloc float[3];
        Sample(time, v);
        return new Vector3(v[0], v[1], v[2]);
    }

    public Quaternion SampleQuaternion(float time)
    {
        Span<float> q = stackalloc float[4];
        Sample(time, q);
        return new Quaternion(q[0], q[1], q[2], q[3]);
    }

    /// <summary>The key's value (not its tangents).</summary>
    private ReadOnlySpan<float> Key(int k) =>
        Values.AsSpan(Interpolation == Interpolation.CubicSpline ? (3 * k + 1) * Width : k * Width, Width);

    /// <summary>The last key at or before <paramref name="time"/>, which lies inside the keys.</summary>
    private int Segment(float time)
    {
        var index = Array.BinarySearch(Times, time);
        return index >= 0 ? index : ~index - 1;
    }

    /// <summary>p(s) = (2s³ − 3s² + 1)v₀ + td(s³ − 2s² + s)b₀ + (−2s³ + 3s²)v₁ + td(s³ − s²)a₁.</summary>
    private void Hermite(int k, float s, float interval, Span<float> into)
    {
        var (s2, s3) = (s * s, s * s * s);
        var (h00, h10, h01, h11) = (2 * s3 - 3 * s2 + 1, interval * (s3 - 2 * s2 + s), -2 * s3 + 3 * s2, interval * (s3 - s2));
        var start = Values.AsSpan(3 * k * Width, 3 * Width); // in-tangent, value, out-tangent of key k
        var end = Values.AsSpan(3 * (k + 1) * Width, 3 * Width);
        for (var i = 0; i < Width; i++)
            into[i] = h00 * start[Width + i] + h10 * start[2 * Width + i] + h01 * end[Width + i] + h11 * end[i];
    }

    private static void Slerp(ReadOnlySpan<float> a, ReadOnlySpan<float> b, float s, Span<float> into)
    {
        var dot = a[0] * b[0] + a[1] * b[1] + a[2] * b[2] + a[3] * b[3];
        // q and −q are the same turn: go the shorter way round.
        var sign = dot < 0 ? -1f : 1f;
        dot *= sign;
        float wa, wb;
        if (dot > 0.9995f)
        {
            (wa, wb) = (1 - s, s);
        }
        else
        {
            var angle = MathF.Acos(dot);
            var sin = MathF.Sin(angle);
            (wa, wb) = (MathF.Sin((1 - s) * angle) / sin, MathF.Sin(s * angle) / sin);
        }
        for (var i = 0; i < 4; i++) into[i] = wa * a[i] + wb * sign * b[i];
        Normalise(into);
    }

    private static void Normalise(Span<float> q)
    {
        var length = MathF.Sqrt(q[0] * q[0] + q[1] * q[1] + q[2] * q[2] + q[3] * q[3]);
        if (length > 0 && float.IsFinite(length))
            for (var i = 0; i < 4; i++) q[i] /= length;
        else
        {
            q[..3].Clear();
            q[3] = 1;
        }
    }
}
