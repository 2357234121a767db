using Raylib_cs;

namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>
/// Light from all around, for image-based lighting: nine spherical-harmonic coefficients of
/// irradiance, a specular cube map whose mip level k holds the light a GGX surface of roughness
/// k / (levels − 1) reflects, and the process's split-sum table. Directions are GL world
/// space's (see <see cref="CubeFaces"/>). A lit shader pastes <see cref="ShaderSource"/> into its
/// fragment shader, finds the uniforms once with <see cref="EnvironmentUniforms"/>, and sets them
/// before each draw. Made by <see cref="EnvironmentMaps"/>; main thread.
/// </summary>
internal sealed class EnvironmentLighting : IDisposable
{
    /// <summary>
    /// Declares the environment's uniforms and <c>diffuseIrradiance(n, sunVisibility)</c> (irradiance/π:
    /// diffuse radiance is the diffuse colour times it; the sun's share scaled by how much of it reaches the point), <c>specularRadiance(r, roughness)</c> (the
    /// prefiltered light along the reflected direction) and <c>brdfScaleBias(nDotV, roughness)</c>
    /// (the split sum's A and B: specular = radiance · (F₀·A + B)); all directions unit vectors in
    /// GL world space, roughness perceptual (glTF's).
    /// </summary>
    public const string ShaderSource = """
        uniform samplerCube environmentSpecular;
        uniform sampler2D environmentBrdf;
        uniform vec3 environmentIrradiance[9];
        uniform float environmentLevels;
        uniform vec3 environmentLightDirection;
        uniform vec3 environmentLight;
        uniform float environmentLightRadius;
        vec3 diffuseIrradiance(vec3 n, float sunVisibility)
        {
            vec3 c = environmentIrradiance[0]
                + environmentIrradiance[1] * n.y + environmentIrradiance[2] * n.z + environmentIrradiance[3] * n.x
                + environmentIrradiance[4] * (n.x * n.y) + environmentIrradiance[5] * (n.y * n.z)
                + environmentIrradiance[6] * (3.0 * n.z * n.z - 1.0) + environmentIrradiance[7] * (n.x * n.z)
                + environmentIrradiance[8] * (n.x * n.x - n.y * n.y);
            return max(c, vec3(0.0)) + environmentLight * (sunVisibility * max(dot(n, environmentLightDirection), 0.0));
        }
        vec3 specularRadiance(vec3 r, float roughness)
        {
            return textureLod(environmentSpecular, r, clamp(roughness, 0.0, 1.0) * (environmentLevels - 1.0)).rgb;
        }
        vec2 brdfScaleBias(float nDotV, float roughness)
        {
            return texture(environmentBrdf, vec2(clamp(nDotV, 0.0, 1.0), clamp(roughness, 0.0, 1.0))).rg;
        }
        """;

    private readonly Action<uint>? _unload;

    internal EnvironmentLighting(SphericalHarmonics irradiance, uint specularCube, int size, int levels, Texture2D brdf, Action<uint>? unload)
    {
        Irradiance = irradiance;
        irradiance.ShaderCoefficients(Coefficients);
        (LightDirection, Light) = (irradiance.LightDirection, irradiance.LightIrradiance / MathF.PI);
        Specular = new Texture2D { Id = specularCube, Width = size, Height = size, Mipmaps = levels, Format = PixelFormat.UncompressedR16G16B16A16 };
        Brdf = brdf;
        _unload = unload;
    }

    public SphericalHarmonics Irradiance { get; }

    /// <summary>The prefiltered cube map (raylib's texture record for a material map; the id is a cube map's).</summary>
    public Texture2D Specular { get; }

    public int Levels => Specular.Mipmaps;

    public Texture2D Brdf { get; }

    /// <summary>The shader's <c>environmentIrradiance</c> values.</summary>
    internal Vector3[] Coefficients { get; } = new Vector3[9];

    /// <summary>The shader's <c>environmentLightDirection</c> and <c>environmentLight</c> (a sun's irradiance/π).</summary>
    internal Vector3 LightDirection { get; }

    internal Vector3 Light { get; }

    /// <summary>The sun's angular radius (radians): how soft its shadows are and how wide its reflection.</summary>
    internal float LightRadius => Irradiance.LightRadius;

    public void Dispose() => _unload?.Invoke(Specular.Id);
}
