using System.Numerics;
using Varesh.Ar.Planes;
using Varesh.Ar.Site;
using Varesh.Runtime.Hosting;
using Varesh.Runtime.Scenes;

namespace Varesh.Ar.Tests.Support;

/// <summary>
/// The AR framework as a scene wires it, on the virtual clock (1/60 s a frame), in a small
/// test site: a 10 × 10 m floor from (−5, −1) to (5, 9) and a table top at 0.9 m over
/// (1, 2)–(2, 3). The session template is inactive; <see cref="StartSession"/> enables a copy.
/// </summary>
public sealed class ArRig : IDisposable
{
    public static readonly VirtualSite TestSite = new(
    [
        SiteSurface.Rectangle("floor", 0, -5, -1, 5, 9),
        SiteSurface.Rectangle("table", 0.9f, 1, 2, 2, 3),
    ]);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "varesh-ar-" + Guid.NewGuid().ToString("N"));

    public ArRig(VirtualSite? site = null)
    {
        Engine = new Engine(new EngineOptions
        {
            DataDirectory = Path.Combine(_root, "data"),
            ContentDirectory = Path.Combine(_root, "content"),
            FixedStep = 1.0 / 60,
            LogToStandardOutput = false,
        });
        ArWorld.Of(Engine).UseSite(site ?? TestSite);
        Engine.Scenes.Register("ar", scene =>
        {
            var origin = scene.CreateObject("Origin");
            Planes = origin.AddComponent<ArPlaneManager>();
            Raycasts = origin.AddComponent<ArRaycastManager>();
            var camera = scene.CreateObject("ARCamera", origin);
            Device = camera.AddComponent<ArDevice>();
            Planes.device = Device;
            Raycasts.device = Device;
            SessionTemplate = scene.CreateObject("Session");
            SessionTemplate.AddComponent<ArSession>();
            SessionTemplate.SetActive(false);
        });
        Engine.Scenes.Load("ar");
        Engine.RunFrame();
    }

    public Engine Engine { get; }

    public ArPlaneManager Planes { get; private set; } = null!;

    public ArRaycastManager Raycasts { get; private set; } = null!;

    public ArDevice Device { get; private set; } = null!;

    public SceneObject SessionTemplate { get; private set; } = null!;

    public SceneObject StartSession()
    {
        var copy = Engine.ActiveScene!.Copy(SessionTemplate, Vector3.Zero, Quaternion.Identity);
        copy.SetActive(true);
        return copy;
    }

    public void RunSeconds(double seconds)
    {
        var until = Engine.Clock.Time + seconds - 1e-9;
        while (Engine.Clock.Time < until) Engine.RunFrame();
    }

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
