/*
 * Measures the time and memory of one engine frame under a constant load. Setup builds the engine
 * in a temporary directory, fills a scene and starts its tasks and delayed calls; Frame then runs
 * one frame at a time on that same engine, and Cleanup takes both down. Nothing is reset between
 * measured frames, so the load must neither grow nor run out.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Varesh.Runtime.Hosting;
using Varesh.Runtime.Scenes;

namespace Varesh.Benchmarks;

/// <summary>One steady-state frame: 1,000 objects with a per-frame callback, 200 running tasks, 100 pending delayed calls.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private Engine _engine = null!;
    private string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("varesh-bench-").FullName;
        _engine = new Engine(new EngineOptions
        {
            DataDirectory = Path.Combine(_root, "data"),
            ContentDirectory = _root,
            FixedStep = 1.0 / 60,
            LogToStandardOutput = false,
        });
        _engine.Scenes.Register("bench", scene =>
        {
            var parent = scene.CreateObject("Root");
            for (var i = 0; i < 1000; i++) parent.CreateChild($"Object{i}").AddComponent<Spinner>();
        });
        _engine.Scenes.Load("bench");
        _engine.RunFrame();
        var spinners = _engine.ActiveScene!.Roots[0].Children;
        // The tasks go to the first 200 objects and the delayed calls to the first 100 of these,
        // so 100 objects carry both.
        for (var i = 0; i < 200; i++) spinners[i].GetComponent<Spinner>()!.StartTask(Ticking());
        for (var i = 0; i < 100; i++)
        {
            var spinner = spinners[i].GetComponent<Spinner>()!;
            spinner.CallLater(spinner.Later, 1e6);
        }
        // Warm every list to its steady size.
        for (var i = 0; i < 10; i++) _engine.RunFrame();
    }

    /// <summary>
    /// Never ends: each null hands control back to the engine, so a task started in Setup is still
    /// running in the last measured frame.
    /// </summary>
    private static IEnumerator Ticking()
    {
        while (true) yield return null;
    }

    [Benchmark]
    public void Frame() => _engine.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        // The engine goes first, since its data directory lies under the root deleted next.
        _engine.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    public sealed class Spinner : Component
    {
        public void Later() { }

        protected override void OnUpdate() => SceneObject.LocalPosition += System.Numerics.Vector3.UnitX;
    }
}
