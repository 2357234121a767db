using Varesh.Runtime.Hosting;

namespace Varesh.Desktop.Tests.Support;

/// <summary>An engine on the virtual clock with its own temporary directories, deleted afterwards.</summary>
public sealed class TempEngine : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "varesh-desktop-test-" + Guid.NewGuid().ToString("N"));

    public TempEngine()
    {
        Directory.CreateDirectory(Path.Combine(_root, "content"));
        Engine = new Engine(new EngineOptions
        {
            DataDirectory = Path.Combine(_root, "data"),
            ContentDirectory = Path.Combine(_root, "content"),
            FixedStep = 1.0 / 60,
            LogToStandardOutput = false,
        });
    }

    public Engine Engine { get; }

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
