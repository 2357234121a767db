using BenchmarkDotNet.Attributes;
using Varesh.App.Store;
using Varesh.Runtime.Hosting;

namespace Varesh.Benchmarks.Catalogue;

/// <summary>
/// A start that finds one, or all twenty, of its products changed on a server that adds 100 ms
/// to every thumbnail: from the scene's start to the menu, which waits for the last thumbnail.
/// Downloads run side by side, so twenty should cost little more than one (goal: a ratio of at
/// most 1.5).
/// </summary>
[MemoryDiagnoser]
public class ChangedThumbnailsBenchmark
{
    private CatalogueRig _rig = null!;
    private Engine _engine = null!;
    private byte[] _serverList = [];

    [GlobalSetup]
    public void Setup()
    {
        _rig = new CatalogueRig(products: 20, TimeSpan.FromMilliseconds(100));
        _rig.Launch();
        _rig.Launch();
        _serverList = File.ReadAllBytes(LocalXml);
    }

    private string LocalXml => Path.Combine(_rig.Data, "AssetData", "XML", "BundleData.xml");

    [IterationSetup(Target = nameof(OneChanged))]
    public void OneOlder() => NewLaunch(1);

    [IterationSetup(Target = nameof(TwentyChanged))]
    public void TwentyOlder() => NewLaunch(20);

    [Benchmark(Baseline = true)]
    public void OneChanged() => CatalogueRig.RunToMenu(_engine);

    [Benchmark]
    public void TwentyChanged() => CatalogueRig.RunToMenu(_engine);

    /// <summary>The stored catalogue as the server's, but with its first <paramref name="changed"/> records an older version.</summary>
    private void NewLaunch(int changed)
    {
        var stored = BundleDatabase.FromXml(System.Text.Encoding.UTF8.GetString(_serverList));
        for (var i = 0; i < changed; i++) stored.bundleList[i].updatetime = "older";
        File.WriteAllBytes(LocalXml, stored.ToXmlBytes());
        _engine = _rig.NewEngine();
    }

    [IterationCleanup]
    public void EndLaunch() => _engine.Dispose();

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();
}
