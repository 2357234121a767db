using Raylib_cs;
using Varesh.Content.Models;

namespace Varesh.Desktop.ThreeD;

/// <summary>
/// Base colour times texture times vertex colour, lit by one directional light and an ambient
/// term, with a tangent-space normal map, an occlusion map that darkens the ambient light and an
/// emissive colour and map; both faces are lit from the side seen.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragTangent;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragTangent = vec4((matNormal * vec4(vertexTangent.xyz, 0.0)).xyz, vertexTangent.w);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Front faces are clockwise on screen, so the faces the rasteriser calls front are our back faces.
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragTangent;
        uniform sampler2D texture0;
        uniform sampler2D normalMap;
        uniform sampler2D occlusionMap;
        uniform sampler2D emissionMap;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform int lit;
        uniform int maps;
        uniform float normalScale;
        uniform float occlusionStrength;
        uniform vec3 emissiveFactor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 light = vec3(1.0);
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
        #ifdef WITH_MAPS
                if ((maps & 1) != 0 && dot(fragTangent.xyz, fragTangent.xyz) > 0.0)
                {
                    vec3 t = normalize(fragTangent.xyz - n * dot(n, fragTangent.xyz));
                    // Tangent signs are worked out in the scene's left-handed space; here, in raylib's
                    // right-handed one, the cross product turns the other way.
                    vec3 b = cross(t, n) * fragTangent.w;
                    vec3 m = texture(normalMap, fragTexCoord).xyz * 2.0 - 1.0;
                    m.xy *= normalScale;
                    n = normalize(t * m.x + b * m.y + n * m.z);
                }
                float occlusion = (maps & 2) != 0 ? mix(1.0, texture(occlusionMap, fragTexCoord).r, occlusionStrength) : 1.0;
        #else
                float occlusion = 1.0;
        #endif
                if (gl_FrontFacing) n = -n;
                light = ambientColor * occlusion + lightColor * max(dot(n, -lightDirection), 0.0);
            }
        #ifdef WITH_MAPS
            vec3 emitted = emissiveFactor * ((maps & 4) != 0 ? texture(emissionMap, fragTexCoord).rgb : vec3(1.0));
        #else
            vec3 emitted = emissiveFactor;
        #endif
            finalColor = vec4(base.rgb * light + emitted, base.a);
        }
        """;

    private const int NormalMapBit = 1;
    private const int OcclusionMapBit = 2;
    private const int EmissionMapBit = 4;

    private readonly Program _withMaps;
    private readonly Program _plain;

    /// <summary>
    /// Two builds of the same shader: one with the extra maps and one without. A software
    /// rasteriser (Xvfb) runs every branch of a shader for every pixel, so materials without
    /// maps (most of them) take the build that never samples them.
    /// </summary>
    public LitShader()
    {
        _withMaps = new Program(FragmentSource.Replace("#version 330", "#version 330\n#define WITH_MAPS", StringComparison.Ordinal), maps: true);
        _plain = new Program(FragmentSource, maps: false);
    }

    /// <summary>The build a material without maps draws with.</summary>
    public Shader Shader => _plain.Shader;

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        var unit = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : -Vector3.UnitY;
        _withMaps.SetLight(unit, color, ambient);
        _plain.SetLight(unit, color, ambient);
    }

    /// <summary>Sets the per-material values and gives the shader to draw with; <paramref name="tangents"/> says whether the mesh carries what a normal map needs.</summary>
    public Shader SetMaterial(MeshMaterial material, bool lit, bool tangents)
    {
        var maps = (material.NormalTexture is not null && tangents ? NormalMapBit : 0)
            | (material.OcclusionTexture is not null ? OcclusionMapBit : 0)
            | (material.EmissiveTexture is not null ? EmissionMapBit : 0);
        var program = maps == 0 ? _plain : _withMaps;
        program.SetMaterial(material, lit, maps);
        return program.Shader;
    }

    public void Dispose()
    {
        _withMaps.Dispose();
        _plain.Dispose();
    }

    private sealed class Program : IDisposable
    {
        private readonly int _lightDirection;
        private readonly int _lightColor;
        private readonly int _ambientColor;
        private readonly int _lit;
        private readonly int _maps;
        private readonly int _normalScale;
        private readonly int _occlusionStrength;
        private readonly int _emissiveFactor;

        public unsafe Program(string fragmentSource, bool maps)
        {
            Shader = Raylib.LoadShaderFromMemory(VertexSource, fragmentSource);
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The 3D shader did not compile.");
            _lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
            _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            _ambientColor = Raylib.GetShaderLocation(Shader, "ambientColor");
            _lit = Raylib.GetShaderLocation(Shader, "lit");
            _maps = Raylib.GetShaderLocation(Shader, "maps");
            _normalScale = Raylib.GetShaderLocation(Shader, "normalScale");
            _occlusionStrength = Raylib.GetShaderLocation(Shader, "occlusionStrength");
            _emissiveFactor = Raylib.GetShaderLocation(Shader, "emissiveFactor");
            // Raylib binds a material's map textures to the samplers whose locations stand in these slots.
            Shader.Locs[(int)ShaderLocationIndex.MapNormal] = maps ? Raylib.GetShaderLocation(Shader, "normalMap") : -1;
            Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = maps ? Raylib.GetShaderLocation(Shader, "occlusionMap") : -1;
            Shader.Locs[(int)ShaderLocationIndex.MapEmission] = maps ? Raylib.GetShaderLocation(Shader, "emissionMap") : -1;
        }

        public Shader Shader { get; }

        public void SetLight(Vector3 unit, Vector3 color, Vector3 ambient)
        {
            Raylib.SetShaderValue(Shader, _lightDirection, unit, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _ambientColor, ambient, ShaderUniformDataType.Vec3);
        }

        public void SetMaterial(MeshMaterial material, bool lit, int maps)
        {
            Raylib.SetShaderValue(Shader, _lit, lit ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(Shader, _maps, maps, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(Shader, _normalScale, material.NormalScale, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, _occlusionStrength, material.OcclusionStrength, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, _emissiveFactor, material.EmissiveFactor, ShaderUniformDataType.Vec3);
        }

        public void Dispose() => Raylib.UnloadShader(Shader);
    }
}
