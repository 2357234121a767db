using Varesh.Content.Imaging;
using Varesh.Runtime.Media;

namespace Varesh.App.Tests.Capture;

/// <summary>A gallery that records what it is asked to save and answers as told, on the next main-thread drain.</summary>
internal sealed class CountingGallery(Varesh.Runtime.Hosting.Engine engine, bool succeeds = true) : IGallery
{
    public List<(string Path, MediaKind Kind, string Album, string FileName)> Saves { get; } = [];

    public GalleryPermission SavePicture(Picture picture, string album, string fileName, Action<bool, string?> completed) =>
        throw new InvalidOperationException("Video mode saves files, not pictures.");

    public GalleryPermission SaveFile(string path, MediaKind kind, string album, string fileName, Action<bool, string?> completed)
    {
        Saves.Add((path, kind, album, fileName));
        engine.MainThread.Post(() => completed(succeeds, succeeds ? Path.Combine("/gallery", album, fileName) : null));
        return GalleryPermission.Granted;
    }
}

/// <summary>A share sheet that remembers each opening and is answered by the test.</summary>
internal sealed class CountingShareSheet : IShareSheet
{
    private Action<ShareResult, string>? _finished;

    public List<(string Path, string Text)> Opened { get; } = [];

    public bool IsOpen => _finished is not null;

    public IReadOnlyList<string> Targets => IsOpen ? ["Open"] : [];

    public void Share(string path, string text, Action<ShareResult, string> finished)
    {
        Opened.Add((path, text));
        _finished = finished;
    }

    public bool Pick(string target) => Close(ShareResult.Shared, target);

    public bool Cancel() => Close(ShareResult.NotShared, "");

    private bool Close(ShareResult result, string target)
    {
        if (_finished is not { } finished) return false;
        _finished = null;
        finished(result, target);
        return true;
    }
}
