namespace Varesh.Runtime;

/// <summary>The portrait canvas every screen is laid out on, in canvas units. Hosts scale it to the window.</summary>
public static class CanvasSize
{
    public const int Width = 720;
    public const int Height = 1280;
}
