using System.Numerics;
using Varesh.Content.Models.Animation;

namespace Varesh.Content.Tests.Models;

public sealed class AnimationSamplerTests
{
    private static readonly float[] ThreeKeys = [0, 1, 2];

    public static TheoryData<string, Interpolation, float[], float[], float, float> Scalars => new()
    {
        { "step holds a key until the next", Interpolation.Step, ThreeKeys, [0, 10, 20], 1.99f, 10 },
        { "step at a key takes it", Interpolation.Step, ThreeKeys, [0, 10, 20], 1, 10 },
        { "linear between keys", Interpolation.Linear, ThreeKeys, [0, 10, 20], 1.25f, 12.5f },
        { "before the first key the first value", Interpolation.Linear, [1, 2], [5, 7], 0, 5 },
        { "after the last key the last value", Interpolation.Step, ThreeKeys, [0, 10, 20], 9, 20 },
        { "one key is that value always", Interpolation.Linear, [0.5f], [3], 2, 3 },
        // Keys (in-tangent, value, out-tangent): (0, 0, 3) at 0 s and (0, 2, 0) at 2 s. Half way, s = 0.5:
        // (−2s³ + 3s²)·2 = 1, and the out-tangent scaled by the 2 s interval: 2·(s³ − 2s² + s)·3 = 0.75.
        { "cubic spline, tangents scaled by the key interval", Interpolation.CubicSpline, [0, 2], [0, 0, 3, 0, 2, 0], 1, 1.75f },
        { "cubic spline after the last key: its value, not a tangent", Interpolation.CubicSpline, [0, 2], [0, 0, 3, 9, 2, 9], 3, 2 },
    };

    [Theory]
    [MemberData(nameof(Scalars))]
    public void A_sampler_gives_the_value_glTF_defines(string what, Interpolation interpolation, float[] times, float[] values, float time, float expected)
    {
        var sampler = new AnimationSampler(interpolation, times, values, 1);
        Span<float> value = stackalloc float[1];
        sampler.Sample(time, value);
        Assert.True(MathF.Abs(expected - value[0]) < 1e-5f, $"{what}: {value[0]} is not {expected}");
    }

    [Fact]
    public void Rotations_turn_the_short_way_round_and_come_out_unit_length()
    {
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The same quarter turn written as −q: the long way would pass through 135°.
        var sampler = Rotations(Interpolation.Linear, Quaternion.Identity, -quarter);
        var halfway = sampler.SampleQuaternion(0.5f);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4), halfway)) > 0.99999f, halfway.ToString());

        var cubic = new AnimationSampler(Interpolation.CubicSpline, [0, 1], [0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0], 4, isRotation: true);
        Assert.Equal(1, cubic.SampleQuaternion(0.5f).Length(), 5);
    }

    public static TheoryData<string, float[], float[]> Refused => new()
    {
        { "times that do not increase", [0, 1, 1], [0, 1, 2] },
        { "a value short", [0, 1], [0] },
        { "no key", [], [] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_sampler_that_is_not_one_is_refused(string what, float[] times, float[] values)
    {
        var refusal = Record.Exception(() => new AnimationSampler(Interpolation.Linear, times, values, 1));
        Assert.True(refusal is ArgumentException, what);
    }

    private static AnimationSampler Rotations(Interpolation interpolation, Quaternion a, Quaternion b) =>
        new(interpolation, [0, 1], [a.X, a.Y, a.Z, a.W, b.X, b.Y, b.Z, b.W], 4, isRotation: true);
}
