namespace Varesh.Content.Models;

/// <summary>What a texture does outside 0..1: repeat, stop at the edge, or repeat mirrored.</summary>
public enum TextureWrap
{
    Repeat,
    ClampToEdge,
    MirroredRepeat,
}

/// <summary>How a texture is sampled: the wrap on each axis and whether it is filtered smoothly.</summary>
public readonly record struct TextureSampling(TextureWrap WrapU, TextureWrap WrapV, bool Smooth = true, bool Mipmaps = true)
{
    /// <summary>glTF's default: repeat on both axes, smooth.</summary>
    public static readonly TextureSampling Default = new(TextureWrap.Repeat, TextureWrap.Repeat);
}
