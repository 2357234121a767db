namespace Varesh.Desktop.Rendering;

/// <summary>A rectangle of the shared sheet, in its pixels.</summary>
internal readonly record struct AtlasRegion(int X, int Y, int Width, int Height);
