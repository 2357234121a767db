namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>
/// How a cube map's faces lie in GL world space (raylib's: right-handed, y up; the scene's z
/// negated, so glTF's space turned 180° about +y). Face i is GL's POSITIVE_X + i. A face's texel
/// (s, t), each running −1 to 1 over the face with t = −1 its first row, shows the direction
/// <c>Forward + s·Right + t·Up</c>. Drawn into through a framebuffer, the first row is the bottom
/// one, so a camera looking along <see cref="Face.Forward"/> with <see cref="Face.Up"/> up and a
/// 90° view renders the face as the sampler reads it; that is why four of the six are upside down.
/// </summary>
internal static class CubeFaces
{
    public readonly record struct Face(Vector3 Forward, Vector3 Right, Vector3 Up);

    public static readonly Face[] All =
    [
        new(Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitY),
        new(-Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY),
        new(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        new(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        new(Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY),
        new(-Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY),
    ];

    /// <summary>The unit direction through the centre of texel (x, y) of a face <paramref name="size"/> texels wide, row 0 first.</summary>
    public static Vector3 Direction(int face, int x, int y, int size)
    {
        var (s, t) = (Centre(x, size), Centre(y, size));
        var f = All[face];
        return Vector3.Normalize(f.Forward + s * f.Right + t * f.Up);
    }

    /// <summary>The solid angle a texel of a face <paramref name="size"/> wide covers, close enough for summing light.</summary>
    public static float TexelSolidAngle(int x, int y, int size)
    {
        var (s, t) = (Centre(x, size), Centre(y, size));
        var side = 2f / size;
        return side * side / MathF.Pow(1 + s * s + t * t, 1.5f);
    }

    private static float Centre(int i, int size) => (i + 0.5f) / size * 2 - 1;
}
