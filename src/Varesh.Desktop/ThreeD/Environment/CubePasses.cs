using Raylib_cs;

namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>
/// GPU passes that fill cube maps, one face of one level at a time, each a full-target quad whose
/// fragments work out their own direction (see <see cref="CubeFaces"/>): a panorama turned into
/// a cube, and a cube prefiltered by GGX roughness into another's mip levels. Load-time work.
/// </summary>
internal sealed class CubePasses : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
        """;

    private const string FaceDirection = """
        uniform vec3 faceForward;
        uniform vec3 faceRight;
        uniform vec3 faceUp;
        uniform float faceSize;
        vec3 faceDirection()
        {
            vec2 st = gl_FragCoord.xy / faceSize * 2.0 - 1.0;
            return normalize(faceForward + faceRight * st.x + faceUp * st.y);
        }
        """;

    private const string PanoramaSource = "#version 330\n" + FaceDirection + Equirectangular.Glsl + """
        uniform sampler2D panorama;
        out vec4 finalColor;
        // Half floats end at 65504: a sun brighter than that is held below it rather than made infinite.
        void main() { finalColor = vec4(min(textureLod(panorama, equirectangularUv(faceDirection()), 0.0).rgb, vec3(60000.0)), 1.0); }
        """;

    // GGX importance sampling about n = v = r, each sample read from the source level whose
    // texels cover about the sample's share of the lobe: smooth with few samples, no fireflies.
    private const string PrefilterSource = "#version 330\n" + FaceDirection + """
        uniform samplerCube source;
        uniform float sourceSize;
        uniform float roughness;
        uniform int samples;
        out vec4 finalColor;
        const float PI = 3.14159265;
        vec2 hammersley(uint i, uint n)
        {
            uint b = (i << 16u) | (i >> 16u);
            b = ((b & 0x55555555u) << 1u) | ((b & 0xAAAAAAAAu) >> 1u);
            b = ((b & 0x33333333u) << 2u) | ((b & 0xCCCCCCCCu) >> 2u);
            b = ((b & 0x0F0F0F0Fu) << 4u) | ((b & 0xF0F0F0F0u) >> 4u);
            b = ((b & 0x00FF00FFu) << 8u) | ((b & 0xFF00FF00u) >> 8u);
            return vec2(float(i) / float(n), float(b) * 2.3283064365386963e-10);
        }
        void main()
        {
            vec3 n = faceDirection();
            if (roughness <= 0.0) { finalColor = vec4(textureLod(source, n, 0.0).rgb, 1.0); return; }
            float a2 = roughness * roughness * roughness * roughness;
            vec3 side = abs(n.y) < 0.999 ? vec3(0.0, 1.0, 0.0) : vec3(1.0, 0.0, 0.0);
            vec3 tx = normalize(cross(side, n));
            vec3 ty = cross(n, tx);
            float texel = 4.0 * PI / (6.0 * sourceSize * sourceSize);
            vec3 sum = vec3(0.0);
            float weight = 0.0;
            for (int i = 0; i < samples; i++)
            {
                vec2 xi = hammersley(uint(i), uint(samples));
                float cosTheta = sqrt((1.0 - xi.y) / (1.0 + (a2 - 1.0) * xi.y));
                float sinTheta = sqrt(1.0 - cosTheta * cosTheta);
                float phi = 2.0 * PI * xi.x;
                vec3 h = tx * (sinTheta * cos(phi)) + ty * (sinTheta * sin(phi)) + n * cosTheta;
                vec3 l = 2.0 * dot(n, h) * h - n;
                float nDotL = dot(n, l);
                if (nDotL <= 0.0) continue;
                float q = cosTheta * cosTheta * (a2 - 1.0) + 1.0;
                float pdf = a2 / (PI * q * q) / 4.0;
                float lod = 0.5 * log2(1.0 / (float(samples) * pdf * texel)) + 1.0;
                sum += textureLod(source, l, max(lod, 0.0)).rgb * nDotL;
                weight += nDotL;
            }
            finalColor = vec4(sum / max(weight, 1e-4), 1.0);
        }
        """;

    private readonly Pass _panorama = new(PanoramaSource);

    private readonly Pass _prefilter = new(PrefilterSource);
    private readonly uint _framebuffer = Rlgl.LoadFramebuffer();

    /// <summary>Fills level 0 of <paramref name="cube"/> from the 2D panorama texture.</summary>
    public void FromPanorama(uint panorama, uint cube, int size)
    {
        _panorama.Sampler("panorama", panorama, cube: false);
        Run(_panorama, cube, size, levels: 1, _ => { });
    }

    /// <summary>
    /// Fills every level of <paramref name="target"/> from <paramref name="source"/> (whose mip
    /// levels must be made): level k holds the light reflected at roughness k / (levels − 1),
    /// level 0 a plain copy.
    /// </summary>
    public void Prefilter(uint source, int sourceSize, uint target, int size, int levels, int samples)
    {
        _prefilter.Sampler("source", source, cube: true);
        _prefilter.Set("sourceSize", (float)sourceSize);
        _prefilter.Set("samples", samples);
        Run(_prefilter, target, size, levels, level => _prefilter.Set("roughness", levels > 1 ? (float)level / (levels - 1) : 0));
    }

    private void Run(Pass pass, uint target, int size, int levels, Action<int> perLevel)
    {
        Rlgl.DrawRenderBatchActive();
        var (width, height) = (Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        var previous = Rlgl.GetActiveFramebuffer();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        for (var level = 0; level < levels; level++)
        {
            var side = Math.Max(1, size >> level);
            perLevel(level);
            pass.Set("faceSize", (float)side);
            for (var face = 0; face < 6; face++)
            {
                Rlgl.FramebufferAttach(_framebuffer, target, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.CubemapPositiveX + face, level);
                Rlgl.EnableFramebuffer(_framebuffer);
                Rlgl.Viewport(0, 0, side, side);
                var f = CubeFaces.All[face];
                pass.Set("faceForward", f.Forward);
                pass.Set("faceRight", f.Right);
                pass.Set("faceUp", f.Up);
                pass.Draw();
            }
        }
        Rlgl.EnableFramebuffer(previous);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        _panorama.Dispose();
        _prefilter.Dispose();
        Rlgl.UnloadFramebuffer(_framebuffer);
    }

    /// <summary>One pass's shader, with the texture it reads bound to unit 0.</summary>
    private sealed class Pass : IDisposable
    {
        private readonly Shader _shader;
        private uint _texture;
        private bool _cube;

        public Pass(string fragmentSource)
        {
            _shader = Raylib.LoadShaderFromMemory(VertexSource, fragmentSource);
            if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("An environment map pass did not compile.");
        }

        public void Sampler(string name, uint texture, bool cube)
        {
            (_texture, _cube) = (texture, cube);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, name), 0, ShaderUniformDataType.Sampler2D);
        }

        public void Set(string name, float value) => Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, name), value, ShaderUniformDataType.Float);

        public void Set(string name, int value) => Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, name), value, ShaderUniformDataType.Int);

        public void Set(string name, Vector3 value) => Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, name), value, ShaderUniformDataType.Vec3);

        public void Draw()
        {
            Rlgl.EnableShader(_shader.Id);
            Rlgl.ActiveTextureSlot(0);
            if (_cube) Rlgl.EnableTextureCubemap(_texture);
            else Rlgl.EnableTexture(_texture);
            Rlgl.LoadDrawQuad();
            if (_cube) Rlgl.DisableTextureCubemap();
            else Rlgl.DisableTexture();
            Rlgl.DisableShader();
        }

        public void Dispose() => Raylib.UnloadShader(_shader);
    }
}
