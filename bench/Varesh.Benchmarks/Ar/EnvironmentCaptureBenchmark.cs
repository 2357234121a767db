using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Varesh.Ar.Rendering;
using Varesh.Content.Imaging;
using Varesh.Content.Models;
using Varesh.Content.Packages;
using Varesh.Desktop.Rendering;
using Varesh.Desktop.ThreeD;
using Varesh.Desktop.ThreeD.Environment;
using Varesh.Runtime.Rendering;

namespace Varesh.Benchmarks.Ar;

/// <summary>
/// The site's light captured around a placed model, in the AR frame at 720 × 1280, with the device
/// held still and then turning: the model is moved (which captures the hall around it again) and
/// the frames until its probe lights it are timed (the placement's own frame apart: it redraws the
/// model's old and new places, and the capture begins after it), then as many frames with nothing
/// to capture. Reported for each placement, then as min/median/max: the capture's cost on the
/// frames (their time over the steady median, summed), its heaviest frame against the median, and
/// how long from the placement until the model is lit by it. Every frame waits for the GPU. Then, when the shared
/// sample panorama is there, how long a 1k equirectangular map takes to become lighting (load-time work).
/// <c>dotnet run -c Release --project bench/Varesh.Benchmarks -- environment-capture [ROUNDS]</c>
/// </summary>
public static class EnvironmentCaptureBenchmark
{
    private const string Model = "bundle3";
    private const int SteadyFrames = 60;


    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 8;
        GpuTiming.OpenHiddenWindow("Environment capture");

        using var rig = new ArRig();
        var package = ModelPackageReader.Open(Path.Combine(ArRig.RepositoryContent(), "Android", Model));
        var asset = package.Value?.Find(Model, PackageAsset.ModelKind) ?? throw new InvalidOperationException(package.Failure);
        var model = GltfReader.Read(asset.Content, Model).Value!.Instantiate(rig.Engine.ActiveScene!, active: true);
        rig.Device.SetPose(new Vector3(0, 1.5f, 0), 0, -30);
        rig.Engine.RunFrame();

        using var pictures = new PictureTextures();
        using var painter = new TargetPainter(pictures);
        var view = new ArCameraView(rig.Camera);
        var target = new RenderTarget(720, 1280);
        var texture = Raylib.LoadRenderTexture(720, 1280);
        long frame = 0;
        var moving = false;
        // Held still, the site's layer is reused from frame to frame; moving, the device turns a little each frame, as the AR frame bench does.
        double Frame() => GpuTiming.Time(() =>
        {
            rig.Device.SetPose(new Vector3(0, 1.5f, 0), moving ? frame % 600 * 0.01f : 0, -30);
            painter.Paint(texture, target, view, ++frame);
        });

