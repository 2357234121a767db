using System.Collections.Concurrent;
using Raylib_cs;

namespace Varesh.Desktop.Tests.Support;

/// <summary>
/// One hidden 720 × 1280 window for the tests that draw, owned by a thread of its own because
/// the GL context belongs to the thread that made it. Tests hand it work and wait for the result.
/// </summary>
public sealed class WindowThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private readonly TaskCompletionSource _opened = new();

    public WindowThread()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "window" };
        if (HasDisplay) _thread.Start();
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public T Run<T>(Func<T> work)
    {
#pragma warning disable RS0030 // a test's thread hands the window thread its work and waits for it, as the window's calls must run there
        if (!_opened.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("The window did not open.");
        _opened.Task.GetAwaiter().GetResult();
        var done = new TaskCompletionSource<T>();
        _work.Add(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    public void Run(Action work) => Run(() => { work(); return 0; });

    private void Loop()
    {
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(720, 1280, "Varesh tests");
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException($"No window could be opened on display {Environment.GetEnvironmentVariable("DISPLAY")}.");
            _opened.SetResult();
        }
        catch (Exception e)
        {
            _opened.SetException(e);
            return;
        }
        foreach (var work in _work.GetConsumingEnumerable()) work();
        Raylib.CloseWindow();
    }

    public void Dispose()
    {
        _work.CompleteAdding();
#pragma warning disable RS0030 // bounded: the window closes before the next test opens one
        if (_thread.IsAlive) _thread.Join(TimeSpan.FromSeconds(10));
#pragma warning restore RS0030
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowThread>
{
    public const string Name = "window";
}
