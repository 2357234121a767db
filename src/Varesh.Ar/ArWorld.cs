using System.Runtime.CompilerServices;
using Varesh.Ar.Site;
using Varesh.Runtime.Hosting;

namespace Varesh.Ar;

/// <summary>
/// What the AR framework keeps for one app across scene loads: the site the device sees and
/// whether a session is tracking. Sessions come and go with the scene; the site is read once.
/// Main thread only.
/// </summary>
public sealed class ArWorld
{
    private static readonly ConditionalWeakTable<Engine, ArWorld> Worlds = new();

    private readonly Engine _engine;
    private string? _sitePath;
    private int _trackingSessions;

    private ArWorld(Engine engine) => _engine = engine;

    public static ArWorld Of(Engine engine) => Worlds.GetValue(engine, static e => new ArWorld(e));

    /// <summary>Null until the site is read, and for good when it cannot be.</summary>
    public VirtualSite? Site { get; private set; }

    /// <summary>Why the site could not be read; null while it reads or when it was read.</summary>
    public string? SiteFailure { get; private set; }

    /// <summary>True while at least one session is enabled.</summary>
    public bool IsTracking => _trackingSessions > 0;

    /// <summary>Uses a site already made (tests, tools).</summary>
    public void UseSite(VirtualSite site)
    {
        Site = site;
        SiteFailure = null;
    }

    /// <summary>Reads the site from a binary glTF file off the frame, once; later calls with the same path do nothing.</summary>
    public void LoadSite(string path)
    {
        if (_sitePath == path) return;
        _sitePath = path;
        var engine = _engine;
        engine.RunInBackground(() =>
        {
            (VirtualSite? Site, string? Failure) read;
            try { read = VirtualSite.Read(File.ReadAllBytes(path)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { read = (null, e.Message); }
            engine.MainThread.Post(() =>
            {
                if (_sitePath != path) return;
                Site = read.Site;
                SiteFailure = read.Failure;
                if (read.Site is null) engine.Log.Warning($"The AR site {path} cannot be read: {read.Failure}. The AR view will find no surface.");
            });
            return true;
        });
    }

    internal void SessionStarted() => _trackingSessions++;

    internal void SessionEnded() => _trackingSessions = Math.Max(0, _trackingSessions - 1);
}
