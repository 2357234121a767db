using Raylib_cs;

namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>
/// Where one shader program keeps <see cref="EnvironmentLighting.ShaderSource"/>'s uniforms,
/// found once. Raylib binds a material's maps to the samplers whose locations stand in their
/// slots, and binds the cube-map slots as cube maps itself: the specular cube goes in
/// <see cref="MaterialMapIndex.Prefilter"/>, the table in <see cref="MaterialMapIndex.Brdf"/>.
/// </summary>
internal sealed class EnvironmentUniforms
{
    private readonly Shader _shader;
    private readonly int _irradiance;
    private readonly int _levels;
    private readonly int _lightDirection;
    private readonly int _light;
    private readonly int _lightRadius;
    private EnvironmentLighting? _applied;

    public unsafe EnvironmentUniforms(Shader shader)
    {
        _shader = shader;
        _irradiance = Raylib.GetShaderLocation(shader, "environmentIrradiance");
        _levels = Raylib.GetShaderLocation(shader, "environmentLevels");
        _lightDirection = Raylib.GetShaderLocation(shader, "environmentLightDirection");
        _light = Raylib.GetShaderLocation(shader, "environmentLight");
        _lightRadius = Raylib.GetShaderLocation(shader, "environmentLightRadius");
        shader.Locs[(int)ShaderLocationIndex.MapPrefilter] = Raylib.GetShaderLocation(shader, "environmentSpecular");
        shader.Locs[(int)ShaderLocationIndex.MapBrdf] = Raylib.GetShaderLocation(shader, "environmentBrdf");
    }

    /// <summary>Lights the next draws of <paramref name="material"/> with this shader by <paramref name="lighting"/>.</summary>
    public unsafe void Apply(EnvironmentLighting lighting, Material material)
    {
        material.Maps[(int)MaterialMapIndex.Prefilter].Texture = lighting.Specular;
        material.Maps[(int)MaterialMapIndex.Brdf].Texture = lighting.Brdf;
        // The uniforms stay with the program: sent again only when the lighting changes.
        if (ReferenceEquals(_applied, lighting)) return;
        _applied = lighting;
        Raylib.SetShaderValueV(_shader, _irradiance, lighting.Coefficients, ShaderUniformDataType.Vec3, 9);
        Raylib.SetShaderValue(_shader, _levels, (float)lighting.Levels, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _lightDirection, lighting.LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _light, lighting.Light, ShaderUniformDataType.Vec3);
        if (_lightRadius >= 0) Raylib.SetShaderValue(_shader, _lightRadius, lighting.LightRadius, ShaderUniformDataType.Float);
    }
}
