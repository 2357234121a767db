/*
 * Builds a running engine around the site model for the benchmarks to draw and time. The
 * constructor reads the site, hands it to the engine, loads a scene that wires device, camera,
 * planes and raycasts together, then walks the device over the surfaces. Callers therefore get a
 * rig whose planes are already tracked, or an exception. Disposing it ends the engine and removes
 * its temporary folder.
 */
using System.Numerics;
using Varesh.Ar;
using Varesh.Ar.Geometry;
using Varesh.Ar.Planes;
using Varesh.Ar.Site;
using Varesh.Runtime.Hosting;

namespace Varesh.Benchmarks.Ar;

/// <summary>
/// The AR framework on the shipped site, headless, with a session tracking and a device walked
/// past every surface so that all ten are tracked planes.
/// </summary>
internal sealed class ArRig : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("varesh-bench-ar-").FullName;

    public ArRig()
    {
        var read = VirtualSite.Read(File.ReadAllBytes(Path.Combine(RepositoryContent(), "Site", "site.glb")));
        Site = read.Site ?? throw new InvalidOperationException(read.Failure);
        Engine = new Engine(new EngineOptions
        {
            DataDirectory = Path.Combine(_root, "data"),
            ContentDirectory = _root,
            FixedStep = 1.0 / 60,
            LogToStandardOutput = false,
        });
        ArWorld.Of(Engine).UseSite(Site);
        // This callback fills Planes, Raycasts, Device and Camera, which are null until it has
        // run, so the scene must be loaded before Tour uses them.
        Engine.Scenes.Register("ar", scene =>
        {
            var origin = scene.CreateObject("Origin");
            Planes = origin.AddComponent<ArPlaneManager>();
            Raycasts = origin.AddComponent<ArRaycastManager>();
            var camera = scene.CreateObject("ARCamera", origin);
            Device = camera.AddComponent<ArDevice>();
            Camera = camera.AddComponent<ArCamera>();
            Camera.device = Device;
            Camera.planeManager = Planes;
            Planes.device = Device;
            Raycasts.device = Device;
            scene.CreateObject("Session").AddComponent<ArSession>();
        });
        Engine.Scenes.Load("ar");
        Engine.RunFrame();
        Tour();
    }

    public VirtualSite Site { get; }

    public Engine Engine { get; }

    public ArPlaneManager Planes { get; private set; } = null!;

    public ArRaycastManager Raycasts { get; private set; } = null!;

    public ArDevice Device { get; private set; } = null!;

    public ArCamera Camera { get; private set; } = null!;

    /// <summary>Stands before each surface, looking down at it, for a second of frames.</summary>
    private void Tour()
    {
        foreach (var surface in Site.Surfaces)
        {
            var c = ConvexPolygon.Centroid(surface.Outline);
            // The outline is flat, its Y being world Z: a centroid of (2, 3) at height 0 puts the
            // device at (2, 0.9, 2), facing +Z.
            Device.SetPose(new Vector3(c.X, surface.Height + 0.9f, c.Y - 1.0f), 0, -45);
            for (var i = 0; i < 60; i++) Engine.RunFrame();
        }
        // A missed surface would leave less to draw and skew the timings, so it stops the run.
        if (Planes.TrackedCount != Site.Surfaces.Count)
            throw new InvalidOperationException($"the tour found {Planes.TrackedCount} of {Site.Surfaces.Count} surfaces");
    }

    public static string RepositoryContent()
    {
        // Climbs from the binaries' folder to the first one holding the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Varesh.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("The repository's content folder is not above the benchmarks.");
    }

    public void Dispose()
    {
        Engine.Dispose();
        // The engine goes first because its data directory lies inside this folder; an IOException
        // merely leaves the folder behind.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
