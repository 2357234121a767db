namespace Varesh.Desktop.ThreeD;

/// <summary>
/// The GLSL of the lit shader's cheap build for a scene's backdrop (the AR view's stand-in for a
/// camera picture): diffuse light alone, from the lamp and the environment, with a metal's own
/// colour as its diffuse one. The light depends on the normal alone, so it is worked out once a
/// vertex (exact on flat surfaces, smooth on curved ones) and a pixel only decodes its texel,
/// scales it, applies the tone mapping's toe (the backdrop's colours stay below its highlight
/// roll-off) and encodes sRGB: about the work of a plain textured draw. It takes the lit shader's
/// uniforms by the same names, so one program class drives both. Opaque, one-sided, rigid meshes
/// with normals and without a normal map only; others take the full build.
/// </summary>
internal static class BackdropShaderSource
{
    /// <summary>Replaced by the environment's snippet, which the vertex stage reads the irradiance from.</summary>
    private const string EnvironmentMark = "//ENVIRONMENT";

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 baseColorFactor;
        uniform vec3 lightDirection;
        uniform vec3 lightIlluminance;
        uniform float exposure;
        uniform vec3 uvRowsU[5];
        uniform vec3 uvRowsV[5];
        uniform int uvSets;
        out vec2 fragTexCoord;
        out vec2 fragOcclusionCoord;
        out vec2 fragEmissiveCoord;
        out vec3 fragDirect;
        out vec3 fragAmbient;

        //ENVIRONMENT

        const float PI = 3.14159265;

        // Texture transforms are affine, so moving the coordinates at the vertices is exact.
        vec2 uvOf(int slot)
        {
            vec3 uv = vec3(((uvSets >> slot) & 1) != 0 ? vertexTexCoord2 : vertexTexCoord, 1.0);
            return vec2(dot(uvRowsU[slot], uv), dot(uvRowsV[slot], uv));
        }

        void main()
        {
            fragTexCoord = uvOf(0);
            fragOcclusionCoord = uvOf(3);
            fragEmissiveCoord = uvOf(4);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec3 c = vertexColor.rgb;
            vec3 scale = exposure * baseColorFactor.rgb * mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(0.04045, c));
            fragDirect = scale * lightIlluminance * max(dot(n, -lightDirection), 0.0) / PI;
            fragAmbient = scale * diffuseIrradiance(n, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragOcclusionCoord;
        in vec2 fragEmissiveCoord;
        in vec3 fragDirect;
        in vec3 fragAmbient;
        uniform sampler2D texture0;
        #ifdef WITH_MAPS
        uniform sampler2D occlusionMap;
        uniform sampler2D emissionMap;
        uniform int maps;
        uniform float occlusionStrength;
        #endif
        uniform vec3 emissiveFactor;
        uniform float exposure;
        uniform int toneMapping; // 0 neutral, 1 none (clamped), 2 linear radiance unencoded (an environment capture)
        out vec4 finalColor;

        // Close fits of the sRGB curves (within a level or two): a software rasteriser spends a
        // logarithm and an exponential on each pow() of each channel of each pixel.
        vec3 toLinear(vec3 c) { return c * (c * (c * 0.305306011 + 0.682171111) + 0.012522878); }

        vec3 toSrgb(vec3 c)
        {
            vec3 s1 = sqrt(clamp(c, 0.0, 1.0)), s2 = sqrt(s1), s3 = sqrt(s2);
            return clamp(0.585122381 * s1 + 0.783140355 * s2 - 0.368262736 * s3, 0.0, 1.0);
        }

        void main()
        {
            vec3 texel = toLinear(texture(texture0, fragTexCoord).rgb);
            vec3 emitted = exposure * emissiveFactor;
        #ifdef WITH_MAPS
            float occlusion = (maps & 4) != 0 ? 1.0 + occlusionStrength * (texture(occlusionMap, fragOcclusionCoord).r - 1.0) : 1.0;
            if ((maps & 8) != 0) emitted *= toLinear(texture(emissionMap, fragEmissiveCoord).rgb);
            vec3 color = texel * (fragDirect + fragAmbient * occlusion) + emitted;
        #else
            vec3 color = texel * (fragDirect + fragAmbient) + emitted;
        #endif
            // Of the neutral tone mapping, only the toe.
            if (toneMapping == 0)
            {
                float low = min(color.r, min(color.g, color.b));
                color -= low < 0.08 ? low - 6.25 * low * low : 0.04;
            }
            finalColor = vec4(toneMapping == 2 ? color : toSrgb(color), 1.0);
        }
        """;

    /// <summary>Whether the build draws <paramref name="mesh"/> as the full one would, but for its specular light.</summary>
    public static bool Draws(Varesh.Content.Models.Mesh mesh) =>
        mesh.Material is { AlphaMode: Varesh.Content.Models.AlphaMode.Opaque, DoubleSided: false, Unlit: false, NormalTexture: null } && mesh.Normals is not null;

    /// <summary>The vertex shader with <paramref name="environment"/> pasted in, marked as the lit shader's variants are, by a define of its own.</summary>
    public static string VertexWith(string environment) => Vertex
        .Replace(EnvironmentMark, environment, StringComparison.Ordinal)
        .Replace("#version 330", "#version 330\n#define WITH_BACKDROP", StringComparison.Ordinal);

    /// <summary>The fragment shader; <paramref name="maps"/> builds the variant that reads occlusion and emission maps.</summary>
    public static string FragmentWith(bool maps) => maps ? Fragment.Replace("#version 330", "#version 330\n#define WITH_MAPS", StringComparison.Ordinal) : Fragment;
}
