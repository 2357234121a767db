namespace Varesh.Media.Gif;

/// <summary>How colours between palette entries are spread over neighbouring pixels.</summary>
internal enum Dithering
{
    /// <summary>Each pixel takes its nearest colour: the least error per pixel and the smallest files.</summary>
    None,

    /// <summary>Floyd–Steinberg error diffusion (serpentine): smooth gradients, a little more error and size.</summary>
    Diffusion,
}
