using System.Numerics;
using Varesh.Content.Models;
using Varesh.Server.Content;

namespace Varesh.Server.Tests.Content;

/// <summary>
/// Skinned sample models as a content team's pipeline writes them: quantized, meshopt-compressed
/// and optimized. Quantizing moves a skinned mesh's scale into its inverse bind matrices, so a
/// model measured without its skin comes out the wrong size and sunk into the floor; each
/// variant publishes at the size of its original, valid and standing centred on its lowest point.
/// </summary>
public sealed class PipelineVariantPublishingTests
{
    private static readonly string[] Skinned = ["CesiumMan.glb", "Fox.glb", "BrainStem.glb"];

    public static TheoryData<string, string> Variants()
    {
        var variants = new TheoryData<string, string>();
        if (SampleModels.Folder is not { } folder) return variants;
        foreach (var model in Skinned.Where(m => File.Exists(Path.Combine(folder, m))))
            foreach (var verb in new[] { "quantize", "meshopt", "optimize" }) variants.Add(model, verb);
        return variants;
    }

    [SampleModelTheory]
    [MemberData(nameof(Variants))]
    public void A_skinned_model_through_the_pipeline_publishes_at_its_size_standing_centred(string model, string verb)
    {
        using var folder = new TempFolder();
        var original = Path.Combine(SampleModels.Folder!, model);
        var variant = folder.File($"{verb}-{model}");
        GltfTransform.Run(verb, original, variant);

        var (expectedMin, expectedMax) = Placement.Bounds(Read(ModelFile.Load(original).Glb));
        var published = ModelFile.Load(variant);

        GltfValidation.AssertValid(published.Glb);
        var root = Read(published.Glb);
        var (min, max) = Placement.Bounds(root);
        var expected = expectedMax - expectedMin;
        Assert.True(Vector3.Distance(max - min, expected) <= 2e-3f * MathF.Max(expected.X, MathF.Max(expected.Y, expected.Z)), $"{max - min} where the original is {expected}");
        Placement.AssertStandsCentred(root);
    }

    private static ModelNode Read(byte[] glb)
    {
        var read = GltfReader.Read(glb, "bundle0");
        Assert.True(read.Succeeded, read.Failure);
        return read.Value!;
    }
}
