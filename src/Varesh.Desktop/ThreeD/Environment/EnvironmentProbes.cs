using Raylib_cs;

namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>
/// A painter's environments: the uniform one of the ambient colour, and the lighting of each
/// probe it was given, made when first given: a panorama at once (load-time work), a capture
/// beside the next frames by <see cref="ProbeCapturer"/>, one probe at a time and one small step a
/// frame. A probe not used for a while is let go. Main thread, with the window open.
/// </summary>
internal sealed class EnvironmentProbes : IDisposable
{
    private readonly Dictionary<EnvironmentProbe, Entry> _probes = new(ReferenceEqualityComparer.Instance);
    private readonly List<EnvironmentProbe> _stale = [];
    private readonly List<EnvironmentProbe> _waiting = [];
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
        // Made with the first 3D drawing rather than at a model's placement, so that frame starts no thread and allocates no images.
        _capturer ??= new ProbeCapturer(CubeMapGl.Get(), Maps);
        Rlgl.EnableFramebuffer(bound);
        return _ambient;
    }

    /// <summary>
    /// The lighting of <paramref name="probe"/> once it is made, or <paramref name="fallback"/> while
    /// it is not: a capture waits for <see cref="Advance"/>, at the end of the frame.
    /// </summary>
    public EnvironmentLighting Lighting(EnvironmentProbe probe, long frame, EnvironmentLighting fallback)
    {
        if (!_probes.TryGetValue(probe, out var entry)) entry = new Entry();
        entry.LastUsed = frame;
        _probes[probe] = entry;
        if (entry.Lighting is null && probe.Panorama is { } panorama)
        {
            // Raylib's framebuffer calls leave none bound; the target being drawn is bound again after.
            var bound = Rlgl.GetActiveFramebuffer();
            entry.Lighting = Maps.FromPanorama(panorama);
            Rlgl.EnableFramebuffer(bound);
        }
        if (entry.Lighting is null)
        {
            // A failed worker leaves the ambient light for good: there is nothing to retry with.
            if (!entry.Failed && !_waiting.Contains(probe)) _waiting.Add(probe);
            return fallback;
        }
        probe.MarkReady();
        return entry.Lighting;
    }

    /// <summary>
    /// Takes the capture of a probe asked for this frame one step on, its surroundings seen in
    /// <paramref name="light"/>. Called once the frame's picture is drawn, so that a cube made or
    /// filled here does not come between the picture's draws.
    /// </summary>
    public void Advance(long frame, CaptureLight light)
    {
        if (_waiting.Count == 0) return;
        _capturer ??= new ProbeCapturer(CubeMapGl.Get(), Maps);
        foreach (var probe in _waiting)
            if (_probes.TryGetValue(probe, out var entry))
                entry.Lighting = _capturer.Advance(probe, frame, light, out entry.Failed);
        _waiting.Clear();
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
