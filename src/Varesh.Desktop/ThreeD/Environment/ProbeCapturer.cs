namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>
/// Makes captured probes into lighting one at a time, in steps of bounded work, at most one step a
/// frame: each of the six faces drawn (and queued for reading back), the faces copied out once
/// the GPU has written them, the lighting's cube made while a worker prefilters them and works
/// out their harmonics, then one face of it (every level) uploaded a frame. Its GL objects and
/// images are made once and reused, so a capture neither creates textures nor leaves garbage.
/// Main thread, with the window open.
/// </summary>
internal sealed class ProbeCapturer : IDisposable
{
    /// <summary>Samples per texel of a capture's prefilter: its lobes are wide and its mip levels do the rest.</summary>
    private const int Samples = 32;

    private static readonly int Levels = EnvironmentMaps.Levels(CubeCapture.Size);

    private readonly CubeMapGl _gl;
    private readonly EnvironmentMaps _maps;
    private readonly CubeCapture _capture;
    private readonly CubeImage _faces = new(CubeCapture.Size, EnvironmentMaps.Levels(CubeCapture.Size, 1));
    private readonly CubeImage _specular = new(CubeCapture.Size, Levels);
    private EnvironmentProbe? _probe;
    private Step _step;
    private long _steppedIn = -1;
    private Task<SphericalHarmonics>? _work;
    private uint _cube;
    private int _uploaded;

    public ProbeCapturer(CubeMapGl gl, EnvironmentMaps maps)
    {
        (_gl, _maps) = (gl, maps);
        _capture = new CubeCapture(gl);
    }

    private enum Step { Idle, Drawing, Reading, Working, Uploading }

    /// <summary>
    /// Takes <paramref name="probe"/>'s capture one step on, when it is the one being made (or
    /// nothing is) and no step was taken in <paramref name="frame"/>: its lighting once made, else
    /// null. <paramref name="failed"/>: the worker failed and there is nothing to retry with.
    /// </summary>
    public EnvironmentLighting? Advance(EnvironmentProbe probe, long frame, CubeFaceDrawer drawer, out bool failed)
    {
        failed = false;
        if (_steppedIn == frame) return null;
        if (_probe is null && _step == Step.Working && _work!.IsCompleted) (_step, _work) = (Step.Idle, null); // a dropped probe's work
        if (_step == Step.Idle)
        {
            _capture.Begin(new Vector3(probe.Position.X, probe.Position.Y, -probe.Position.Z));
            (_probe, _step) = (probe, Step.Drawing);
        }
        if (!ReferenceEquals(_probe, probe)) return null;
        _steppedIn = frame;
        switch (_step)
        {
            case Step.Drawing:
                _capture.DrawFace(drawer, probe.DrawSurroundings!);
                if (_capture.Drawn) _step = Step.Reading;
                return null;
            case Step.Reading:
                if (!_capture.TryRead(_faces)) return null;
                _work = Task.Run(() => CapturedLight.Process(_faces, _specular, Samples));
                _step = Step.Working;
                return null;
            case Step.Working when _cube == 0:
                _cube = _gl.NewCube(CubeCapture.Size, Levels);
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
        var lighting = _maps.FromCaptured(_cube, CubeCapture.Size, Levels, _work!.GetAwaiter().GetResult());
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
        _capture.Dispose();
    }
}
