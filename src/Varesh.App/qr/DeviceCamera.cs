using Varesh.Ar;
using Varesh.Media.Camera;

namespace Varesh.App.Qr;

/// <summary>
/// The AR device's camera as the scanner's feed: the same camera the AR view uses, switched on
/// while the scanner looks through it and back to how it was after, so closing the scanner over
/// the AR view leaves that view's camera running.
/// </summary>
internal static class DeviceCamera
{
    public const string Name = "the device camera";

    public static RenderedFeed For(ArSessionOrigin origin)
    {
        var wasOn = false;
        var engine = origin.Engine;
        return new RenderedFeed(origin.camera.Target ?? throw new InvalidOperationException("The AR camera has no target."), Name,
            power: on =>
            {
                if (on) wasOn = origin.IsCameraOn;
                origin.SetCameraOn(on || wasOn);
            },
            problem: () => ArWorld.Of(engine).SiteFailure is { } failure ? $"The device camera sees nothing: {failure}" : null);
    }
}