        Console.WriteLine($"Environment capture ({CubeRasteriser.Size}² faces drawn and worked out beside the frames, uploaded a face a frame), {rounds} placements each way (goals: extra under 50 ms, heaviest frame within 1.5×):");
        var placement = 0;
        foreach (var motion in new[] { false, true })
        {
            moving = motion;
            var costs = new List<double>();
            var worst = new List<double>();
            var latency = new List<double>();
            var controls = new List<double>();
            for (var r = 0; r <= rounds; r++, placement++)
            {
                // Each round stands the model somewhere new on the floor: a new probe.
                model.Position = new Vector3(-1 + placement % 3, 0, 1.6f + placement % 2 * 0.6f + placement % 5 * 0.05f);
                // The placement's own frame redraws where the model was and where it is; the capture begins after it.
                var clock = Stopwatch.StartNew();
                var placed = Frame();
                var probe = view.ProbeOf(model)!;
                var capture = new List<double>();
                while (!probe.IsReady && capture.Count < 500) capture.Add(Frame());
                var ready = clock.Elapsed.TotalMilliseconds;
                var steady = GpuTiming.Median(Enumerable.Range(0, SteadyFrames).Select(_ => Frame()));
                // As many frames again with nothing to capture: how heavy the heaviest of so many is anyway.
                var control = Enumerable.Range(0, capture.Count).Max(_ => Frame());
                if (r == 0) continue; // the first round also loads shaders, uploads meshes and makes the textures' pyramids
                costs.Add(capture.Sum(t => Math.Max(0, t - steady)));
                worst.Add(capture.Max() / steady);
                latency.Add(ready);
                controls.Add(control / steady);
                Console.WriteLine($"  {(motion ? "moving" : "still")} {r}: extra {costs[^1]:F1} ms over {capture.Count} frames, heaviest frame {capture.Max():F2} ms = {worst[^1]:F2}× the steady median {steady:F2} ms, lit after {ready:F0} ms; the placement's own frame {placed:F2} ms, heaviest of as many with no capture {control:F2} ms");
                if (Environment.GetEnvironmentVariable("VARESH_BENCH_DETAIL") is not null)
                    Console.WriteLine($"    capture frames {string.Join(", ", capture.Select(t => t.ToString("F2", CultureInfo.InvariantCulture)))} ms");
            }
            Console.WriteLine($" device {(motion ? "moving" : "still")}:");
            Console.WriteLine($"  extra cost on the frames  {Spread(costs, "F1")} ms");
            Console.WriteLine($"  heaviest frame / median   {Spread(worst, "F2")} ×");
            Console.WriteLine($"  lit after                 {Spread(latency, "F0")} ms");
            Console.WriteLine($"  no capture: heaviest / median {Spread(controls, "F2")} ×");
        }
        Worker(view.ProbeOf(model)!);
        Panorama();
        Raylib.UnloadRenderTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }

    private static string Spread(List<double> values, string format) =>
        $"min {values.Min().ToString(format, CultureInfo.InvariantCulture)}, median {GpuTiming.Median(values).ToString(format, CultureInfo.InvariantCulture)}, max {values.Max().ToString(format, CultureInfo.InvariantCulture)}";

    /// <summary>The worker's share, timed on this thread: the hall drawn into the cube, then prefiltered with its harmonics.</summary>
    private static void Worker(Varesh.Runtime.Rendering.EnvironmentProbe probe)
    {
        var recorder = new SurroundingsRecorder();
        recorder.Record(probe.DrawSurroundings!);
        var rasteriser = new CubeRasteriser();
        var light = new CaptureLight(Vector3.Normalize(new Vector3(0.35f, -1, 0.45f)), new Vector3(0.5f), new Vector3(0.1f), Vector3.Zero);
        var faces = new CubeImage(CubeRasteriser.Size, EnvironmentMaps.Levels(CubeRasteriser.Size, 1));
        var specular = new CubeImage(CubeRasteriser.Size, EnvironmentMaps.Levels(CubeRasteriser.Size));
        var (drawn, worked) = (new List<double>(), new List<double>());
        for (var i = 0; i < 10; i++)
        {
            var clock = Stopwatch.StartNew();
            rasteriser.Draw(recorder.Draws, probe.Position, light, faces);
            drawn.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            CapturedLight.Process(faces, specular, 32);
            worked.Add(clock.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"On the worker ({recorder.Draws.Count} meshes, {recorder.Draws.Sum(d => d.Mesh.Indices.Length / 3)} triangles): drawn {GpuTiming.Median(drawn):F1} ms, prefiltered {GpuTiming.Median(worked):F1} ms (medians of 10)");
    }

    private static void Panorama()
    {
        string map;
        try { map = SampleModelFiles.PathOf("environments/chinese_garden_1k.hdr"); }
        catch (FileNotFoundException) { return; }
        if (!File.Exists(map)) return;
        var read = RadianceHdr.ReadFile(map);
        if (read.Value is not { } panorama) throw new InvalidOperationException(read.Failure);
        using var maps = new EnvironmentMaps();
        maps.FromPanorama(panorama).Dispose();
        var times = Enumerable.Range(0, 5).Select(_ => GpuTiming.Time(() => maps.FromPanorama(panorama).Dispose())).ToList();
        Console.WriteLine($"Panorama {panorama.Width} × {panorama.Height} to lighting: {GpuTiming.Median(times):F0} ms (median of 5)");
    }
}
