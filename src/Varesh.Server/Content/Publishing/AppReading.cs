using System.Numerics;
using Varesh.Content.Models;
using Varesh.Content.Models.Animation;
using Varesh.Content.Packages;

namespace Varesh.Server.Content.Publishing;

/// <summary>
/// A prepared model as the app will have it, read by the app's own reader and measured
/// against the app's own package limits, so that publishing refuses what the app would.
/// </summary>
internal sealed record AppReading(ModelNode Root, IReadOnlyList<string> Warnings, Vector3 Min, Vector3 Max)
{
    public bool Draws => Min.X <= Max.X;

    public Vector3 Size => Draws ? Max - Min : Vector3.Zero;

    /// <summary>The height of the model's lowest point over the root, at rest and over every animation; null when it draws nothing.</summary>
    public float? LowestPoint => Draws ? Min.Y : null;

    /// <summary>The model read as the app reads it; a refusal with the app's reason otherwise.</summary>
    public static AppReading Read(byte[] glb, string source)
    {
        var read = GltfReader.Read(glb, "model");
        if (read.Value is not { } root) throw new ContentException($"The app cannot show the model {source}: {ModelPreparation.OneLine(read.Failure!)}.");
        if (!root.SelfAndDescendants().Any(n => n.Meshes.Any(m => m.Indices.Length > 0)))
            throw new ContentException($"The model {source} has nothing the app can show: no mesh of triangles in its scene.");
        return Measure(root, read.Warnings);
    }

    public static AppReading Measure(ModelNode root, IReadOnlyList<string> warnings)
    {
        // The app gives the root its own position, turn and a unit scale; below it everything is as
        // authored, and the size holds over every animation, as the placed model moves.
        var (min, max) = ModelPose.Bounds(root, null);
        foreach (var animation in root.Animations)
        {
            var (lo, hi) = ModelPose.Bounds(root, animation);
            (min, max) = (Vector3.Min(min, lo), Vector3.Max(max, hi));
        }
        return new AppReading(root, warnings, min, max);
    }

    /// <summary>The size of the model's package, refused when the app would not take it.</summary>
    public static long CheckPackage(byte[] glb, string source)
    {
        var limits = PackageLimits.App;
        var size = ModelPackageWriter.Size([PackageAsset.Model("bundle0", glb)]);
        if (glb.Length > limits.MaxAssetBytes || size > limits.MaxPackageBytes)
            throw new ContentException($"The model {source} makes a package of {PublishReport.Bytes(size)} ({PublishReport.Bytes(glb.Length)} unpacked); the app takes at most {PublishReport.Bytes(limits.MaxPackageBytes)}. " +
                "Make its textures smaller or JPEG (gltf-transform resize --width 2048 --height 2048, gltf-transform jpeg) or simplify its meshes.");
        return size;
    }
}

/// <summary>A model ready to publish: the binary glTF and what the app will make of it, one fact a line.</summary>
public sealed record PreparedModel(byte[] Glb, IReadOnlyList<string> Report);
