namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>
/// How a panorama's pixels map to directions: in glTF's space u = atan2(z, x)/2π + ½ and the
/// top row looks up (+y), as the web's viewers read them. In GL world space glTF's x and z are
/// negated (a 180° turn about +y).
/// </summary>
internal static class Equirectangular
{
    /// <summary>The GL world direction of (u, v), v measured from the top row down.</summary>
    public static Vector3 Direction(float u, float v)
    {
        var phi = (u - 0.5f) * 2 * MathF.PI;
        var polar = v * MathF.PI;
        var (sinPolar, cosPolar) = MathF.SinCos(polar);
        var gltf = new Vector3(sinPolar * MathF.Cos(phi), cosPolar, sinPolar * MathF.Sin(phi));
        return new Vector3(-gltf.X, gltf.Y, -gltf.Z);
    }

    /// <summary>The same in GLSL, for the pass that turns a panorama into a cube map.</summary>
    public const string Glsl = """
        vec2 equirectangularUv(vec3 d)
        {
            vec3 g = vec3(-d.x, d.y, -d.z);
            return vec2(atan(g.z, g.x) / 6.28318531 + 0.5, acos(clamp(g.y, -1.0, 1.0)) / 3.14159265);
        }
        """;
}
