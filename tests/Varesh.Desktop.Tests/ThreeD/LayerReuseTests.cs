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

/// <summary>
/// A layer kept by one frame and put back by later ones: each frame must come out exactly as a
/// painter that draws everything every frame draws it, whatever moved in front, in the layer, or the camera.
/// </summary>
[Collection(WindowCollection.Name)]
public class LayerReuseTests(WindowThread window)
{
    private static readonly Mesh Model = Square(new MeshMaterial { BaseColor = new Rgba(230, 200, 40) }, size: 0.5f);
    private static readonly Mesh Near = Square(new MeshMaterial { BaseColor = new Rgba(60, 160, 90) }, size: 1.2f, distance: 4);

    private static readonly Rgba Grey = new(150, 140, 130);
    private static readonly Rgba Blue = new(70, 90, 200);
    private static readonly Mesh GreyWall = Wall(Grey);
    private static readonly Mesh BlueWall = Wall(Blue);

    private static Mesh Wall(Rgba colour) => Square(new MeshMaterial { BaseColor = colour }, size: 30, distance: 15);

    /// <summary>The layer (a far wall and a nearer panel across part of it, so it has a silhouette to smooth), then the model in front, where the scene says.</summary>
    private sealed class Frame(Rgba wall, float yaw, float modelX, bool anywhere, ulong unique) : I3DScene
    {
        public bool HasBackdrop => true;

        public bool Restored { get; private set; }

        public void Draw(I3DPainter painter)
        {
            painter.SetCamera(Vector3.Zero, Quaternion.CreateFromYawPitchRoll(yaw, 0, 0), 60);
            var key = new LayerKey();
            key.Add(wall);
            // A key no other frame has: everything is drawn every time.
            key.Add(unique);
            Restored = painter.RestoreLayer(key.Value);
            if (!Restored)
            {
                painter.SetBackdrop(true);
                painter.DrawMesh(wall == Grey ? GreyWall : BlueWall, Matrix4x4.Identity);
                painter.DrawMesh(Near, Matrix4x4.CreateRotationZ(0.3f) * Matrix4x4.CreateTranslation(0.6f, 0.2f, 0));
                painter.SetBackdrop(false);
                painter.KeepLayer(key.Value);
            }
            var world = Matrix4x4.CreateRotationZ(0.4f) * Matrix4x4.CreateTranslation(modelX, -0.1f, 0);
            // A scene that cannot bound what it draws (a model whose box at rest its animation leaves) says so.
            if (anywhere) painter.DrawWithin(new Vector3(float.NegativeInfinity), new Vector3(float.PositiveInfinity));
            else painter.DrawWithin(new Vector3(modelX - 0.4f, -0.5f, 1.9f), new Vector3(modelX + 0.4f, 0.3f, 2.1f));
            painter.DrawMesh(Model, world);
        }
    }

    [DisplayFact]
    public void EveryFrameMatchesOneDrawnWhole()
    {
        var (grey, blue) = (Grey, Blue);
        (Rgba Wall, float Yaw, float ModelX, bool Anywhere)[] frames =
        [
            (grey, 0, -0.5f, false), (grey, 0, -0.3f, false), (grey, 0, 0, false), (grey, 0, 0.4f, false), (grey, 0, 0.4f, false),
            // The layer changes, then the camera, then both hold still again; then the model cannot be bounded, then can again.
            (blue, 0, 0.4f, false), (blue, 0, -0.6f, false), (blue, 0, -0.6f, false), (blue, 0.05f, 0, false), (blue, 0.05f, 0, false),
            (blue, 0.05f, 0.3f, false), (blue, 0.05f, -0.5f, true), (blue, 0.05f, 0.5f, true), (blue, 0.05f, 0.1f, false), (grey, 0, 0, false),
        ];

        var (restored, software) = window.Run(() =>
        {
            var software = GlMultisample.TryLoad(out _)?.IsSoftware() ?? false;
            var pictures = new PictureTextures();
            using var reusing = new TargetPainter(pictures);
            using var whole = new TargetPainter(pictures);
            var target = new RenderTarget(120, 120) { ClearColor = Rgba.Black };
            var (a, b) = (Raylib.LoadRenderTexture(120, 120), Raylib.LoadRenderTexture(120, 120));
            var restored = new List<bool>();
            try
            {
                for (var i = 0; i < frames.Length; i++)
                {
                    var (wall, yaw, x, anywhere) = frames[i];
                    var scene = new Frame(wall, yaw, x, anywhere, unique: 0);
                    reusing.Paint(a, target, scene, i + 1);
                    whole.Paint(b, target, new Frame(wall, yaw, x, anywhere, unique: (ulong)i + 1), i + 1);
                    restored.Add(scene.Restored);
                    var (mine, theirs) = (TargetPixels.Read(a), TargetPixels.Read(b));
                    var differing = Enumerable.Range(0, mine.Length).Count(k => mine[k] != theirs[k]);
                    Assert.True(differing == 0, $"frame {i + 1}: {differing} bytes differ from the frame drawn whole");
                }
            }
            finally
            {
                Raylib.UnloadRenderTexture(a);
                Raylib.UnloadRenderTexture(b);
            }
            return (restored, software);
        });

        // Kept once the same layer is drawn twice in a row, put back while it stays (a software driver's single-sample drawing only).
        bool[] expected = [false, false, true, true, true, false, false, true, false, false, true, true, true, true, false];
        Assert.Equal(software ? expected : new bool[frames.Length], restored);
    }
}
