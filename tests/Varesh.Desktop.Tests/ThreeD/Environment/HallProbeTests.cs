using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Varesh.Content.Models;
using Varesh.Desktop.ThreeD;
using Varesh.Runtime.Rendering;
using Mesh = Varesh.Content.Models.Mesh;

namespace Varesh.Desktop.Tests.ThreeD.Environment;

/// <summary>The shipped hall captured by the painter from a point just inside its door, as the AR view does for a model placed there.</summary>
[Collection(WindowCollection.Name)]
public class HallProbeTests(WindowThread window)
{
    // The AR view's light.
    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
    private static readonly Rgba Sun = new(190, 184, 172);
    private static readonly Rgba Ambient = new(94, 90, 86);

    /// <summary>Half a metre off the floor, 0.8 m inside the door (the entrance wall is at z = −2).</summary>
    private static readonly Vector3 Centre = new(0, 0.5f, -1.2f);
    private const int Size = 96;

    [DisplayFact]
    public void AMetalSphereByTheDoorIsBrighterOnTheDoorsSide()
    {
        var site = HallMeshes();
        var metal = TestMeshes.Sphere(new MeshMaterial { BaseColor = Rgba.White, MetallicFactor = 1, RoughnessFactor = 0.25f });
        var (painted, mirror, matte) = window.Run(() =>
        {
            using var pictures = new PictureTextures();
            using var painter = new TargetPainter(pictures);
            var probe = EnvironmentProbe.Capture(Centre, p =>
            {
                foreach (var (mesh, world) in site) p.DrawMesh(mesh, world);
            });
            var target = new RenderTarget(Size, Size) { ClearColor = Rgba.Black };
            var texture = Raylib.LoadRenderTexture(Size, Size);
            // Seen from the hall's side, looking along −x: the door (−z) is on the left.
            var scene = new Scene(p =>
            {
                p.SetCamera(Centre + new Vector3(1.6f, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2), 45);
                p.SetLight(SunDirection, Sun, Ambient);
                p.SetEnvironment(probe);
                p.DrawMesh(metal, Matrix4x4.CreateScale(0.3f) * Matrix4x4.CreateTranslation(Centre));
            });
            var clock = Stopwatch.StartNew();
            var frame = 1L;
            for (; !probe.IsReady && clock.Elapsed < TimeSpan.FromSeconds(20); frame++) painter.Paint(texture, target, scene, frame);
            Assert.True(probe.IsReady, "the capture was never made into lighting");
            painter.Paint(texture, target, scene, frame);
            var image = Raylib.LoadImageFromTexture(texture.Texture);
            // Render targets read back bottom row first; the row is the middle one either way.
            float Luma(int x) => Raylib.GetImageColor(image, x, Size / 2) is var c ? (c.R + c.G + c.B) / 3f : 0;
            var sides = (Door: Luma(Size / 2 - Size / 8), Hall: Luma(Size / 2 + Size / 8));
            Raylib.UnloadImage(image);
            Raylib.UnloadRenderTexture(texture);

            using var sphere = new SphereProbe(from: Vector3.UnitX);
            var shiny = sphere.Render(painter.Environment, mirror: true, roughness: 0.3f);
            var diffuse = sphere.Render(painter.Environment);
            return (sides, (Door: shiny(12, 32), Hall: shiny(52, 32)), (Door: diffuse(12, 32), Hall: diffuse(52, 32)));
        });

        Assert.True(painted.Door > painted.Hall * 1.3f, $"the painter's metal sphere: {painted.Door} on the door's side, {painted.Hall} on the hall's");
        Assert.True(mirror.Door.Y > mirror.Hall.Y * 1.5f, $"reflection: {mirror.Door} on the door's side, {mirror.Hall} on the hall's");
        Assert.True(matte.Door.Y > matte.Hall.Y * 1.2f, $"diffuse: {matte.Door} on the door's side, {matte.Hall} on the hall's");
    }

