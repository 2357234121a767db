using BenchmarkDotNet.Attributes;
using Varesh.Content.Models;
using Varesh.Runtime.Hosting;
using Varesh.Runtime.Rendering;

namespace Varesh.Benchmarks.Models;

/// <summary>
/// One frame of 100 running foxes (the public Fox sample: 24 joints, 1,728 vertices), each its
/// own placed copy with its own animator: sampling the run and working out every joint matrix,
/// and, as the CPU fallback does until the vertex stage skins, deforming every vertex too.
/// Goal: the skeletons under 1 ms a frame, nothing allocated. Needs the sample models
/// (VARESH_SAMPLE_MODELS, else a shared/models folder above the repository).
/// </summary>
[MemoryDiagnoser]
public class SkeletonPosingBenchmark
{
    private const int Foxes = 100;

    private readonly string _root = Directory.CreateTempSubdirectory("varesh-bench-foxes-").FullName;
    private readonly List<ModelAnimator> _animators = [];
    private Engine _engine = null!;
    private MeshView[] _posed = [];

    [GlobalSetup]
    public void Setup()
    {
        var fox = GltfReader.Read(File.ReadAllBytes(SampleModelFiles.PathOf("Fox.glb")), "fox").Value ?? throw new InvalidOperationException("the fox does not read");
        _engine = new Engine(new EngineOptions { DataDirectory = Path.Combine(_root, "data"), ContentDirectory = _root, FixedStep = 1.0 / 60, LogToStandardOutput = false });
        _engine.Scenes.Register("foxes", scene =>
        {
            for (var i = 0; i < Foxes; i++) _animators.Add(fox.Instantiate(scene).GetComponent<ModelAnimator>()!);
        });
        _engine.Scenes.Load("foxes");
        _engine.RunFrame();
        foreach (var animator in _animators) animator.Play("Run");
        _posed = [.. _animators.SelectMany(a => a.SceneObject.GetComponentsInChildren<MeshView>()).Where(v => v.Pose is not null)];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark]
    public void Skeletons() => Frame(deform: false);

    [Benchmark]
    public void SkeletonsAndVertices() => Frame(deform: true);

    private void Frame(bool deform)
    {
        for (var i = 0; i < _animators.Count; i++)
        {
            var animator = _animators[i];
            animator.Time = (animator.Time + 1f / 60) % animator.Current!.Duration;
            animator.Evaluate();
        }
        // The CPU fallback works a mesh out when it is drawn.
        if (deform)
            foreach (var view in _posed) _ = view.Drawn;
    }
}
