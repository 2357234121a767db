using System.Numerics;
using Raylib_cs;
using Varesh.Content.Imaging;
using Varesh.Content.Models;
using Varesh.Desktop.Rendering;
using Varesh.Desktop.ThreeD;
using Varesh.Runtime.Rendering;
using static Varesh.Desktop.Tests.ThreeD.TestMeshes;
using Mesh = Varesh.Content.Models.Mesh;

namespace Varesh.Desktop.Tests.ThreeD;

/// <summary>Where a frame's edges can lie, and the smoothing done only there against the same smoothing over every pixel.</summary>
[Collection(WindowCollection.Name)]
public class ScreenEdgesTests(WindowThread window)
{
    /// <summary>A unit cube about the origin, its faces wound outward, its vertices split per face as a mesh with flat normals has them.</summary>
    private static Mesh Cube(MeshMaterial? material = null)
    {
        var positions = new List<Vector3>();
        var indices = new List<int>();
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            foreach (var sign in new[] { -1f, 1f })
            {
                var n = axis * sign;
                var u = new Vector3(axis.Y, axis.Z, axis.X);
                var v = Vector3.Cross(n, u);
                var first = positions.Count;
                positions.AddRange([(n - u - v) / 2, (n + u - v) / 2, (n + u + v) / 2, (n - u + v) / 2]);
                indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
            }
        return new Mesh([.. positions], [.. indices], material: material ?? new MeshMaterial());
    }

    public static TheoryData<string, Vector3, Vector3[]> Views => new()
    {
        // Face on, only the front square's outline can bound the cube: not the diagonal across it, nor the edges behind.
        { "face on", new Vector3(0, 0, -4), [new(0, 0.5f, -0.5f), new(-0.5f, 0, -0.5f)] },
        // From a corner's side, three faces show: the six edges round them, not the three meeting at the near corner.
        { "from a corner", new Vector3(3, 3, -3), [new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0, 0.5f, 0.5f)] },
        // From inside, no face has another facing otherwise: nothing bounds it.
        { "inside", new Vector3(0, 0, -0.1f), [] },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void OnlyEdgesBetweenAFaceTowardTheEyeAndOneAwayCount(string view, Vector3 eye, Vector3[] onEdges)
    {
        const int size = 400;
        var regions = new SmoothingRegions();
        regions.Clear(size, size);
        var edges = new ScreenEdges(regions);
        var camera = new Camera3D(Flip(eye), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);
        var viewProjection = LayerReuse.ViewProjection(camera, 1, 0.05f, 100);
        edges.SetView(eye, viewProjection, size, size);

        edges.AddMesh(Cube(), Matrix4x4.Identity);

        Vector2 Seen(Vector3 p)
        {
            var clip = Vector4.Transform(new Vector4(Flip(p), 1), viewProjection);
            return new Vector2((clip.X / clip.W + 1) / 2 * size, (1 - clip.Y / clip.W) / 2 * size);
        }
        Assert.False(regions.Everywhere, view);
        Assert.All(onEdges.Select(Seen), p => Assert.True(regions.Covers((int)p.X, (int)p.Y), $"{view}: {p} is not covered"));
        // The middle of the view is the middle of the front face, or the near corner: away from every silhouette.
        Assert.False(regions.Covers(size / 2, size / 2), view);
        if (onEdges.Length == 0) Assert.True(regions.IsEmpty, view);
    }

    [Fact]
    public void WhereTheNearPlaneCutsATriangleAnEdgeShows()
    {
        var regions = new SmoothingRegions();
        regions.Clear(100, 100);
        var edges = new ScreenEdges(regions);
        var camera = new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective);
        edges.SetView(Vector3.Zero, LayerReuse.ViewProjection(camera, 1, 0.05f, 100), 100, 100);

        // A triangle rising from beside the eye to ahead of it: the near plane cuts it across the view, a little below the middle.
        edges.AddTriangle(new Vector3(-1, -0.01f, 0), new Vector3(1, -0.01f, 0), new Vector3(0, 0.02f, 1));

        Assert.All(new[] { 0, 50, 99 }, x => Assert.True(regions.Covers(x, 65), $"{x} is not covered"));
        Assert.False(regions.Covers(50, 40));
        Assert.False(regions.Covers(50, 90));
    }

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// A far wall, a tilted panel and a cube in the backdrop, a floor patch
    /// and a line, then a model in a box the scene names: smoothed only where their edges are, each
    /// frame is byte for byte the frame smoothed over every pixel, as the view turns.
    /// </summary>
    [DisplayFact]
    public void SmoothingOnlyAlongEdgesMatchesSmoothingEverywhere()
    {
        var wall = Square(new MeshMaterial { BaseColor = new Rgba(150, 140, 130) }, size: 30, distance: 15);
        var panel = Square(new MeshMaterial { BaseColor = new Rgba(60, 160, 90) }, size: 1.2f, distance: 4);
        var cube = Cube(new MeshMaterial { BaseColor = new Rgba(200, 60, 50) });
        var model = Sphere(new MeshMaterial { BaseColor = new Rgba(230, 200, 40) }, rings: 12, segments: 24);
        void Draw(I3DPainter p, float yaw)
        {
            p.SetCamera(Vector3.Zero, Quaternion.CreateFromYawPitchRoll(yaw, 0, 0), 60);
            p.SetBackdrop(true);
            p.DrawMesh(wall, Matrix4x4.Identity);
            p.DrawMesh(panel, Matrix4x4.CreateRotationZ(0.3f) * Matrix4x4.CreateTranslation(0.6f, 0.2f, 0));
            p.DrawMesh(cube, Matrix4x4.CreateScale(0.6f) * Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateRotationX(0.6f) * Matrix4x4.CreateTranslation(-0.9f, -0.5f, 2.5f));
            p.SetBackdrop(false);
            p.DrawPolygon([new(-1, -1, 2), new(1, -1, 2), new(1.5f, -1, 5), new(-1, -1, 4)], new Rgba(200, 40, 40, 200));
            p.DrawLine(new Vector3(-2, 0.8f, 3), new Vector3(2, 0.9f, 3), Rgba.White);
            p.DrawWithin(new Vector3(-0.4f, -0.5f, 1.6f), new Vector3(0.4f, 0.3f, 2.4f));
            p.DrawMesh(model, Matrix4x4.CreateScale(0.3f) * Matrix4x4.CreateTranslation(0, -0.1f, 2));
        }

        var differing = window.Run(() =>
        {
            var pictures = new PictureTextures();
            using var alongEdges = new TargetPainter(pictures);
            using var everywhere = new TargetPainter(pictures) { SmoothEverywhere = true };
            var target = new RenderTarget(320, 240) { ClearColor = Rgba.Black };
            var (a, b) = (Raylib.LoadRenderTexture(320, 240), Raylib.LoadRenderTexture(320, 240));
            try
            {
                return new[] { -0.3f, 0, 0.11f, 0.4f }.Select((yaw, i) =>
                {
                    alongEdges.Paint(a, target, new TestMeshes.Scene(p => Draw(p, yaw), backdrop: true), i + 1);
                    everywhere.Paint(b, target, new TestMeshes.Scene(p => Draw(p, yaw), backdrop: true), i + 1);
                    var (mine, theirs) = (TargetPixels.Read(a), TargetPixels.Read(b));
                    return Enumerable.Range(0, mine.Length).Count(k => mine[k] != theirs[k]);
                }).ToArray();
            }
            finally
            {
                Raylib.UnloadRenderTexture(a);
                Raylib.UnloadRenderTexture(b);
            }
        });

        Assert.All(differing, d => Assert.Equal(0, d));
    }
}
