using System.Drawing;
using System.Numerics;
using Varesh.Content.Imaging;
using Varesh.Content.Models;
using Varesh.Runtime.Rendering;
using static Varesh.Desktop.Tests.Support.Canvas;
using static Varesh.Desktop.Tests.ThreeD.TestMeshes;

namespace Varesh.Desktop.Tests.ThreeD;

/// <summary>A 100 × 100 target shown at 4× in the canvas's top left; a camera at the origin looks along +z with a 60° view.</summary>
[Collection(WindowCollection.Name)]
public class TargetPainterTests(WindowThread window)
{
    private static readonly Rgba Sky = new(40, 60, 230);

    private Picture Render(Action<I3DPainter> draw) => TestMeshes.Render(window, draw, Sky);

    [DisplayFact]
    public void ALitSurfaceIsBrightFacingTheLightAndDarkAwayFromIt()
    {
        // Without tone mapping a white surface shows what lights it: the light's colour facing it, the sky's away from it.
        var square = Square(new MeshMaterial { BaseColor = Rgba.White });
        var towards = Render(p => { Camera(p); p.SetToneMapping(ToneMapping.None); p.SetLight(Vector3.UnitZ, Rgba.White, new Rgba(40, 40, 40)); p.DrawMesh(square, Matrix4x4.Identity); });
        var away = Render(p => { Camera(p); p.SetToneMapping(ToneMapping.None); p.SetLight(-Vector3.UnitZ, Rgba.White, new Rgba(40, 40, 40)); p.DrawMesh(square, Matrix4x4.Identity); });

        AssertColor(Rgba.White, towards.GetPixel(200, 200));
        AssertColor(new Rgba(40, 40, 40), away.GetPixel(200, 200));
    }

    [DisplayFact]
    public void BackFacesAreCulledUnlessTheMaterialIsDoubleSided()
    {
        var turned = Matrix4x4.CreateTranslation(0, 0, -2) * Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(0, 0, 2);
        var single = Render(p => { Camera(p); p.DrawMesh(Square(new MeshMaterial { BaseColor = Rgba.White, Unlit = true }), turned); });
        var both = Render(p => { Camera(p); p.DrawMesh(Square(new MeshMaterial { BaseColor = Rgba.White, Unlit = true, DoubleSided = true }), turned); });

        AssertColor(Sky, single.GetPixel(200, 200));
        AssertColor(Rgba.White, both.GetPixel(200, 200));
    }

    [DisplayFact]
    public void TexturesMapWithTheirTopLeftAtTexCoordZeroAndMoveWithTheWorldMatrix()
    {
        var picture = new Picture(2, 2);
        picture.SetPixel(0, 0, new Rgba(255, 0, 0));
        picture.SetPixel(1, 0, new Rgba(0, 255, 0));
        picture.SetPixel(0, 1, new Rgba(0, 0, 255));
        picture.SetPixel(1, 1, new Rgba(255, 255, 0));
        var square = Square(new MeshMaterial { Texture = picture, Unlit = true }, size: 0.8f);

        var pixels = Render(p => { Camera(p); p.DrawMesh(square, Matrix4x4.CreateTranslation(0.5f, 0, 0)); });

        // Moved right, the square's centre is right of the view's; its picture's top left is up and to the left.
        AssertColor(Sky, pixels.GetPixel(180, 200));
        AssertColor(new Rgba(255, 0, 0), pixels.GetPixel(252, 165), tolerance: 40);
        AssertColor(new Rgba(0, 255, 0), pixels.GetPixel(321, 165), tolerance: 40);
        AssertColor(new Rgba(0, 0, 255), pixels.GetPixel(252, 235), tolerance: 40);
    }

