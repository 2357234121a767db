using BenchmarkDotNet.Attributes;
using Varesh.Runtime.Hosting;

namespace Varesh.Benchmarks.Catalogue;

/// <summary>
/// A start whose stored catalogue of twenty products is already in step with the server: from
/// the scene's start to its menu. The setup also counts, for one such start, the requests the
/// server takes and the files the app writes, and prints them.
/// </summary>
[MemoryDiagnoser]
public class UnchangedSyncBenchmark
{
    private CatalogueRig _rig = null!;
    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new CatalogueRig(products: 20, TimeSpan.Zero);
        _rig.Launch(); // the first run installs the shipped catalogue
        _rig.Launch(); // and the next is in step

        using var watcher = new FileSystemWatcher(_rig.Data) { IncludeSubdirectories = true, EnableRaisingEvents = true };
        var written = new List<string>();
        watcher.Renamed += (_, e) => { lock (written) written.Add(Path.GetRelativePath(_rig.Data, e.FullPath)); };
        var before = _rig.Requests.Count;
        using (var engine = _rig.NewEngine()) CatalogueRig.RunToMenu(engine);
#pragma warning disable RS0030 // file events arrive on their own after the writes; there is nothing to wait on
        Thread.Sleep(200); // let the watcher catch up
#pragma warning restore RS0030
        lock (written) Console.WriteLine($"// One unchanged start: {_rig.Requests.Count - before} request(s); files written: {written.Count} ({string.Join(", ", written)})");
    }

    [IterationSetup]
    public void NewLaunch() => _engine = _rig.NewEngine();

    [Benchmark]
    public void SceneStartToMenu() => CatalogueRig.RunToMenu(_engine);

    [IterationCleanup]
    public void EndLaunch() => _engine.Dispose();

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();
}
