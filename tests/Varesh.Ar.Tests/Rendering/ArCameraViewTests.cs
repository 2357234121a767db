using System.Numerics;
using Varesh.Ar.Rendering;
using Varesh.Ar.Site;
using Varesh.Ar.Tests.Support;
using Varesh.Content.Imaging;
using Varesh.Content.Models;
using Varesh.Runtime.Rendering;

namespace Varesh.Ar.Tests.Rendering;

public sealed class ArCameraViewTests : IDisposable
{
    private static readonly Mesh Floor = Box(new Vector3(-5, -0.2f, -1), new Vector3(5, 0, 9));
    private static readonly Mesh Vase = Box(new Vector3(-0.2f, 0, -0.2f), new Vector3(0.2f, 0.6f, 0.2f));

    private readonly ArRig _rig = new(new VirtualSite(ArRig.TestSite.Surfaces, [(Floor, Matrix4x4.Identity)]));
    private readonly ArCameraView _view;
    private readonly Runtime.Scenes.SceneObject _model;

    public ArCameraViewTests()
    {
        var camera = _rig.Device.SceneObject.AddComponent<ArCamera>();
        camera.device = _rig.Device;
        _view = new ArCameraView(camera);
        _model = _rig.Engine.ActiveScene!.CreateObject("Vase");
        _model.AddComponent<MeshView>().Mesh = Vase;
        _model.Position = new Vector3(1, 0, 3);
    }

    public void Dispose() => _rig.Dispose();

    private static Mesh Box(Vector3 min, Vector3 max) => new(
        [min, new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(min.X, max.Y, min.Z), new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), max, new(min.X, max.Y, max.Z)],
        [0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6],
        material: new MeshMaterial { BaseColor = Rgba.White });

    [Fact]
    public void APlacedModelIsLitByAProbeAtItsCentreThatSeesTheSiteButNotTheModel()
    {
        var painter = new RecordingPainter();

        _view.Draw(painter);

        var probe = _view.ProbeOf(_model);
        Assert.NotNull(probe);
        Assert.True(Vector3.Distance(probe.Position, new Vector3(1, 0.3f, 3)) < 1e-4f, $"the probe stands at {probe.Position}");
        // Site first in the ambient light, then the model in its probe's, then back to the ambient for what follows.
        Assert.Equal(["environment none", "mesh Floor", "mesh shadow", "environment probe", "mesh Vase", "environment none"], painter.Calls.Where(c => c != "light").ToList());

        var seen = new RecordingPainter();
        probe.DrawSurroundings!(seen);
        Assert.Equal(["mesh Floor"], seen.Calls);
    }

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.5f, true)]
    public void TheSiteIsCapturedAgainOnlyWhenTheModelMovesAway(float move, bool again)
    {
        _view.Draw(new RecordingPainter());
        var first = _view.ProbeOf(_model);

        _view.Draw(new RecordingPainter());
        Assert.Same(first, _view.ProbeOf(_model));
        _model.Position += new Vector3(move, 0, 0);
        _view.Draw(new RecordingPainter());

        Assert.Equal(again, !ReferenceEquals(first, _view.ProbeOf(_model)));
    }

    [Fact]
    public void TheGroundingShadowIsBlendedSoItNeverHidesTheModelsBase()
    {
        // Blended meshes are drawn after the opaque ones without writing depth.
        Assert.Equal(AlphaMode.Blend, ArCameraView.ShadowMesh.Material.AlphaMode);
    }

    private sealed class RecordingPainter : I3DPainter
    {
        private readonly Dictionary<Mesh, string> _names = new(ReferenceEqualityComparer.Instance) { [Floor] = "Floor", [Vase] = "Vase", [ArCameraView.ShadowMesh] = "shadow" };

        public List<string> Calls { get; } = [];

        public int Width => 720;

        public int Height => 1280;

        public void DrawBackdrop(Picture picture) => Calls.Add("backdrop");

        public void SetCamera(Vector3 position, Quaternion rotation, float verticalFieldOfView, float near = 0.05f, float far = 200f) { }

        public void SetLight(Vector3 direction, Rgba color, Rgba ambient) => Calls.Add("light");

        public void SetEnvironment(EnvironmentProbe? probe) => Calls.Add(probe is null ? "environment none" : "environment probe");

        public void SetToneMapping(ToneMapping toneMapping, float exposure = 1) => Calls.Add("tone mapping");

        public void DrawMesh(Mesh mesh, Matrix4x4 world) => Calls.Add("mesh " + _names.GetValueOrDefault(mesh, "?"));

        public void DrawLine(Vector3 from, Vector3 to, Rgba color) => Calls.Add("line");

        public void DrawPolygon(ReadOnlySpan<Vector3> outline, Rgba fill) => Calls.Add("polygon");

        public void DrawOutline(ReadOnlySpan<Vector3> loop, float width, Rgba color) => Calls.Add("outline");
    }
}
