using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Varesh.Ar.Rendering;
using Varesh.Content.Models;
using Varesh.Content.Packages;
using Varesh.Desktop.Rendering;
using Varesh.Desktop.ThreeD;
using Varesh.Runtime.Rendering;
using Varesh.Runtime.Scenes;
using GpuMesh = Raylib_cs.Mesh;
using Mesh = Varesh.Content.Models.Mesh;

namespace Varesh.Benchmarks.Ar;

/// <summary>
/// Two comparisons in one window (Xvfb will do), each against raylib on the same data:
/// one AR frame at 720 × 1280 (the site, ten plane visuals, a placed model of about 8,000
/// triangles with its shadow) through the AR camera's view and our painter, against raylib
/// drawing the same uploaded meshes (the shadow's quad among them) with its own default
/// material and the same plane triangles; and the model ready for the AR view (package read, digests checked, glTF
/// read, scene objects made) against raylib's LoadModel of the same .glb.
/// Every frame waits for the GPU. <c>dotnet run -c Release --project bench/Varesh.Benchmarks -- ar [ROUNDS]</c>
/// </summary>
public static class ArFrameComparison
{
    private const int FramesPerRound = 120;
    private const string Model = "bundle3";

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        GpuTiming.OpenHiddenWindow("AR frame");

        using var rig = new ArRig();
        var package = Path.Combine(ArRig.RepositoryContent(), "Android", Model);
        var glb = Path.Combine(Path.GetTempPath(), "varesh-ar-bench.glb");
        File.WriteAllBytes(glb, ModelPackageReader.Open(package).Value!.Find(Model)!.Content.ToArray());

        var model = LoadOurs(rig, package);
        model.Position = new Vector3(0, 0, 1.6f);
        model.SetActive(true);
        rig.Device.SetPose(new Vector3(0, 1.5f, 0), 0, -30);
        for (var i = 0; i < 60; i++) rig.Engine.RunFrame();
        var triangles = model.GetComponentsInChildren<MeshView>().Sum(v => v.Mesh!.Indices.Length / 3);

        var pictures = new PictureTextures();
        var painter = new TargetPainter(pictures);
        var view = new ArCameraView(rig.Camera);
        var target = new RenderTarget(720, 1280);
        var texture = Raylib.LoadRenderTexture(720, 1280);
        var direct = new DirectScene(rig, model, pictures);
        long frame = 0;

        // Variants of ours, each timed in every round beside raylib: the machine's load falls on all alike.
        // The multisampled ones draw the same view, only not said to have a backdrop. Held still, the
        // device shows the same site every frame; moving, it turns a little each frame, so nothing drawn
        // before can be reused, and raylib is timed moving the same way.
        I3DScene scene = view;
        var moving = false;
        var multisampled = new Multisampled(view);
        void Use(I3DScene shown, bool cheapBackdrop = true, bool everywhere = false) =>
            (painter.CheapBackdrop, painter.SmoothEverywhere, scene) = (cheapBackdrop, everywhere, shown);
        (string Name, bool Moving, Action Setup)[] variants =
        [
            ("ours, device still", false, () => Use(view)),
            ("ours, device moving", true, () => Use(view)),
            ("ours, moving, smoothed everywhere", true, () => Use(view, everywhere: true)),
            ("ours, moving, site fully shaded", true, () => Use(view, cheapBackdrop: false)),
            ("ours, moving, 4x multisampled", true, () => Use(multisampled)),
        ];
        if (Environment.GetEnvironmentVariable("VARESH_BENCH_DETAIL") is not null)
            variants = [.. variants,
                ("part, moving: clear and resolve", true, () => Use(new ArFrameParts(rig, rig.Site, drawSite: false))),
                ("part, moving: and the site", true, () => Use(new ArFrameParts(rig, rig.Site, drawSite: true)))];
        void Pose()
        {
            var yaw = moving ? frame % 600 * 0.01f : 0;
            rig.Device.SetPose(new Vector3(0, 1.5f, 0), yaw, -30);
        }
        double Ours() => GpuTiming.Time(() =>
        {
            Pose();
            painter.Paint(texture, target, scene, ++frame);
        });
        double Raylib_() => GpuTiming.Time(() =>
        {
            Pose();
            direct.Draw(texture, ++frame);
        });

