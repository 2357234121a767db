using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Varesh.Ar.Rendering;
using Varesh.Content.Models;
using Varesh.Desktop.Rendering;
using Varesh.Desktop.ThreeD;
using Varesh.Runtime.Rendering;

namespace Varesh.Benchmarks.Ar;

/// <summary>
/// One AR frame at 720 × 1280 (the site, its planes, the model placed with its shadow) with an
/// animated sample model playing, against the same frame with its animation paused: the whole
/// frame (the app's frame with the animator, then the drawing) each time, waiting for the GPU;
/// and the bytes the playing and paused frames allocate once steady, which must be none (exit 1 otherwise). Needs a display (Xvfb will do) and
/// the sample models (VARESH_SAMPLE_MODELS, else a shared/models folder above the repository).
/// <c>dotnet run -c Release --project bench/Varesh.Benchmarks -- ar-animated [Fox.glb|CesiumMan.glb] [ROUNDS]</c>
/// </summary>
public static class ArAnimationComparison
{
    private const int FramesPerRound = 120;

    public static int Run(string[] args)
    {
        var file = args.Length > 0 ? args[0] : "Fox.glb";
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        GpuTiming.OpenHiddenWindow("AR frame");

        using var rig = new ArRig();
        var read = GltfReader.Read(File.ReadAllBytes(SampleModelFiles.PathOf(file)), "model");
        var source = read.Value?.Instantiate(rig.Engine.ActiveScene!, active: false) ?? throw new InvalidOperationException(read.Failure);
        // Placed as the app places it: a copy at the hit, shown; its animator starts playing.
        var placed = rig.Engine.ActiveScene!.Copy(source, new Vector3(0, 0, 1.6f), Quaternion.Identity);
        var (min, max) = Sized(placed);
        placed.LocalScale = new Vector3(0.8f / MathF.Max(max.Y - min.Y, 1e-3f));
        placed.SetActive(true);
        rig.Device.SetPose(new Vector3(0, 1.5f, 0), 0, -30);
        var animator = placed.GetComponent<ModelAnimator>() ?? throw new InvalidOperationException($"{file} does not animate");

        var painter = new TargetPainter(new PictureTextures());
        var view = new ArCameraView(rig.Camera);
        var target = new RenderTarget(720, 1280);
        var texture = Raylib.LoadRenderTexture(720, 1280);
        long frame = 0;
        double Frame() => GpuTiming.Time(() =>
        {
            rig.Engine.RunFrame();
            painter.Paint(texture, target, view, ++frame);
        });

        double Allocated()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < FramesPerRound; i++) Frame();
            return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)FramesPerRound;
        }
        // Steady: the animation's box worked out (off the frame) and the site's light captured around it
        // (again once the box is known), and both held for two seconds of frames.
        Varesh.Runtime.Rendering.EnvironmentProbe? settled = null;
        for (var (i, held) = (0, 0); i < 3000 && held < 120; i++)
        {
            Frame();
            var probe = view.ProbeOf(placed);
            held = animator.WorldBounds(out _, out _) && probe is { IsReady: true } && ReferenceEquals(probe, settled) ? held + 1 : 0;
            settled = probe;
        }
        var allocated = Allocated();
        animator.Paused = true;
        var allocatedPaused = Allocated();

        var (playing, paused) = (new List<double>(), new List<double>());
        for (var r = 0; r < rounds; r++)
        {
            animator.Paused = false;
            playing.Add(GpuTiming.Median(Enumerable.Range(0, FramesPerRound).Select(_ => Frame())));
            animator.Paused = true;
            paused.Add(GpuTiming.Median(Enumerable.Range(0, FramesPerRound).Select(_ => Frame())));
        }
        var (p, q) = (GpuTiming.Median(playing), GpuTiming.Median(paused));
        Console.WriteLine($"AR frame with {file} ({animator.Current?.Name}) placed: playing {p:F3} ms, paused {q:F3} ms, ratio {p / q:F2} (medians of {rounds} rounds of {FramesPerRound} frames)");
        var none = allocated == 0 && allocatedPaused == 0;
        Console.WriteLine($"  allocated on the main thread: {allocated:F1} bytes a frame playing, {allocatedPaused:F1} paused ({FramesPerRound} frames each): {(none ? "none, as required" : "NOT NONE: the goal is 0 bytes a frame")}");
        Raylib.UnloadRenderTexture(texture);
        Raylib.CloseWindow();
        return none ? 0 : 1;
    }

    /// <summary>The model's box as made, to scale it to a visitor's artefact of 80 cm.</summary>
    private static (Vector3 Min, Vector3 Max) Sized(Varesh.Runtime.Scenes.SceneObject model)
    {
        var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        foreach (var view in model.GetComponentsInChildren<MeshView>(includeInactive: true))
            foreach (var p in view.Mesh!.Positions)
            {
                var w = Vector3.Transform(p, view.SceneObject.LocalToWorld * Matrix4x4.CreateTranslation(-model.Position));
                (min, max) = (Vector3.Min(min, w), Vector3.Max(max, w));
            }
        return (min, max);
    }
}
