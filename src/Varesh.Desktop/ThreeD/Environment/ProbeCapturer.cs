namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>
/// Makes captured probes into lighting one at a time, at most one step a frame: the probe's
/// surroundings recorded (a frame after the probe is first asked for: the frame a model is placed
/// in already redraws where it was and where it is), then drawn into a cube on a worker (<see cref="CubeRasteriser"/>),
/// which also prefilters it and works out its harmonics; the lighting's cube made, then one face
/// of it (every level) uploaded a frame. The frames see no framebuffer switch and no readback,
/// only small uploads. Its images are made once and reused, so a capture leaves no garbage.
/// Main thread, with the window open.
/// </summary>
internal sealed class ProbeCapturer : IDisposable
{
    /// <summary>Samples per texel of a capture's prefilter: its lobes are wide and its mip levels do the rest.</summary>
    private const int Samples = 32;

    private static readonly int Levels = EnvironmentMaps.Levels(CubeRasteriser.Size);

    private readonly CubeMapGl _gl;
    private readonly EnvironmentMaps _maps;
    private readonly SurroundingsRecorder _recorder = new();
    private readonly CubeRasteriser _rasteriser = new();
    private readonly CaptureWorker _worker = new();
    private readonly CubeImage _faces = new(CubeRasteriser.Size, EnvironmentMaps.Levels(CubeRasteriser.Size, 1));
    private readonly CubeImage _specular = new(CubeRasteriser.Size, Levels);
    private EnvironmentProbe? _probe;
    private Step _step;
    private long _steppedIn = -1;
    private Task<SphericalHarmonics>? _work;
    private uint _cube;
    private int _uploaded;

    public ProbeCapturer(CubeMapGl gl, EnvironmentMaps maps) => (_gl, _maps) = (gl, maps);

    private enum Step { Idle, Recording, Working, Uploading }

    /// <summary>
    /// Takes <paramref name="probe"/>'s capture one step on, when it is the one being made (or
    /// nothing is) and no step was taken in <paramref name="frame"/>: its lighting once made, else
    /// null. <paramref name="failed"/>: the worker failed and there is nothing to retry with.
    /// </summary>
    public EnvironmentLighting? Advance(EnvironmentProbe probe, long frame, CaptureLight light, out bool failed)
    {
        failed = false;
        if (_steppedIn == frame) return null;
        if (_probe is null && _step == Step.Working && _work!.IsCompleted) (_step, _work) = (Step.Idle, null); // a dropped probe's work
        if (_step == Step.Idle)
        {
            (_probe, _step, _steppedIn) = (probe, Step.Recording, frame);
            return null;
        }
        if (!ReferenceEquals(_probe, probe)) return null;
        _steppedIn = frame;
        switch (_step)
        {
            case Step.Recording:
                _recorder.Record(probe.DrawSurroundings!);
                var eye = probe.Position;
                _work = _worker.Run(() =>
                {
                    _rasteriser.Draw(_recorder.Draws, eye, light, _faces);
                    return CapturedLight.Process(_faces, _specular, Samples);
                });
                _step = Step.Working;
                return null;
            case Step.Working when _cube == 0:
                _cube = _gl.NewCube(CubeRasteriser.Size, Levels);
                return null;
            case Step.Working:
                if (!_work!.IsCompleted) return null;
                if (!_work.IsCompletedSuccessfully)
                {
                    failed = true;
                    Release();
                    return null;
                }
                (_step, _uploaded) = (Step.Uploading, 0);
                return Upload();
            default:
                return Upload();
        }
    }

    private EnvironmentLighting? Upload()
    {
        for (var level = 0; level < Levels; level++) _gl.Upload(_cube, _uploaded, level, _specular.Face(level, _uploaded));
        if (++_uploaded < 6) return null;
#pragma warning disable RS0030 // the work has completed: this reads its value without waiting
        var lighting = _maps.FromCaptured(_cube, CubeRasteriser.Size, Levels, _work!.GetAwaiter().GetResult());
#pragma warning restore RS0030
        _cube = 0;
        Release();
        return lighting;
    }

    /// <summary>Stops <paramref name="probe"/>'s capture, if it is being made; a running worker is let finish into the images before the next begins.</summary>
    public void Drop(EnvironmentProbe probe)
    {
        if (!ReferenceEquals(_probe, probe)) return;
        if (_step == Step.Working && !_work!.IsCompleted) _probe = null;
        else Release();
    }

    private void Release()
    {
        if (_cube != 0) Raylib_cs.Rlgl.UnloadTexture(_cube);
        (_cube, _probe, _step, _work) = (0, null, Step.Idle, null);
    }

    public void Dispose()
    {
        if (_cube != 0) Raylib_cs.Rlgl.UnloadTexture(_cube);
        _worker.Dispose();
    }
}
