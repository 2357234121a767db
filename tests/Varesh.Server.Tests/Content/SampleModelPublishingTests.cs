using System.Numerics;
using Varesh.Content.Models;
using Varesh.Server.Content;

namespace Varesh.Server.Tests.Content;

/// <summary>The public sample models published as the content team would: valid, readable, standing on their lowest point and centred over their origin under a first child of scale 1.</summary>
public sealed class SampleModelPublishingTests
{
    public static TheoryData<string> Models()
    {
        var models = new TheoryData<string>();
        if (SampleModels.Folder is not { } folder) return models;
        foreach (var file in Directory.GetFiles(folder, "*.glb").Concat(Directory.GetFiles(folder, "*.gltf", SearchOption.AllDirectories)).Order())
            models.Add(Path.GetRelativePath(folder, file));
        return models;
    }

    [SampleModelTheory]
    [MemberData(nameof(Models))]
    public void A_sample_model_publishes_valid_and_stands_centred_on_its_lowest_point(string name)
    {
        var published = ModelFile.Load(Path.Combine(SampleModels.Folder!, name));

        GltfValidation.AssertValid(published.Glb);
        var read = GltfReader.Read(published.Glb, "bundle0");
        Assert.True(read.Succeeded, read.Failure);
        var root = read.Value!;
        Assert.Equal(Vector3.One, root.Children[0].Scale);
        Assert.Single(root.Children);
        Placement.AssertStandsCentred(root);
    }
}
