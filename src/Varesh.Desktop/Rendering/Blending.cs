using Raylib_cs;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// Ordinary "over" blending that also keeps the destination's alpha right, so an opaque canvas
/// stays opaque under translucent drawing and its pixels can be read back as they look.
/// </summary>
internal static class Blending
{
    private const int One = 1;
    private const int SrcAlpha = 0x0302;
    private const int OneMinusSrcAlpha = 0x0303;
    private const int Add = 0x8006;

    public static void Begin()
    {
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, Add, Add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public static void End() => Raylib.EndBlendMode();
}
