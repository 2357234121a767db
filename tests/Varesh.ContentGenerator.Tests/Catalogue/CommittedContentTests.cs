using Varesh.Content.Packages;
using Varesh.ContentGenerator.Catalogue;
using Varesh.ContentGenerator.Models;

namespace Varesh.ContentGenerator.Tests.Catalogue;

/// <summary>The content in the repository is what the generator makes now: nobody changed a model and forgot to run it.</summary>
public sealed class CommittedContentTests
{
    public static TheoryData<bool, int> Records()
    {
        var data = new TheoryData<bool, int>();
        for (var i = 0; i < Catalogues.Shipped.Count; i++) data.Add(false, i);
        for (var i = Catalogues.Shipped.Count; i < Catalogues.Demo.Count; i++) data.Add(true, i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void The_committed_model_is_the_one_the_generator_makes(bool demo, int index)
    {
        var artefact = (demo ? Catalogues.Demo : Catalogues.Shipped)[index];
        var layout = new ContentLayout(RepositoryContent());
        var read = ModelPackageReader.Open(ContentLayout.Package(demo ? layout.Demo : layout.Root, index));
        Assert.True(read.Succeeded, read.Failure);
        var committed = read.Value!.Find("bundle" + ContentLayout.Number(index), PackageAsset.ModelKind)!.Content.ToArray();

        var made = GlbWriter.Write(artefact.Build());

        Assert.True(made.AsSpan().SequenceEqual(committed), $"{artefact.Header}: the committed model differs from the generator's; run the generator (see README)");
    }

    [Fact]
    public void The_committed_shutter_sound_is_the_one_the_generator_makes()
    {
        var committed = File.ReadAllBytes(Path.Combine(RepositoryContent(), "sounds", Sounds.ShutterSound.FileName));
        var clip = Runtime.Media.AudioClip.FromWav("shutter", committed);
        Assert.NotNull(clip);
        Assert.InRange(clip.Duration, 0.1, 0.3);
        Assert.True(Sounds.ShutterSound.Wav(Sounds.ShutterSound.Samples()).AsSpan().SequenceEqual(committed), "the committed shutter sound differs from the generator's; run the generator (see README)");
    }

    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Varesh.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("The repository's content folder is not above the tests.");
    }
}
