using System.Runtime.CompilerServices;

namespace Varesh.Runtime.Media;

/// <summary>
/// The platform's media services for one engine: the screen read, the camera frames, the
/// gallery, the share sheet and sound. Made on first use with forms that work with no window
/// (a black screen read, headless camera frames, silent sound, and a gallery and share sheet
/// that refuse); hosts and the app's start-up install the real ones before the scene loads.
/// </summary>
public sealed class MediaServices
{
    private static readonly ConditionalWeakTable<Engine, MediaServices> All = new();

    private MediaServices(Engine engine)
    {
        Screen = new RendererScreenReader(engine);
        CameraFrames = new CameraFrames(engine);
        Audio = new SilentAudio(engine);
        Gallery = new NoGallery(engine);
        ShareSheet = new NoShareSheet(engine);
        Browser = new NoBrowser(engine);
    }

    public static MediaServices Of(Engine engine) => All.GetValue(engine, static e => new MediaServices(e));

    public IScreenReader Screen { get; set; }

    public CameraFrames CameraFrames { get; }

    public IAudioOutput Audio { get; set; }

    public IGallery Gallery { get; set; }

    public IShareSheet ShareSheet { get; set; }

    public IBrowser Browser { get; set; }

    /// <summary>The phone's camera for the QR scanner: a webcam when one is named at start-up; null when there is none.</summary>
    public ICameraFeed? Camera { get; set; }
}
