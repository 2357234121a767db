using Raylib_cs;
using Varesh.Content.Models;
using Varesh.Desktop.ThreeD.Environment;
using Varesh.Runtime.Rendering;
using static Varesh.Desktop.ThreeD.LitShaderSource;

namespace Varesh.Desktop.ThreeD;

/// <summary>
/// The physically based shader of the 3D painter (see <see cref="LitShaderSource"/>), in pairs
/// of builds: one with the extra maps and one without. A software rasteriser (Xvfb) runs every
/// branch of a shader for every pixel, so materials without maps (most of them) take the build
/// that never samples them. Masked materials take a pair of their own, made when first needed:
/// a shader that may drop fragments stops the rasteriser from skipping hidden ones before
/// shading them. Skinned meshes take a pair that moves vertices by their joints. A build that
/// does not compile is reported once, through the constructor's <c>failed</c>, and its draws take
/// the nearest build that did: the main pair for the variants, raylib's plain shader for the main
/// pair itself (then <see cref="Failure"/> says so).
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>The shader's third output mode, beside the public two: linear light for environment captures.</summary>
    private const ToneMapping LinearOutput = (ToneMapping)2;

    private readonly string _environment;
    private readonly Action<string> _failed;
    private readonly Builds _main;
    private Builds? _skinned;
    private bool _skinningFailed;
    private Builds? _cut;
    private Builds? _skinnedCut;
    private Builds? _backdrop;
    private Builds? _shadowed;
    private Builds? _shadowedCut;
    /// <summary>Every build that compiled, once each; a list, so the per-frame setters walk it without allocating.</summary>
    private readonly List<Program> _programs = [];
    private SunShadow? _shadow;
    private EmitterLights? _emitters;
    private (Vector3 Direction, Vector3 Illuminance) _light = (-Vector3.UnitY, Vector3.Zero);
    private Vector3 _eye;
    private (ToneMapping Mapping, float Exposure) _toneMapping = (ToneMapping.Neutral, 1);

    /// <param name="environment">The environment's snippet, pasted into every build.</param>
    /// <param name="failed">Told one line for each build that does not compile, when it is first made.</param>
    public LitShader(string environment, Action<string> failed)
    {
        _environment = environment;
        _failed = failed;
        var withMaps = Make(new Variant("main", Skin: false), maps: true, "drawing without lighting");
        var plain = Make(new Variant("main", Skin: false), maps: false, "drawing without lighting");
        _main = new Builds(withMaps ?? Program.Fallback(), plain ?? Program.Fallback());
        if (withMaps is null || plain is null) Failure = "The 3D shader did not compile; drawing without lighting.";
        Shaders = [_main.Plain.Shader, _main.WithMaps.Shader];
    }

    /// <summary>Why the main builds fell back to the plain shader; null when both compiled.</summary>
    public string? Failure { get; }

    /// <summary>Both main builds; the first draws materials without maps.</summary>
    public IReadOnlyList<Shader> Shaders { get; }

    /// <summary>
    /// Whether skinned meshes can be drawn by their joints on the GPU: the skinning builds are
    /// made when first asked for, and when they do not compile the caller deforms on the CPU.
    /// </summary>
    public bool CanSkin
    {
        get
        {
            if (_skinned is null && !_skinningFailed)
            {
                var variant = new Variant("skinning", Skin: true);
                var withMaps = Make(variant, maps: true, "skinned meshes are deformed on the CPU");
                var plain = Make(variant, maps: false, "skinned meshes are deformed on the CPU");
                if (withMaps is not null && plain is not null) _skinned = new Builds(withMaps, plain);
                else
                {
                    // Both or neither: the CPU deforms every skinned mesh alike.
                    _skinningFailed = true;
                    Forget(withMaps);
                    Forget(plain);
                }
            }
            return _skinned is not null;
        }
    }

    /// <summary><paramref name="direction"/> in GL world space; <paramref name="illuminance"/> linear, what lights a white surface facing it to that colour times π.</summary>
    public void SetLight(Vector3 direction, Vector3 illuminance)
    {
        _light = (direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : -Vector3.UnitY, illuminance);
        foreach (var program in _programs) program.SetLight(_light.Direction, _light.Illuminance);
    }

    /// <summary>The eye, in GL world space.</summary>
    public void SetCamera(Vector3 eye)
    {
        _eye = eye;
        foreach (var program in _programs) program.SetVec3(program.CameraPosition, eye);
    }

    /// <summary>Light as it is, neither exposed, mapped nor encoded: what an environment capture's half-float faces hold.</summary>
    public void SetLinearOutput() => SetToneMapping(LinearOutput, 1);

    public void SetToneMapping(ToneMapping toneMapping, float exposure)
    {
        _toneMapping = (toneMapping, float.IsFinite(exposure) && exposure >= 0 ? exposure : 1);
        foreach (var program in _programs) program.SetToneMapping(_toneMapping.Mapping, _toneMapping.Exposure);
    }

    /// <summary>
    /// Sets the per-material values and the environment's light (its maps into <paramref name="drawing"/>)
    /// and gives the shader to draw with; <paramref name="tangents"/> says whether the mesh carries
    /// what a normal map needs, <paramref name="uvs1"/> whether it has a second coordinate set
    /// (textures naming one it lacks read the first); <paramref name="skinned"/> takes the build that
    /// moves vertices by their joints (after <see cref="CanSkin"/> said there is one), <paramref name="shadowed"/>
    /// the one that dims the environment's sun by the map of <see cref="SetShadow"/> (not with skinning), <paramref name="backdrop"/>
    /// the cheap diffuse build of <see cref="BackdropShaderSource"/> for a scene's backdrop (the caller says whether the mesh is one it can draw);
    /// <paramref name="emitter"/> is the draw's own place among <see cref="SetEmitters"/>' lights, which does not light it (−1 for none).
    /// </summary>
    public Shader SetMaterial(MeshMaterial material, bool lit, bool tangents, bool uvs1, EnvironmentLighting environment, Material drawing, bool skinned = false, bool flatNormals = false, bool shadowed = false, bool backdrop = false, int emitter = -1)
    {
        var maps = (material.MetallicRoughnessTexture is not null ? MetallicRoughnessBit : 0)
            | (material.NormalTexture is not null && tangents ? NormalBit : 0)
            | (material.OcclusionTexture is not null ? OcclusionBit : 0)
            | (material.EmissiveTexture is not null ? EmissiveBit : 0);
        var cut = material.AlphaMode == AlphaMode.Mask;
        var builds = shadowed && lit ? ShadowBuilds(cut)
            : cut ? CutBuilds(skinned && _skinned is not null)
            : skinned && _skinned is { } skinning ? skinning
            : backdrop ? BackdropBuilds()
            : _main;
        var program = maps == 0 || !lit ? builds.Plain : builds.WithMaps;
        program.SetMaterial(material, lit, maps, uvs1, flatNormals, emitter);
        program.Environment?.Apply(environment, drawing);
        if (shadowed && lit && _shadow is not null) program.SetShadow(_shadow, drawing);
        return program.Shader;
    }

    /// <summary>Glowing meshes that light the next draws, as last gathered; null for none.</summary>
    public void SetEmitters(EmitterLights? emitters)
    {
        _emitters = emitters;
        foreach (var program in _programs) program.SetEmitters(emitters);
    }

    /// <summary>The sun's depth map for the shadowed builds, as last drawn.</summary>
    public void SetShadow(SunShadow shadow) => _shadow = shadow;

    public void Dispose()
    {
        foreach (var program in _programs) program.Dispose();
    }

    /// <summary>The builds that cut at the alpha cutoff, made when first asked for; a skinned mesh's fall back to the skinning builds (drawn whole, not undeformed).</summary>
    private Builds CutBuilds(bool skinned) => skinned
        ? _skinnedCut ??= Variants(new Variant("skinned cut-out", Skin: true, Cutoff: true), _skinned!, "their masked parts are drawn whole")
        : _cut ??= Variants(new Variant("cut-out", Skin: false, Cutoff: true), _main, "masked parts are drawn whole");

    /// <summary>The builds that look the sun up in its depth map, made when a sun first casts a shadow.</summary>
    private Builds ShadowBuilds(bool cutoff) => cutoff
        ? _shadowedCut ??= Variants(new Variant("shadowed cut-out", Skin: false, Cutoff: true, Shadow: true), CutBuilds(skinned: false), "the sun casts no shadow on masked parts")
        : _shadowed ??= Variants(new Variant("shadowed", Skin: false, Shadow: true), _main, "the sun casts no shadow");

    /// <summary>The backdrop's diffuse builds, made when first asked for.</summary>
    private Builds BackdropBuilds() =>
        _backdrop ??= Variants(new Variant("backdrop", Skin: false, Backdrop: true), _main, "backdrops take the full build");

    /// <summary>Both builds of <paramref name="variant"/>; one that does not compile is replaced by its counterpart in <paramref name="fallback"/>.</summary>
    private Builds Variants(Variant variant, Builds fallback, string consequence) => new(
        Make(variant, maps: true, consequence) ?? fallback.WithMaps,
        Make(variant, maps: false, consequence) ?? fallback.Plain);

    /// <summary>A build that compiled, set up as the others are and walked by the setters from now on; null (and reported) when it did not.</summary>
    private Program? Make(Variant variant, bool maps, string consequence)
    {
        var program = variant.Backdrop
            ? Program.Compile(BackdropShaderSource.VertexWith(_environment), BackdropShaderSource.FragmentWith(maps))
            : Program.Compile(VertexWith(variant.Skin), FragmentWith(_environment, maps, variant.Cutoff, variant.Shadow));
        if (program is null)
        {
            // Raylib's log holds the compiler's words.
            _failed($"The 3D shader's {variant.Name} build{(maps ? " with maps" : "")} did not compile; {consequence}.");
            return null;
        }
        _programs.Add(program);
        Apply(program);
        return program;
    }

    private void Forget(Program? program)
    {
        if (program is null) return;
        _programs.Remove(program);
        program.Dispose();
    }

    /// <summary>A build made late gets what the others were given.</summary>
    private void Apply(Program program)
    {
        program.SetLight(_light.Direction, _light.Illuminance);
        program.SetVec3(program.CameraPosition, _eye);
        program.SetToneMapping(_toneMapping.Mapping, _toneMapping.Exposure);
        program.SetEmitters(_emitters);
    }

    private sealed record Builds(Program WithMaps, Program Plain);

    /// <summary>Which defines a build has, and its name in a failure's line.</summary>
    private sealed record Variant(string Name, bool Skin, bool Cutoff = false, bool Shadow = false, bool Backdrop = false);

    private sealed class Program : IDisposable
    {
        private readonly bool _fallback;
        private readonly int _lightDirection;
        private readonly int _lightIlluminance;
        private readonly int _exposure;
        private readonly int _toneMapping;
        private readonly int _baseColorFactor;
        private readonly int _metallicFactor;
        private readonly int _roughnessFactor;
        private readonly int _emissiveFactor;
        private readonly int _alphaMode;
        private readonly int _alphaCutoff;
        private readonly int _lit;
        private readonly int _maps;
        private readonly int _normalScale;
        private readonly int _occlusionStrength;
        private readonly int _uvRowsU;
        private readonly int _uvRowsV;
        private readonly int _uvSets;
        private readonly int _shadowMatrix;
        private readonly int _shadowBias;
        private readonly int _shadowSoftness;
        private readonly int _emitterCount;
        private readonly int _emitterSelf;
        private readonly int _emitterPlaces;
        private readonly int _emitterFacing;
        private readonly int _emitterRadiance;
        private readonly Vector3[] _rowsU = new Vector3[Slots];
        private readonly Vector3[] _rowsV = new Vector3[Slots];

        private unsafe Program(Shader shader, bool fallback)
        {
            Shader = shader;
            _fallback = fallback;
            _lightDirection = Location("lightDirection");
            _lightIlluminance = Location("lightIlluminance");
            CameraPosition = Location("cameraPosition");
            _exposure = Location("exposure");
            _toneMapping = Location("toneMapping");
            _baseColorFactor = Location("baseColorFactor");
            _metallicFactor = Location("metallicFactor");
            _roughnessFactor = Location("roughnessFactor");
            _emissiveFactor = Location("emissiveFactor");
            _alphaMode = Location("alphaMode");
            _alphaCutoff = Location("alphaCutoff");
            _lit = Location("lit");
            _maps = Location("maps");
            _normalScale = Location("normalScale");
            _occlusionStrength = Location("occlusionStrength");
            _uvRowsU = Location("uvRowsU");
            _uvRowsV = Location("uvRowsV");
            _uvSets = Location("uvSets");
            _shadowMatrix = Location("shadowMatrix");
            _shadowBias = Location("shadowBias");
            _shadowSoftness = Location("shadowSoftness");
            _emitterCount = Location("emitterCount");
            _emitterSelf = Location("emitterSelf");
            _emitterPlaces = Location("emitterPlaces");
            _emitterFacing = Location("emitterFacing");
            _emitterRadiance = Location("emitterRadiance");
            if (_fallback) return;
            // Raylib binds a material's map textures to the samplers whose locations stand in these slots.
            Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Location("metallicRoughnessMap");
            Shader.Locs[(int)ShaderLocationIndex.MapNormal] = Location("normalMap");
            Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = Location("occlusionMap");
            Shader.Locs[(int)ShaderLocationIndex.MapEmission] = Location("emissionMap");
            // A 2D slot raylib binds as such and the environment leaves free (-1 in the builds without shadows).
            Shader.Locs[(int)ShaderLocationIndex.MapHeight] = Location("shadowMap");
            // Raylib hands a drawn mesh's bone matrices to this location (-1 in the builds without skinning).
            Shader.Locs[(int)ShaderLocationIndex.BoneMatrices] = Location("boneMatrices");
            Environment = new EnvironmentUniforms(Shader);
        }

        /// <summary>The build of these sources; null when the driver does not compile it.</summary>
        public static Program? Compile(string vertexSource, string fragmentSource)
        {
            var shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
            // A program that compiles but does not link comes back as raylib's own.
            return Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault() ? new Program(shader, fallback: false) : null;
        }

        /// <summary>Raylib's plain shader, which keeps the view drawing when the main builds do not compile.</summary>
        public static unsafe Program Fallback() => new(new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() }, fallback: true);

        /// <summary>Null for the plain fallback, which has no environment to light with.</summary>
        public EnvironmentUniforms? Environment { get; }

        public Shader Shader { get; }

        public int CameraPosition { get; }

        private int Location(string name) => _fallback ? -1 : Raylib.GetShaderLocation(Shader, name);

        public void SetVec3(int location, Vector3 value)
        {
            if (location >= 0) Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
        }

        private void SetFloat(int location, float value)
        {
            if (location >= 0) Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);
        }

        private void SetInt(int location, int value)
        {
            if (location >= 0) Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Int);
        }

        public void SetLight(Vector3 unit, Vector3 illuminance)
        {
            SetVec3(_lightDirection, unit);
            SetVec3(_lightIlluminance, illuminance);
        }

        public void SetToneMapping(ToneMapping toneMapping, float exposure)
        {
            SetInt(_toneMapping, (int)toneMapping);
            SetFloat(_exposure, exposure);
        }

        public unsafe void SetShadow(SunShadow shadow, Material drawing)
        {
            if (_fallback) return;
            drawing.Maps[(int)MaterialMapIndex.Height].Texture = shadow.Depth;
            // Raylib reads matrices transposed (column vectors).
            Raylib.SetShaderValueMatrix(Shader, _shadowMatrix, Matrix4x4.Transpose(shadow.LightMatrix));
            Raylib.SetShaderValue(Shader, _shadowBias, shadow.Bias, ShaderUniformDataType.Vec2);
            SetFloat(_shadowSoftness, shadow.Softness);
        }

        public void SetEmitters(EmitterLights? emitters)
        {
            var count = emitters?.Count ?? 0;
            SetInt(_emitterCount, count);
            if (count == 0 || _emitterPlaces < 0) return;
            Raylib.SetShaderValueV(Shader, _emitterPlaces, emitters!.Places, ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(Shader, _emitterFacing, emitters.Facing, ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(Shader, _emitterRadiance, emitters.Radiance, ShaderUniformDataType.Vec3, count);
        }

        public void SetMaterial(MeshMaterial material, bool lit, int maps, bool uvs1, bool flatNormals, int emitter)
        {
            if (_fallback) return;
            SetInt(_emitterSelf, emitter);
            Raylib.SetShaderValue(Shader, _baseColorFactor, Finite(material.BaseColorFactor), ShaderUniformDataType.Vec4);
            SetFloat(_metallicFactor, Finite(material.MetallicFactor));
            SetFloat(_roughnessFactor, Finite(material.RoughnessFactor));
            SetVec3(_emissiveFactor, Finite(material.EmissiveFactor));
            SetInt(_alphaMode, (int)material.AlphaMode);
            SetFloat(_alphaCutoff, Finite(material.AlphaCutoff));
            SetInt(_lit, !lit ? 0 : flatNormals ? 2 : 1);
            SetInt(_maps, maps);
            SetFloat(_normalScale, Finite(material.NormalScale));
            SetFloat(_occlusionStrength, Math.Clamp(Finite(material.OcclusionStrength), 0, 1));
            var sets = 0;
            sets |= Row(BaseColorSlot, material.TextureMapping, uvs1);
            sets |= Row(MetallicRoughnessSlot, material.MetallicRoughnessMapping, uvs1);
            sets |= Row(NormalSlot, material.NormalMapping, uvs1);
            sets |= Row(OcclusionSlot, material.OcclusionMapping, uvs1);
            sets |= Row(EmissiveSlot, material.EmissiveMapping, uvs1);
            SetInt(_uvSets, sets);
            Raylib.SetShaderValueV(Shader, _uvRowsU, _rowsU, ShaderUniformDataType.Vec3, Slots);
            Raylib.SetShaderValueV(Shader, _uvRowsV, _rowsV, ShaderUniformDataType.Vec3, Slots);
        }

        /// <summary>Writes the slot's transform as two rows (u' and v' from u, v, 1) and returns its bit of the coordinate-set mask.</summary>
        private int Row(int slot, TextureMapping mapping, bool uvs1)
        {
            var m = mapping.Matrix;
            _rowsU[slot] = Finite(new Vector3(m.M11, m.M21, m.M31), Vector3.UnitX);
            _rowsV[slot] = Finite(new Vector3(m.M12, m.M22, m.M32), Vector3.UnitY);
            return mapping.TexCoord == 1 && uvs1 ? 1 << slot : 0;
        }

        // A NaN in one uniform would blacken every pixel of the mesh; out-of-range factors are the file's own business.
        private static float Finite(float value) => float.IsFinite(value) ? value : 0;

        private static Vector3 Finite(Vector3 value, Vector3 instead = default) =>
            float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) ? value : instead;

        private static Vector4 Finite(Vector4 value) =>
            float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) && float.IsFinite(value.W) ? value : Vector4.One;

        public void Dispose()
        {
            // The fallback is raylib's own shader, which raylib unloads itself.
            if (!_fallback) Raylib.UnloadShader(Shader);
        }
    }
}
