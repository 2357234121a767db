using Varesh.Server;

namespace Varesh.App.Tests.Scripts;

/// <summary>A folder of the test's own holding a real content server's data and the app's data directory.</summary>
public abstract class ServedScriptTest(string name) : IAsyncLifetime
{
    protected string Root { get; } = Path.Combine(Path.GetTempPath(), $"varesh-{name}-" + Guid.NewGuid().ToString("N"));

    protected RunningContentServer Server { get; private set; } = null!;

    protected string Data => Path.Combine(Root, "app");

    public async Task InitializeAsync() => Server = await ContentServer.StartAsync(ContentServerOptions.ForTesting(Path.Combine(Root, "server")));

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
