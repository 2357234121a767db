namespace Varesh.Runtime.Media;

/// <summary>A camera whose picture is drawn into a render target (the AR device's view): a preview shows the target itself, live.</summary>
public interface IRenderedFeed : ICameraFeed
{
    RenderTarget Target { get; }
}
