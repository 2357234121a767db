using System.Numerics;
using Varesh.Content.Models;
using Varesh.Content.Models.Animation;

namespace Varesh.Server.Tests.Support;

/// <summary>Where a published model stands, as the app reads it.</summary>
internal static class Placement
{
    /// <summary>The box the model fills in its root's space, at rest and over every animation.</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(ModelNode root)
    {
        var (min, max) = ModelPose.Bounds(root, null);
        foreach (var animation in root.Animations)
        {
            var (lo, hi) = ModelPose.Bounds(root, animation);
            (min, max) = (Vector3.Min(min, lo), Vector3.Max(max, hi));
        }
        return (min, max);
    }

    /// <summary>The model's lowest point at its origin's height and its middle over the origin, to rounding of its size.</summary>
    public static void AssertStandsCentred(ModelNode root)
    {
        var (min, max) = Bounds(root);
        var size = max - min;
        var tolerance = 1e-4f * MathF.Max(1, MathF.Max(size.X, MathF.Max(size.Y, size.Z)));
        var middle = (min + max) / 2;
        Assert.True(MathF.Abs(min.Y) <= tolerance, $"lowest point at {min.Y}");
        Assert.True(MathF.Abs(middle.X) <= tolerance && MathF.Abs(middle.Z) <= tolerance, $"middle at {middle}");
    }
}
