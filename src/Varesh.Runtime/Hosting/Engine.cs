using Varesh.Content.Storage;
using Varesh.Runtime.Input;
using Varesh.Runtime.Logging;
using Varesh.Runtime.Net;
using Varesh.Runtime.Storage;
using Varesh.Runtime.Tasks;
using Varesh.Runtime.Threading;

namespace Varesh.Runtime.Hosting;

/// <summary>
/// The runtime of one app: its clock, scenes, services and the frame. A host calls
/// <see cref="RunFrame"/> in a loop until <see cref="HasQuit"/>.
///
/// Order within a frame:
/// 1. scene build (a load asked for in the last frame);
/// 2. input latch, then <see cref="AfterInput"/> (the UI's pointer and key handling);
/// 3. main-thread queue (completions from other threads);
/// 4. first starts;
/// 5. per-frame callbacks;
/// 6. tasks;
/// 7. delayed calls;
/// 8. drawing;
/// 9. end-of-frame waits (the drawn frame can be read);
/// 10. destruction of what was destroyed this frame;
/// 11. preferences written if changed;
/// 12. quit callbacks and teardown, or the unload of a scene being left.
/// </summary>
public sealed class Engine : IDisposable
{
    // Per flow of control, not per process: each engine's own thread (and the jobs it starts) sees its engine.
    private static readonly AsyncLocal<Engine?> Running = new();

    public Engine(EngineOptions options)
    {
        MakeCurrent();
        Clock = new FrameClock(options.FixedStep);
        Paths = new DataPaths(options.DataDirectory, options.ContentDirectory);
        Log = new DebugLog(Paths.InData(Path.Combine("logs", "varesh.log")), options.LogToStandardOutput);
        SweepStaleTemporaryFiles();
        Preferences = new Preferences(Paths.DataDirectory, Log);
        Tasks = new TaskRunner(Clock, Log);
        DelayedCalls = new DelayedCalls(Clock, Log);
        Scenes = new SceneManager(this);
        Http = new HttpService(MainThread, Work, Paths);
    }

    /// <summary>
    /// The engine made or run last on this thread (and the work it started): what
    /// <see cref="EngineLocal{T}.Value"/> reads. Null on a thread no engine has touched.
    /// </summary>
    public static Engine? Current => Running.Value;

    /// <summary>
    /// Makes this the engine of the calling thread and of the work it starts from now on. The
    /// engine does so itself when it is made and at every frame; code that drives it from a flow
    /// of its own (another thread, or after an async set-up, whose changes do not flow back) calls it first.
    /// </summary>
    public void MakeCurrent() => Running.Value = this;

    public FrameClock Clock { get; }

    /// <summary>Wall-clock time at which this engine was made.</summary>
    public DateTime StartedUtc { get; } = DateTime.UtcNow;

    public DataPaths Paths { get; }

    public DebugLog Log { get; }

    public Preferences Preferences { get; }

    public InputState Input { get; } = new();

    public MainThreadQueue MainThread { get; } = new();

    public WorkTracker Work { get; } = new();

    public TaskRunner Tasks { get; }

    public DelayedCalls DelayedCalls { get; }

    public SceneManager Scenes { get; }

    public HttpService Http { get; }

    public Scene? ActiveScene => Scenes.ActiveScene;

    /// <summary>
    /// A process killed mid-write leaves its temporary file behind; nothing of this engine is
    /// writing yet, so whatever predates it is stale.
    /// </summary>
    private void SweepStaleTemporaryFiles()
    {
        foreach (var path in AtomicFile.SweepStale(Paths.DataDirectory, StartedUtc))
            Log.Info("Removed a temporary file left by an interrupted write: " + path);
    }

    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Frames per second the host aims for with a real clock.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Runs right after input is latched, before anything else of the frame reads it.</summary>
    public event Action? AfterInput;

    /// <summary>Runs right after the drawing phase (the renderer's, if any), before end-of-frame waits.</summary>
    public event Action? FrameDrawn;

    public bool QuitRequested { get; private set; }

    /// <summary>The quit callbacks have run and the scene is gone; the host stops.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Quits at the end of this frame, after running every component's quit callback.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>True when nothing is in flight away from the frame and nothing waits in the main-thread queue.</summary>
    public bool IsSettled => Work.InFlight == 0 && MainThread.Count == 0 && !Scenes.HasPendingLoad;

    /// <summary>Runs <paramref name="work"/> off the main thread; a task yields the job to wait for it.</summary>
    public BackgroundJob<T> RunInBackground<T>(Func<T> work) => BackgroundJob<T>.Start(MainThread, Work, work);

    public void RunFrame()
    {
        if (HasQuit) return;
        MakeCurrent();
        Clock.BeginFrame();
        Scenes.BuildPending();
        Input.Latch();
        AfterInput?.Invoke();
        MainThread.Drain(Log);
        var scene = Scenes.ActiveScene;
        if (scene is not null)
        {
            scene.Lifecycle.RunStarts();
            scene.Lifecycle.RunUpdates();
        }
        Tasks.RunTaskPhase();
        DelayedCalls.RunDue();
        Renderer?.Draw(this);
        FrameDrawn?.Invoke();
        Tasks.RunEndOfFramePhase();
        scene?.ProcessDestroyQueue();
        Preferences.Flush();
        if (QuitRequested) Shutdown();
        else Scenes.UnloadIfLeaving();
    }

    private void Shutdown()
    {
        var scene = Scenes.ActiveScene;
        scene?.ForEachComponent(c =>
        {
            if (c.State == LifecycleState.Constructed) return;
            try { c.DeliverAppQuit(); }
            catch (Exception e) { Log.Error($"{c}: {e}"); }
        });
        scene?.Unload();
        Preferences.Flush();
        HasQuit = true;
    }

    public void Dispose()
    {
        Http.Dispose();
        Log.Dispose();
    }
}
