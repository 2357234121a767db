using Raylib_cs;

namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>
/// A painter's environments: the uniform one of the ambient colour, and the lighting of each
/// probe it was given, made when first given: a panorama at once (load-time work), a capture
/// over the next frames by <see cref="ProbeCapturer"/>, one probe at a time and one bounded step a
/// frame. A probe not used for a while is let go. Main thread, with the window open.
/// </summary>
internal sealed class EnvironmentProbes : IDisposable
{
    /// <summary>Faces drawn per frame of a capture, so that no frame carries the whole of it.</summary>
    public const int FacesPerFrame = 1;

    private readonly Dictionary<EnvironmentProbe, Entry> _probes = new(ReferenceEqualityComparer.Instance);
    private readonly List<EnvironmentProbe> _stale = [];
    private EnvironmentMaps? _maps;
    private EnvironmentLighting? _ambient;
    private ProbeCapturer? _capturer;
    private Vector3 _ambientColour = new(-1);

    private readonly int _keepFrames;

    public EnvironmentProbes(int keepFrames = 600)
    {
        _keepFrames = keepFrames;
        // The split-sum table takes a moment to integrate: begun now, beside the frames, it is ready by the first 3D drawing.
        _ = Task.Run(() => BrdfTable.Values);
    }

    private EnvironmentMaps Maps => _maps ??= new EnvironmentMaps();

    /// <summary>The uniform environment of <paramref name="radiance"/> (linear).</summary>
    public EnvironmentLighting Ambient(Vector3 radiance)
    {
        if (_ambient is not null && radiance == _ambientColour) return _ambient;
        var bound = Rlgl.GetActiveFramebuffer();
        _ambient?.Dispose();
        _ambientColour = radiance;
        _ambient = Maps.Uniform(radiance);
        // Made with the first 3D drawing rather than at a model's placement, so that frame makes no GL object.
        _capturer ??= new ProbeCapturer(CubeMapGl.Get(), Maps);
        Rlgl.EnableFramebuffer(bound);
        return _ambient;
    }

    /// <summary>
    /// The lighting of <paramref name="probe"/> as far as it is made, or <paramref name="fallback"/>
    /// while it is not. A capture draws its next faces through <paramref name="drawer"/> here.
    /// </summary>
    public EnvironmentLighting Lighting(EnvironmentProbe probe, long frame, EnvironmentLighting fallback, CubeFaceDrawer drawer)
    {
        if (!_probes.TryGetValue(probe, out var entry)) entry = new Entry();
        entry.LastUsed = frame;
        _probes[probe] = entry;
        if (entry.Lighting is { } ready) return ready;
        // Raylib's framebuffer calls leave none bound; the target being drawn is bound again after.
        var bound = Rlgl.GetActiveFramebuffer();
        Make(probe, entry, drawer);
        Rlgl.EnableFramebuffer(bound);
        if (entry.Lighting is null) return fallback;
        probe.MarkReady();
        return entry.Lighting;
    }

    private void Make(EnvironmentProbe probe, Entry entry, CubeFaceDrawer drawer)
    {
        if (probe.Panorama is { } panorama) entry.Lighting = Maps.FromPanorama(panorama);
        // A failed worker leaves the ambient light for good: there is nothing to retry with.
        else if (!entry.Failed)
        {
            _capturer ??= new ProbeCapturer(CubeMapGl.Get(), Maps);
            entry.Lighting = _capturer.Advance(probe, entry.LastUsed, drawer, out entry.Failed);
        }
    }

    public void DropUnused(long frame)
    {
        var bound = Rlgl.GetActiveFramebuffer();
        _stale.Clear();
        foreach (var (probe, entry) in _probes)
            if (frame - entry.LastUsed > _keepFrames) _stale.Add(probe);
        foreach (var probe in _stale)
        {
            _capturer?.Drop(probe);
            _probes[probe].Dispose();
            _probes.Remove(probe);
        }
        Rlgl.EnableFramebuffer(bound);
    }

    public void Dispose()
    {
        foreach (var entry in _probes.Values) entry.Dispose();
        _probes.Clear();
        _ambient?.Dispose();
        _capturer?.Dispose();
        _maps?.Dispose();
    }

    private sealed class Entry : IDisposable
    {
        public long LastUsed;
        public bool Failed;
        public EnvironmentLighting? Lighting;

        public void Dispose() => Lighting?.Dispose();
    }
}
