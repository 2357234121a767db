using Varesh.Media.Video;
using Varesh.Runtime.Hosting;

namespace Varesh.Media.Tests.Video;

/// <summary>
/// A recorder on a clock the test sets by hand, an engine whose main-thread queue delivers
/// the callbacks, and a folder of its own for the files.
/// </summary>
internal sealed class RecorderRig : IDisposable
{
    public const int Width = 720;
    public const int Height = 1280;

    private readonly string _root = Directory.CreateTempSubdirectory("varesh-media-").FullName;

    public RecorderRig()
    {
        Engine = new Engine(new EngineOptions { DataDirectory = Path.Combine(_root, "data"), ContentDirectory = _root, FixedStep = 1.0 / 60, LogToStandardOutput = false });
        Clock = new RealtimeClock(() => Now);
    }

    public Engine Engine { get; }

    public double Now { get; set; } = 100;

    public RealtimeClock Clock { get; }

    public string Folder => Path.Combine(_root, "videos");

    public List<string> Completed { get; } = [];

    public List<string> Failed { get; } = [];

    public static Mp4Settings Settings(int sampleRate = 0, int channels = 0) => new(Width, Height, 30, sampleRate, channels, 5_909_760, 3);

    public Mp4Recorder Start(Mp4Settings settings, FfmpegTool? tool = null) =>
        Mp4Recorder.Start(settings, tool ?? FfmpegTool.Find(), Folder, Clock, Engine.MainThread, Engine.Work, Completed.Add, Failed.Add);

    /// <summary>A frame whose colour follows its number, so frames differ as a camera's do.</summary>
    public static byte[] Frame(int n)
    {
        var pixels = new byte[Width * Height * 4];
        var shade = (byte)(n * 5 % 256);
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = shade;
            pixels[i + 1] = (byte)(255 - shade);
            pixels[i + 2] = (byte)(i / 4 % Width * 255 / Width);
            pixels[i + 3] = 255;
        }
        return pixels;
    }

    /// <summary>Runs frames until a callback came or nothing is left in flight that could bring one.</summary>
    public void AwaitOutcome(double wallSeconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (Completed.Count + Failed.Count == 0 && !Engine.IsSettled && DateTime.UtcNow < end)
        {
            Engine.MainThread.WaitForPost(TimeSpan.FromMilliseconds(100));
            Engine.RunFrame();
        }
        Engine.RunFrame();
    }

    /// <summary>Waits for background work (a clean-up after a kill) to end, by the condition, not by a fixed time.</summary>
    public static void Eventually(Func<bool> condition, double wallSeconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(wallSeconds);
#pragma warning disable RS0030 // polls for the condition, bounded by the deadline
        while (!condition() && DateTime.UtcNow < end) Thread.Sleep(20);
#pragma warning restore RS0030
        Assert.True(condition());
    }

    public string[] FilesLeft() => Directory.Exists(Folder) ? Directory.GetFiles(Folder) : [];

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
