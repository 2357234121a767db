namespace Varesh.Desktop.ThreeD;

/// <summary>
/// The GLSL of the lit shader: glTF's metallic-roughness surface under one directional light and
/// an environment (diffuse irradiance, prefiltered specular radiance and the split-sum scale and
/// bias, from the environment's own snippet), computed in linear light, then exposure, tone
/// mapping and sRGB encoding. Textures are addressed by slot: 0 base colour, 1 metallic-roughness,
/// 2 normal, 3 occlusion, 4 emissive; each has its own coordinate set and transform.
/// </summary>
internal static class LitShaderSource
{
    public const int BaseColorSlot = 0;
    public const int MetallicRoughnessSlot = 1;
    public const int NormalSlot = 2;
    public const int OcclusionSlot = 3;
    public const int EmissiveSlot = 4;
    public const int Slots = 5;

    /// <summary>Bits of the <c>maps</c> uniform: which of the extra textures the material has.</summary>
    public const int MetallicRoughnessBit = 1;
    public const int NormalBit = 2;
    public const int OcclusionBit = 4;
    public const int EmissiveBit = 8;

    /// <summary>Replaced by the environment's snippet.</summary>
    private const string EnvironmentMark = "//ENVIRONMENT";

    /// <summary>Joint matrices the skinning build holds; a skin of more is refused when the model is read.</summary>
    public const int MaxJoints = Varesh.Content.Models.Animation.ModelSkin.MaxJoints;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        #ifdef WITH_SKIN
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 boneMatrices[MAX_JOINTS];
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec2 fragTexCoord1;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragTangent;
        void main()
        {
            vec4 position = vec4(vertexPosition, 1.0);
            vec3 normal = vertexNormal;
            vec3 tangent = vertexTangent.xyz;
        #ifdef WITH_SKIN
            // Four joints by weight; the matrices take the mesh's space to itself, so the model matrix follows as for any mesh.
            mat4 skin = vertexBoneWeights.x * boneMatrices[int(vertexBoneIds.x)]
                + vertexBoneWeights.y * boneMatrices[int(vertexBoneIds.y)]
                + vertexBoneWeights.z * boneMatrices[int(vertexBoneIds.z)]
                + vertexBoneWeights.w * boneMatrices[int(vertexBoneIds.w)];
            position = skin * position;
            normal = mat3(skin) * normal;
            tangent = mat3(skin) * tangent;
        #endif
            fragPosition = (matModel * position).xyz;
            fragTexCoord = vertexTexCoord;
            fragTexCoord1 = vertexTexCoord2;
            fragNormal = (matNormal * vec4(normal, 0.0)).xyz;
            fragTangent = vec4((matNormal * vec4(tangent, 0.0)).xyz, vertexTangent.w);
            // Vertex colours come as sRGB bytes; once per vertex is cheaper than once per pixel.
            vec3 c = vertexColor.rgb;
            fragColor = vec4(mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(0.04045, c)), vertexColor.a);
            gl_Position = mvp * position;
        }
        """;

    /// <summary>The vertex shader; <paramref name="skin"/> builds the variant that moves each vertex by its four joints.</summary>
    public static string VertexWith(bool skin) =>
        skin ? VertexSource.Replace("#version 330", $"#version 330\n#define WITH_SKIN\n#define MAX_JOINTS {MaxJoints}", StringComparison.Ordinal) : VertexSource;

    // Front faces are clockwise on screen, so the faces the rasteriser calls front are our back faces.
    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec2 fragTexCoord1;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragTangent;
        uniform sampler2D texture0;
        #ifdef WITH_MAPS
        uniform sampler2D metallicRoughnessMap;
        uniform sampler2D normalMap;
        uniform sampler2D occlusionMap;
        uniform sampler2D emissionMap;
        uniform int maps;
        uniform float normalScale;
        uniform float occlusionStrength;
        #endif
        uniform vec4 baseColorFactor;
        uniform float metallicFactor;
        uniform float roughnessFactor;
        uniform vec3 emissiveFactor;
        uniform int alphaMode;
        uniform float alphaCutoff;
        uniform int lit;
        uniform vec3 lightDirection;
        uniform vec3 lightIlluminance;
        uniform vec3 cameraPosition;
        uniform float exposure;
        uniform int toneMapping; // 0 neutral, 1 none (clamped), 2 linear radiance unencoded (an environment capture)
        uniform vec3 uvRowsU[5];
        uniform vec3 uvRowsV[5];
        uniform int uvSets;
        // Glowing meshes as lights (see EmitterLights): centre and closed area / 4; open vector area and
        // a sphere of the same area's squared radius; radiance. The mesh drawn is emitterSelf, or none.
        uniform int emitterCount;
        uniform int emitterSelf;
        uniform vec4 emitterPlaces[MAX_EMITTERS];
        uniform vec4 emitterFacing[MAX_EMITTERS];
        uniform vec3 emitterRadiance[MAX_EMITTERS];
        out vec4 finalColor;

        //ENVIRONMENT

        const float PI = 3.14159265;

        #ifdef WITH_SHADOW
        uniform sampler2D shadowMap;
        uniform mat4 shadowMatrix;
        uniform vec2 shadowBias;
        uniform float shadowSoftness;

        const int SHADOW_TAPS = 16;

        // Tap i of a sunflower disc of radius 1, turned by angle: even cover for any number of taps.
        vec2 shadowTap(int i, float angle)
        {
            float t = float(i) * 2.39996323 + angle;
            return sqrt((float(i) + 0.5) / float(SHADOW_TAPS)) * vec2(cos(t), sin(t));
        }

        float litTexel(ivec2 at, float depth, int size)
        {
            return step(depth, texelFetch(shadowMap, clamp(at, ivec2(0), ivec2(size - 1)), 0).r);
        }

        // The lit share about st (texels), weighted bilinearly so that an edge moves smoothly across the texels.
        float litAt(vec2 st, float depth, int size)
        {
            vec2 corner = floor(st - 0.5);
            vec2 f = st - 0.5 - corner;
            ivec2 c = ivec2(corner);
            return mix(mix(litTexel(c, depth, size), litTexel(c + ivec2(1, 0), depth, size), f.x),
                mix(litTexel(c + ivec2(0, 1), depth, size), litTexel(c + ivec2(1, 1), depth, size), f.x), f.y);
        }

        // The share of the sun's disc reaching p (geometric normal g): the blockers near the sun's
        // line give the penumbra's width (wider the farther they stand from p, as the disc's own
        // angle makes it), and that many texels of depth tests are averaged.
        float sunVisibility(vec3 p, vec3 g)
        {
            vec3 s = (shadowMatrix * vec4(p + g * shadowBias.x, 1.0)).xyz * 0.5 + 0.5;
            if (any(lessThan(s, vec3(0.0))) || any(greaterThan(s, vec3(1.0)))) return 1.0;
            int size = textureSize(shadowMap, 0).x;
            vec2 st = s.xy * float(size);
            // Slope-scaled: a surface the sun grazes changes depth fast across a texel.
            float nDotL = clamp(dot(g, environmentLightDirection), 0.05, 1.0);
            float depth = s.z - shadowBias.y * (1.0 + min(sqrt(1.0 - nDotL * nDotL) / nDotL, 4.0));
            // Turned per pixel: a few taps then leave a fine grain, which supersampling averages, not bands.
            float angle = 6.2831853 * fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            // A blocker anywhere between the sun and p can reach this far.
            float search = clamp(depth * shadowSoftness, 1.5, 32.0);
            float blockers = 0.0;
            float blockerDepth = 0.0;
            for (int i = 0; i < SHADOW_TAPS; i++)
            {
                vec2 at = st + shadowTap(i, angle) * search;
                float z = texelFetch(shadowMap, clamp(ivec2(at), ivec2(0), ivec2(size - 1)), 0).r;
                if (z < depth) { blockers += 1.0; blockerDepth += z; }
            }
            if (blockers == 0.0) return 1.0;
            float radius = clamp((depth - blockerDepth / blockers) * shadowSoftness, 1.0, 32.0);
            float lit = 0.0;
            for (int i = 0; i < SHADOW_TAPS; i++) lit += litAt(st + shadowTap(i, angle) * radius, depth, size);
            return lit / float(SHADOW_TAPS);
        }

        #endif

        vec2 uvOf(int slot)
        {
            vec3 uv = vec3(((uvSets >> slot) & 1) != 0 ? fragTexCoord1 : fragTexCoord, 1.0);
            return vec2(dot(uvRowsU[slot], uv), dot(uvRowsV[slot], uv));
        }

        // Multiplied out: pow() is a logarithm and an exponential for each pixel.
        float fifth(float x) { float x2 = x * x; return x2 * x2 * x; }

        vec3 toLinear(vec3 c) { return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(0.04045, c)); }

        vec3 toSrgb(vec3 c)
        {
            c = clamp(c, 0.0, 1.0);
            return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(0.0031308, c));
        }

        // Khronos PBR Neutral: colours pass unchanged below a highlight, which rolls off toward white.
        vec3 neutral(vec3 color)
        {
            const float startCompression = 0.8 - 0.04;
            const float desaturation = 0.15;
            float x = min(color.r, min(color.g, color.b));
            float offset = x < 0.08 ? x - 6.25 * x * x : 0.04;
            color -= offset;
            float peak = max(color.r, max(color.g, color.b));
            if (peak < startCompression) return color;
            const float d = 1.0 - startCompression;
            float newPeak = 1.0 - d * d / (peak + d - startCompression);
            color *= newPeak / peak;
            float g = 1.0 - 1.0 / (desaturation * (peak - newPeak) + 1.0);
            return mix(color, vec3(newPeak), g);
        }

        // glTF's BRDF for light arriving from l, times the cosine: what an illuminance of 1 from there sends toward v.
        vec3 directLight(vec3 n, vec3 v, vec3 l, float nDotV, float roughness, vec3 f0, vec3 diffuseColor)
        {
            float nDotL = dot(n, l);
            if (nDotL <= 0.0) return vec3(0.0);
            vec3 h = normalize(l + v);
            float nDotH = max(dot(n, h), 0.0);
            float vDotH = max(dot(v, h), 0.0);
            // A mirror-smooth surface would make the lamp a point of infinite brightness.
            float a = max(roughness, 0.045);
            float a2 = a * a * a * a;
            float dd = nDotH * nDotH * (a2 - 1.0) + 1.0;
            float distribution = a2 / (PI * dd * dd);
            float visibility = 0.5 / (nDotL * sqrt(nDotV * nDotV * (1.0 - a2) + a2) + nDotV * sqrt(nDotL * nDotL * (1.0 - a2) + a2));
            vec3 fresnel = f0 + (1.0 - f0) * fifth(1.0 - vDotH);
            return ((1.0 - fresnel) * diffuseColor / PI + fresnel * distribution * visibility) * nDotL;
        }

        // GGX's reflection alone of light from l, times the cosine, for a source of angular radius
        // spread: its disc widens the lobe (by half its radius in half-vector angle).
        vec3 specularLight(vec3 n, vec3 v, vec3 l, float nDotV, float roughness, vec3 f0, float spread)
        {
            float nDotL = dot(n, l);
            if (nDotL <= 0.0) return vec3(0.0);
            vec3 h = normalize(l + v);
            float nDotH = max(dot(n, h), 0.0);
            float a = max(roughness, 0.045);
            float alpha = min(a * a + 0.5 * spread, 1.0);
            float a2 = alpha * alpha;
            float dd = nDotH * nDotH * (a2 - 1.0) + 1.0;
            float visibility = 0.5 / (nDotL * sqrt(nDotV * nDotV * (1.0 - a2) + a2) + nDotV * sqrt(nDotL * nDotL * (1.0 - a2) + a2));
            return (f0 + (1.0 - f0) * fifth(1.0 - max(dot(v, h), 0.0))) * (a2 / (PI * dd * dd)) * visibility * nDotL;
        }

        void main()
        {
            vec4 texel = texture(texture0, uvOf(0));
            vec4 base = baseColorFactor * fragColor * vec4(toLinear(texel.rgb), texel.a);
        #ifdef WITH_CUTOFF
            if (base.a < alphaCutoff) discard;
        #endif
            float alpha = alphaMode == 2 ? base.a : 1.0;
            if (lit == 0)
            {
                finalColor = vec4(toneMapping == 2 ? base.rgb : toSrgb(base.rgb), alpha);
                return;
            }
            float metallic = metallicFactor;
            float roughness = roughnessFactor;
            // A mesh without normals is shaded flat, as glTF asks: each triangle's own normal.
            bool flatNormals = lit == 2;
            vec3 n = flatNormals ? normalize(cross(dFdx(fragPosition), dFdy(fragPosition))) : normalize(fragNormal);
            vec3 emitted = emissiveFactor;
            float occlusion = 1.0;
        #ifdef WITH_MAPS
            if ((maps & 1) != 0)
            {
                vec4 mr = texture(metallicRoughnessMap, uvOf(1));
                roughness *= mr.g;
                metallic *= mr.b;
            }
            if ((maps & 2) != 0 && dot(fragTangent.xyz, fragTangent.xyz) > 0.0)
            {
                vec3 t = normalize(fragTangent.xyz - n * dot(n, fragTangent.xyz));
                // Tangent signs are worked out in the scene's left-handed space; here, in raylib's
                // right-handed one, the cross product turns the other way.
                vec3 b = cross(t, n) * fragTangent.w;
                vec3 m = texture(normalMap, uvOf(2)).xyz * 2.0 - 1.0;
                m.xy *= normalScale;
                n = normalize(t * m.x + b * m.y + n * m.z);
            }
            if ((maps & 4) != 0) occlusion = 1.0 + occlusionStrength * (texture(occlusionMap, uvOf(3)).r - 1.0);
            if ((maps & 8) != 0) emitted *= toLinear(texture(emissionMap, uvOf(4)).rgb);
        #endif
            // A back face seen (double-sided) is lit as its own side: the whole frame turns with it.
            if (flatNormals) n = faceforward(n, fragPosition - cameraPosition, n);
            else if (gl_FrontFacing) n = -n;
            metallic = clamp(metallic, 0.0, 1.0);
            roughness = clamp(roughness, 0.0, 1.0);
            vec3 v = normalize(cameraPosition - fragPosition);
            float nDotV = max(dot(n, v), 1e-4);
            vec3 diffuseColor = base.rgb * (1.0 - metallic);
            vec3 f0 = mix(vec3(0.04), base.rgb, metallic);
            vec3 color = vec3(0.0);

            color += directLight(n, v, -lightDirection, nDotV, roughness, f0, diffuseColor) * lightIlluminance;
            for (int i = 0; i < emitterCount; i++)
            {
                if (i == emitterSelf) continue;
                vec3 toward = emitterPlaces[i].xyz - fragPosition;
                float d2 = max(dot(toward, toward), 1e-8);
                vec3 l = toward * inversesqrt(d2);
                // The area it shows p: its closed part's mean, and its open part's projection when p is in front of it.
                float shown = emitterPlaces[i].w + max(dot(emitterFacing[i].xyz, -l), 0.0);
                // Nearer than its own size, it no longer brightens as a point would.
                color += directLight(n, v, l, nDotV, roughness, f0, diffuseColor) * emitterRadiance[i] * (shown / max(d2, emitterFacing[i].w));
            }

            // Split-sum image lighting with the multiple-scattering energy of rough surfaces put back,
            // so a white surface in a uniform environment reflects exactly that environment.
            vec2 ab = brdfScaleBias(nDotV, roughness);
            vec3 fr = max(vec3(1.0 - roughness), f0) - f0;
            vec3 fssEss = (f0 + fr * fifth(1.0 - nDotV)) * ab.x + ab.y;
            float ems = 1.0 - (ab.x + ab.y);
            vec3 fAvg = f0 + (1.0 - f0) / 21.0;
            vec3 fmsEms = ems * fssEss * fAvg / (1.0 - fAvg * ems);
            vec3 kd = diffuseColor * (1.0 - fssEss - fmsEms);
            float sun = 1.0;
        #ifdef WITH_SHADOW
            vec3 g = flatNormals ? n : (gl_FrontFacing ? -1.0 : 1.0) * normalize(fragNormal);
            sun = sunVisibility(fragPosition, g);
        #endif
            vec3 ambient = fssEss * specularRadiance(reflect(-v, n), roughness) + (fmsEms + kd) * diffuseIrradiance(n, sun);
            color += ambient * occlusion + emitted;
            // The sun's reflection: kept out of the specular cube, so that its shadow dims it too.
            if (environmentLight != vec3(0.0))
                color += specularLight(n, v, environmentLightDirection, nDotV, roughness, f0, environmentLightRadius) * environmentLight * (PI * sun);

            color *= exposure;
            if (toneMapping == 0) color = neutral(color);
            finalColor = vec4(toneMapping == 2 ? color : toSrgb(color), alpha);
        }
        """;

    /// <summary>
    /// The fragment shader with <paramref name="environment"/> pasted in; <paramref name="maps"/>
    /// builds the variant that samples the extra textures, <paramref name="cutoff"/> the one that
    /// drops fragments below the alpha cutoff (a shader that can drop fragments keeps the rasteriser
    /// from skipping hidden ones before shading them), <paramref name="shadow"/> the one that looks the
    /// environment's sun up in a <see cref="SunShadow"/> map.
    /// </summary>
    public static string FragmentWith(string environment, bool maps, bool cutoff = false, bool shadow = false)
    {
        var defines = $"\n#define MAX_EMITTERS {EmitterLights.Max}" + (maps ? "\n#define WITH_MAPS" : "") + (cutoff ? "\n#define WITH_CUTOFF" : "") + (shadow ? "\n#define WITH_SHADOW" : "");
        return Fragment.Replace(EnvironmentMark, environment, StringComparison.Ordinal).Replace("#version 330", "#version 330" + defines, StringComparison.Ordinal);
    }
}