        foreach (var (name, motion, setup) in variants)
        {
            moving = motion;
            setup();
            for (var i = 0; i < 30; i++) Ours();
            if (Environment.GetEnvironmentVariable("VARESH_BENCH_PICTURES") is not { } folder) continue;
            // Every variant's picture from one pose, so that they compare pixel for pixel.
            (var resume, frame) = (frame, 1000);
            Ours();
            SavePicture(texture, Path.Combine(folder, name.Replace(", ", "-").Replace(": ", "-").Replace(' ', '-') + ".png"));
            frame = resume;
        }
        for (var i = 0; i < 30; i++) Raylib_();
        var ours = variants.Select(_ => new List<(double Wall, double Cpu)>()).ToArray();
        var (theirsStill, theirsMoving) = (new List<(double Wall, double Cpu)>(), new List<(double Wall, double Cpu)>());
        for (var r = 0; r < rounds; r++)
        {
            for (var v = 0; v < variants.Length; v++)
            {
                moving = variants[v].Moving;
                variants[v].Setup();
                ours[v].Add(Round(Ours));
            }
            foreach (var (motion, times) in new[] { (false, theirsStill), (true, theirsMoving) })
            {
                moving = motion;
                times.Add(Round(Raylib_));
            }
        }
        moving = false;
        variants[0].Setup();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < FramesPerRound; i++) painter.Paint(texture, target, scene, ++frame);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var (still, inMotion) = (Medians(theirsStill), Medians(theirsMoving));
        Console.WriteLine($"AR frame, {rig.Planes.TrackedCount} planes, model {triangles} triangles, site {rig.Site.Meshes.Sum(m => m.Mesh.Indices.Length / 3)} triangles (medians of {rounds} rounds of {FramesPerRound} frames; the process's CPU time a frame beside, steadier than the clock on a loaded machine):");
        Console.WriteLine($"  raylib: device still {still.Wall:F3} ms ({1000 / still.Wall:F0} fps, CPU {still.Cpu:F1} ms), moving {inMotion.Wall:F3} ms ({1000 / inMotion.Wall:F0} fps, CPU {inMotion.Cpu:F1} ms)");
        for (var v = 0; v < variants.Length; v++)
        {
            var (o, t) = (Medians(ours[v]), variants[v].Moving ? inMotion : still);
            Console.WriteLine($"  {variants[v].Name}: {o.Wall:F3} ms ({1000 / o.Wall:F0} fps), ratio {o.Wall / t.Wall:F2} (goal 1.3); CPU {o.Cpu:F1} ms, ratio {o.Cpu / t.Cpu:F2}");
        }
        Console.WriteLine($"  ours allocated {allocated / (double)FramesPerRound:F1} bytes a frame (device still, {FramesPerRound} frames)");

        var ready = new List<double>();
        var loads = new List<double>();
        for (var i = 0; i < 12; i++)
        {
            if (Environment.GetEnvironmentVariable("VARESH_BENCH_DETAIL") is not null) Detail(package);
            ready.Add(GpuTiming.Time(() => rig.Engine.ActiveScene!.Destroy(LoadOurs(rig, package)), finish: false));
            loads.Add(GpuTiming.Time(() => Raylib.UnloadModel(Raylib.LoadModel(glb)), finish: true));
        }
        var (ro, rl) = (GpuTiming.Median(ready.Skip(2)), GpuTiming.Median(loads.Skip(2)));
        Console.WriteLine($"Model ready ({Model}, {new FileInfo(package).Length / 1024} KiB package): ours {ro:F1} ms, raylib LoadModel {rl:F1} ms, ratio {ro / rl:F2} (medians of 10)");
        Raylib.UnloadRenderTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The median frame of a round, and the CPU time the whole process (the driver's threads too) spent a frame.</summary>
    private static (double Wall, double Cpu) Round(Func<double> frame)
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = GpuTiming.Median(Enumerable.Range(0, FramesPerRound).Select(_ => frame()));
        return (wall, (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / FramesPerRound);
    }

    private static (double Wall, double Cpu) Medians(List<(double Wall, double Cpu)> rounds) =>
        (GpuTiming.Median(rounds.Select(r => r.Wall)), GpuTiming.Median(rounds.Select(r => r.Cpu)));

    private sealed class Multisampled(I3DScene scene) : I3DScene
    {
        public void Draw(I3DPainter painter) => scene.Draw(painter);
    }

    /// <summary>The frame as drawn, for comparing variants by eye.</summary>
    private static void SavePicture(RenderTexture2D texture, string path)
    {
        var image = Raylib.LoadImageFromTexture(texture.Texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    /// <summary>What the AR view does before the model is ready: open and check the package, read the glTF, make the (inactive) objects.</summary>
    private static SceneObject LoadOurs(ArRig rig, string package)
    {
        var read = ModelPackageReader.Open(package);
        var asset = read.Value?.Find(Model, PackageAsset.ModelKind) ?? throw new InvalidOperationException(read.Failure);
        var node = GltfReader.Read(asset.Content, Model).Value ?? throw new InvalidOperationException("no model");
        return node.Instantiate(rig.Engine.ActiveScene!, active: false);
    }

    /// <summary>Where the model's time goes: the package (zip, digests) and the glTF read (parse, textures, meshes).</summary>
    private static void Detail(string package)
    {
        var clock = Stopwatch.StartNew();
        var read = ModelPackageReader.Open(package);
        var open = clock.Elapsed.TotalMilliseconds;
        GltfReader.Read(read.Value!.Find(Model)!.Content, Model);
        Console.WriteLine($"  package {open:F1} ms, glTF {clock.Elapsed.TotalMilliseconds - open:F1} ms");
    }

    /// <summary>The same frame drawn straight with raylib: the same GPU meshes and textures, raylib's default material, the same triangles for planes and shadow.</summary>
    private sealed class DirectScene
    {
        private readonly List<(GpuMesh Mesh, Texture2D? Texture, Color Tint, Matrix4x4 World)> _draws = [];
        private readonly List<Vector3[]> _fans = [];
        private readonly List<Vector3[]> _ribbons = [];
        private readonly ArRig _rig;
        private Material _material;

        public DirectScene(ArRig rig, SceneObject model, PictureTextures pictures)
        {
            _rig = rig;
            var uploads = new MeshUploads();
            _material = Raylib.LoadMaterialDefault();
            void Add(Mesh mesh, Matrix4x4 world) =>
                _draws.Add((uploads.Get(mesh, 0), mesh.Material.Texture is { } p ? pictures.Get(p, 0) : null, mesh.Material.BaseColor.ToRaylib(), world));
            foreach (var (mesh, world) in rig.Site.Meshes) Add(mesh, world);
            foreach (var viewOf in model.GetComponentsInChildren<MeshView>()) Add(viewOf.Mesh!, viewOf.SceneObject.LocalToWorld);
            foreach (var plane in rig.Planes.Tracked)
            {
                var loop = plane.Outline.ToArray().Select(p => new Vector3(p.X, plane.Height + 0.004f, p.Y)).ToArray();
                _fans.Add(loop);
                _ribbons.Add(Ribbon(loop, 0.025f));
            }
            // The shadow: the view's own quad, under the model's footprint.
            var views = model.GetComponentsInChildren<MeshView>();
            var (lo, hi) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
            foreach (var v in views)
                foreach (var p in v.Mesh!.Positions)
                {
                    var w = Vector3.Transform(p, v.SceneObject.LocalToWorld);
                    (lo, hi) = (Vector3.Min(lo, w), Vector3.Max(hi, w));
                }
            var footprint = new Vector2(hi.X - lo.X, hi.Z - lo.Z) / 2 * 1.3f;
            _draws.Insert(rig.Site.Meshes.Count, (uploads.Get(ArCameraView.ShadowMesh, 0), pictures.Get(ArCameraView.ShadowMesh.Material.Texture!, 0), Color.White,
                Matrix4x4.CreateScale(footprint.X, 1, footprint.Y) * Matrix4x4.CreateTranslation((lo.X + hi.X) / 2, lo.Y + 0.002f, (lo.Z + hi.Z) / 2)));
        }

        public unsafe void Draw(RenderTexture2D texture, long frame)
        {
            var device = _rig.Device;
            var forward = Vector3.Transform(Vector3.UnitZ, device.Rotation);
            var up = Vector3.Transform(Vector3.UnitY, device.Rotation);
            var eye = Flip(device.Position);
            var camera = new Camera3D(eye, eye + Flip(forward), Flip(up), device.VerticalFieldOfView, CameraProjection.Perspective);
            Raylib.BeginTextureMode(texture);
            Raylib.ClearBackground(Color.Black);
            Raylib.BeginMode3D(camera);
            var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            foreach (var (mesh, picture, tint, world) in _draws)
            {
                _material.Maps[0].Texture = picture ?? white;
                _material.Maps[0].Color = tint;
                Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(world * Matrix4x4.CreateScale(1, 1, -1)));
            }
            Rlgl.DisableBackfaceCulling();
            foreach (var fan in _fans)
            {
                for (var i = 1; i + 1 < fan.Length; i++) Raylib.DrawTriangle3D(Flip(fan[0]), Flip(fan[i]), Flip(fan[i + 1]), new Color(255, 238, 196, 46));
                Rlgl.DrawRenderBatchActive();
            }
            foreach (var ribbon in _ribbons)
            {
                for (var i = 0; i + 2 < ribbon.Length; i += 3) Raylib.DrawTriangle3D(Flip(ribbon[i]), Flip(ribbon[i + 1]), Flip(ribbon[i + 2]), new Color(255, 196, 84, 235));
                Rlgl.DrawRenderBatchActive();
            }
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
        }

        private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

        /// <summary>The outline's band as triangles, two per edge.</summary>
        private static Vector3[] Ribbon(Vector3[] loop, float width)
        {
            var triangles = new List<Vector3>();
            for (var i = 0; i < loop.Length; i++)
            {
                var (a, b) = (loop[i], loop[(i + 1) % loop.Length]);
                var along = b - a;
                if (along.LengthSquared() < 1e-10f) continue;
                var side = Vector3.Normalize(new Vector3(-along.Z, 0, along.X)) * width / 2;
                triangles.AddRange([a - side, b - side, b + side, a - side, b + side, a + side]);
            }
            return [.. triangles];
        }
    }
}
