namespace Varesh.Runtime.Media;

/// <summary>A host with no share sheet: every share ends at once as not shared, on the main thread.</summary>
internal sealed class NoShareSheet(Engine engine) : IShareSheet
{
    public bool IsOpen => false;

    public IReadOnlyList<string> Targets => [];

    public void Share(string path, string text, Action<ShareResult, string> finished)
    {
        engine.Log.Warning("There is no share sheet on this host.");
        engine.MainThread.Post(() => finished(ShareResult.NotShared, ""));
    }

    public bool Pick(string target) => false;

    public bool Cancel() => false;
}
