using Raylib_cs;

namespace Varesh.Desktop.Rendering;

internal static class Colors
{
    public static Color ToRaylib(this Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The colour's red, green and blue in 0..1, for shader uniforms.</summary>
    public static Vector3 ToVector3(this Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
}