    [DisplayFact]
    public void ACaptureRecordsItsSurroundingsOnceTheFrameAfterItIsAskedFor()
    {
        var (perFrame, litBeforeRecorded, ready) = window.Run(() =>
        {
            using var pictures = new PictureTextures();
            using var painter = new TargetPainter(pictures);
            var recorded = 0;
            var probe = EnvironmentProbe.Capture(Centre, _ => recorded++);
            var target = new RenderTarget(8, 8);
            var texture = Raylib.LoadRenderTexture(8, 8);
            var perFrame = new List<int>();
            var litBeforeRecorded = false;
            var scene = new Scene(p => p.SetEnvironment(probe));
            var clock = Stopwatch.StartNew();
            for (var frame = 1; !probe.IsReady && clock.Elapsed < TimeSpan.FromSeconds(20); frame++)
            {
                var before = recorded;
                painter.Paint(texture, target, scene, frame);
                perFrame.Add(recorded - before);
                litBeforeRecorded |= probe.IsReady && recorded == 0;
            }
            Raylib.UnloadRenderTexture(texture);
            return (perFrame, litBeforeRecorded, probe.IsReady);
        });

        Assert.True(ready, "the capture was never made into lighting");
        Assert.Equal([0, 1], perFrame.Take(2));
        Assert.All(perFrame.Skip(2), n => Assert.Equal(0, n));
        Assert.False(litBeforeRecorded);
    }

    [DisplayFact]
    public void TwoModelsPlacedAtOnceAreCapturedOneAfterTheOther()
    {
        var (perFrame, order, ready) = window.Run(() =>
        {
            using var pictures = new PictureTextures();
            using var painter = new TargetPainter(pictures);
            var order = new List<int>();
            var probes = new[] { EnvironmentProbe.Capture(Centre, _ => order.Add(0)), EnvironmentProbe.Capture(-Centre, _ => order.Add(1)) };
            var target = new RenderTarget(8, 8);
            var texture = Raylib.LoadRenderTexture(8, 8);
            var scene = new Scene(p =>
            {
                foreach (var probe in probes) p.SetEnvironment(probe);
            });
            var perFrame = new List<int>();
            var clock = Stopwatch.StartNew();
            for (var frame = 1; !(probes[0].IsReady && probes[1].IsReady) && clock.Elapsed < TimeSpan.FromSeconds(20); frame++)
            {
                var before = order.Count;
                painter.Paint(texture, target, scene, frame);
                perFrame.Add(order.Count - before);
            }
            Raylib.UnloadRenderTexture(texture);
            return (perFrame, order, probes[0].IsReady && probes[1].IsReady);
        });

        Assert.True(ready, "the captures were never made into lighting");
        Assert.All(perFrame, n => Assert.InRange(n, 0, 1));
        Assert.Equal([0, 1], order);
    }

    [DisplayFact]
    public void LightingMadeWhileDrawingLeavesTheDrawingOnItsTarget()
    {
        // A panorama made into lighting, and the painter's first ambient one, both inside the drawing.
        var square = new Mesh(
            [new(-1, -1, 2), new(-1, 1, 2), new(1, 1, 2), new(1, -1, 2)], [0, 1, 2, 0, 2, 3],
            material: new MeshMaterial { BaseColor = Rgba.White, Unlit = true });
        var panorama = EnvironmentProbe.FromPanorama(new HdrPicture(16, 8));
        var target = new RenderTarget(20, 20)
        {
            ClearColor = Rgba.Black, Scene = new Scene(p =>
        {
            p.SetCamera(Vector3.Zero, Quaternion.Identity, 60);
            p.SetEnvironment(panorama);
            p.DrawMesh(square, Matrix4x4.Identity);
        })
        };

        var pixels = Support.Canvas.Draw(window, list => list.Target(new System.Drawing.RectangleF(0, 0, 100, 100), target, Rgba.White));

        Assert.True(panorama.IsReady);
        Support.Canvas.AssertColor(Rgba.White, pixels.GetPixel(50, 50));
    }

    /// <summary>The shipped site's meshes, placed as the AR framework places them.</summary>
    private static List<(Mesh Mesh, Matrix4x4 World)> HallMeshes()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Varesh.sln"))) dir = dir.Parent;
        var read = GltfReader.Read(File.ReadAllBytes(Path.Combine(dir!.FullName, "content", "Site", "site.glb")), "Site");
        var meshes = new List<(Mesh, Matrix4x4)>();
        void Walk(ModelNode node, Matrix4x4 parent)
        {
            var world = Matrix4x4.CreateScale(node.Scale) * Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(node.Position) * parent;
            foreach (var mesh in node.Meshes) meshes.Add((mesh, world));
            foreach (var child in node.Children) Walk(child, world);
        }
        Walk(read.Value ?? throw new InvalidDataException(read.Failure), Matrix4x4.Identity);
        return meshes;
    }

    private sealed class Scene(Action<I3DPainter> draw) : I3DScene
    {
        public void Draw(I3DPainter painter) => draw(painter);
    }
}