    [DisplayFact]
    public void BackdropsLinesAndPolygonsAreDrawn()
    {
        var backdrop = new Picture(1, 1);
        backdrop.SetPixel(0, 0, new Rgba(90, 90, 90));

        var pixels = Render(p =>
        {
            p.DrawBackdrop(backdrop);
            Camera(p);
            // A floor patch below the view's centre, seen from above its plane, and a line across the top.
            p.DrawPolygon([new(-1, -1, 2), new(1, -1, 2), new(1, -1, 4), new(-1, -1, 4)], new Rgba(200, 40, 40, 128));
            p.DrawLine(new Vector3(-2, 0.8f, 2), new Vector3(2, 0.8f, 2), Rgba.White);
        });

        AssertColor(new Rgba(90, 90, 90), pixels.GetPixel(200, 20));
        AssertColor(new Rgba(145, 65, 65), pixels.GetPixel(200, 330), tolerance: 4);
        var column = Enumerable.Range(0, 400).Select(y => pixels.GetPixel(200, y)).ToList();
        Assert.Contains(column.Take(200), c => c is { R: > 200, G: > 200, B: > 200 });
        Assert.DoesNotContain(column.Skip(200), c => c is { R: > 200, G: > 200, B: > 200 });
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void SlantedEdgesAreSmoothed(bool overBackdrop)
    {
        // Shown pixel for pixel, a tilted white square's sides cross rows partly covering a pixel; a
        // few samples a pixel can all miss a thin sliver, so not every row shows it. Over a backdrop
        // (the sky's colour, far behind) a software driver smooths by a post-process instead.
        var square = Square(new MeshMaterial { BaseColor = Rgba.White, Unlit = true });
        var backdrop = Square(new MeshMaterial { BaseColor = Sky, Unlit = true }, size: 40, distance: 20);
        var pixels = TestMeshes.Render(window, p =>
        {
            Camera(p);
            if (overBackdrop)
            {
                p.SetBackdrop(true);
                p.DrawMesh(backdrop, Matrix4x4.Identity);
                p.SetBackdrop(false);
            }
            p.DrawMesh(square, Matrix4x4.CreateRotationZ(0.35f) * Matrix4x4.CreateTranslation(0, 0, 2));
        }, Sky, size: 400, backdrop: overBackdrop);

        var (crossed, smoothed) = (0, 0);
        for (var y = 140; y < 260; y++)
        {
            var row = Enumerable.Range(0, 200).Select(x => pixels.GetPixel(x, y)).ToList();
            var edge = row.FindIndex(c => c.R > Sky.R + 4);
            if (edge < 0) continue;
            crossed++;
            if (row[edge].R < 250 || row[edge + 1].R < 250) smoothed++;
        }

        Assert.True(crossed > 100 && smoothed > crossed / 2, $"{smoothed} of {crossed} rows have a partly covered pixel at the edge");
    }

    [DisplayFact]
    public void AFailingSceneIsLoggedAndTheRestOfTheFrameStillDrawn()
    {
        var logged = window.Run(() =>
        {
            using var temp = new TempEngine();
            var target = new RenderTarget(10, 10) { Scene = new Scene(_ => throw new InvalidOperationException("broken view")) };
            using var renderer = new Varesh.Desktop.Rendering.DesktopRenderer((_, list) =>
            {
                list.Target(new RectangleF(0, 0, 10, 10), target, Rgba.White);
                list.FillRect(new RectangleF(100, 100, 10, 10), Rgba.White);
            });
            temp.Engine.Renderer = renderer;
            temp.Engine.RunFrame();
            AssertColor(Rgba.White, renderer.ReadCanvasPixels().GetPixel(105, 105));
            return temp.Engine.Log.Contains("broken view");
        });

        Assert.True(logged);
    }

    [DisplayFact]
    public void VertexColoursMultiplyTheBaseColourAndEmissionShinesWithoutLight()
    {
        var red = new Rgba(255, 0, 0);
        var coloured = new Mesh(
            Square(new MeshMaterial()).Positions, [0, 1, 2, 0, 2, 3], null, null,
            new MeshMaterial { BaseColor = new Rgba(255, 255, 128), Unlit = true }, [red, red, red, red]);
        var glowing = Square(new MeshMaterial { BaseColor = Rgba.Black, EmissiveFactor = new Vector3(0, 1, 0) });

        var vertex = Render(p => { Camera(p); p.DrawMesh(coloured, Matrix4x4.Identity); });
        var emissive = Render(p => { Camera(p); p.SetToneMapping(ToneMapping.None); p.SetLight(Vector3.UnitZ, Rgba.Black, Rgba.Black); p.DrawMesh(glowing, Matrix4x4.Identity); });

        AssertColor(red, vertex.GetPixel(200, 200));
        AssertColor(new Rgba(0, 255, 0), emissive.GetPixel(200, 200));
    }

    [DisplayTheory]
    [InlineData(TextureWrap.Repeat, 255, 0)]
    [InlineData(TextureWrap.ClampToEdge, 0, 255)]
    public void TexturesRepeatOrStopAtTheirEdgeAsTheirSamplingSays(TextureWrap wrap, byte red, byte green)
    {
        // Left half red, right half green; the square's right half maps to u in 1..2.
        var picture = new Picture(2, 1);
        picture.SetPixel(0, 0, new Rgba(255, 0, 0));
        picture.SetPixel(1, 0, new Rgba(0, 255, 0));
        var material = new MeshMaterial { Texture = picture, Unlit = true, Sampling = new TextureSampling(wrap, wrap, Smooth: false) };
        var square = new Mesh(Square(material).Positions, [0, 1, 2, 0, 2, 3], null, [new(0, 1), new(0, 0), new(2, 0), new(2, 1)], material);

        var pixels = Render(p => { Camera(p); p.DrawMesh(square, Matrix4x4.Identity); });

        // u = 1.25, a quarter into the second copy.
        AssertColor(new Rgba(red, green, 0), pixels.GetPixel(235, 200));
    }

    [DisplayTheory]
    [InlineData(1, 0, 1, 0)]   // the map tilts the normal to the right (+u): lit from the right, dark from the left
    [InlineData(0, 1, 0, 1)]   // the map tilts it up (toward the picture's top): lit from above, dark from below
    public void ANormalMapTiltsTheLightingTowardsTheWayItPoints(float mapX, float mapY, float fromX, float fromY)
    {
        var map = new Picture(1, 1);
        var tilt = Vector3.Normalize(new Vector3(mapX, mapY, 1));
        map.SetPixel(0, 0, new Rgba((byte)MathF.Round((tilt.X * 0.5f + 0.5f) * 255), (byte)MathF.Round((tilt.Y * 0.5f + 0.5f) * 255), (byte)MathF.Round((tilt.Z * 0.5f + 0.5f) * 255)));
        var square = Square(new MeshMaterial { BaseColor = Rgba.White, NormalTexture = map });
        Rgba Lit(float x, float y) => Render(p =>
        {
            Camera(p);
            p.SetLight(new Vector3(-x, -y, 1), Rgba.White, Rgba.Black);
            p.DrawMesh(square, Matrix4x4.Identity);
        }).GetPixel(200, 200);

        var towards = Lit(fromX, fromY);
        var away = Lit(-fromX, -fromY);

        // Tone mapping rolls the full light's white off a little.
        Assert.True(towards.R > 225 && away.R < 20, $"lit towards the map's tilt {towards}, away from it {away}");
    }

    [DisplayFact]
    public void A_nearer_mesh_hides_a_farther_one_drawn_after_it_when_the_lighting_was_made_mid_scene()
    {
        var near = Square(new MeshMaterial { BaseColor = new Rgba(255, 0, 0), Unlit = true }, size: 0.5f, distance: 2);
        var far = Square(new MeshMaterial { BaseColor = new Rgba(0, 255, 0), Unlit = true }, size: 2, distance: 4);
        var panorama = new HdrPicture(8, 4);
        Array.Fill(panorama.Pixels, 0.5f);

        var pixels = Render(p => { Camera(p); p.SetEnvironment(EnvironmentProbe.FromPanorama(panorama)); p.DrawMesh(near, Matrix4x4.Identity); p.DrawMesh(far, Matrix4x4.Identity); });

        AssertColor(new Rgba(255, 0, 0), pixels.GetPixel(200, 200));
        AssertColor(new Rgba(0, 255, 0), pixels.GetPixel(200, 150));
    }

    [DisplayFact]
    public void A_mesh_without_normals_is_lit_by_its_triangles_own_facing()
    {
        var with = Square(new MeshMaterial { BaseColor = Rgba.White });
        var without = Square(new MeshMaterial { BaseColor = Rgba.White }, withNormals: false);
        Picture Lit(Mesh square, Vector3 light) => Render(p => { Camera(p); p.SetToneMapping(ToneMapping.None); p.SetLight(light, Rgba.White, new Rgba(40, 40, 40)); p.DrawMesh(square, Matrix4x4.Identity); });

        AssertColor(Lit(with, Vector3.UnitZ).GetPixel(200, 200), Lit(without, Vector3.UnitZ).GetPixel(200, 200), tolerance: 6);
        AssertColor(Lit(with, -Vector3.UnitZ).GetPixel(200, 200), Lit(without, -Vector3.UnitZ).GetPixel(200, 200), tolerance: 6);
    }
}
