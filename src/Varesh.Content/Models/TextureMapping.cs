using System.Numerics;

namespace Varesh.Content.Models;

/// <summary>
/// Where a texture samples: which set of texture coordinates (0 or 1) and a transform of them
/// (offset, rotation in radians, scale), applied as scale, then rotation, then offset.
/// </summary>
public readonly record struct TextureMapping(int TexCoord, Vector2 Offset, float Rotation, Vector2 Scale)
{
    public static readonly TextureMapping Default = new(0, Vector2.Zero, 0, Vector2.One);

    public bool HasTransform => Offset != Vector2.Zero || Rotation != 0 || Scale != Vector2.One;

    /// <summary>The transform as a matrix on row vectors: uv' = uv × M.</summary>
    public Matrix3x2 Matrix
    {
        get
        {
            var (sin, cos) = MathF.SinCos(Rotation);
            // The extension's translation × rotation × scale, its rotation written [cos sin; −sin cos]:
            // u' = cos·sx·u + sin·sy·v + ox, v' = −sin·sx·u + cos·sy·v + oy. With v pointing down
            // the image, a positive rotation turns the picture clockwise as seen on the surface.
            return new Matrix3x2(cos * Scale.X, -sin * Scale.X, sin * Scale.Y, cos * Scale.Y, Offset.X, Offset.Y);
        }
    }
}
