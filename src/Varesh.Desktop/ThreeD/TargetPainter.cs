using Raylib_cs;
using Varesh.Content.Imaging;
using Varesh.Content.Models;
using Varesh.Desktop.Rendering;
using Varesh.Desktop.ThreeD.Environment;
using Varesh.Runtime.Logging;
using Mesh = Varesh.Content.Models.Mesh;

namespace Varesh.Desktop.ThreeD;

/// <summary>
/// Draws a render target's 3D scene with raylib. The scene's space is left-handed and raylib's
/// right-handed, so every position and direction has its z negated on the way in (a change of
/// axes, not a mirror of the picture); clockwise front faces then stay clockwise on screen and
/// the rasteriser's "front" faces (anticlockwise) are the ones culled. Each drawing goes through
/// an antialiased buffer and is resolved into the target's texture at the end.
/// </summary>
internal sealed class TargetPainter : I3DPainter, IDisposable
{
    private const int CullRasteriserFront = 0;
    private const int CullRasteriserBack = 1;
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly LitShader _shader;
    private readonly EnvironmentProbes _environments = new();
    private readonly MeshUploads _meshes = new();
    private readonly AntialiasedTargets _antialiasing = new();
    private readonly LayerReuse _layer = new();
    private readonly SmoothingRegions _edgeRegions = new();
    private readonly ScreenEdges _edges;
    private readonly HeldDraws _opaque = new(farthestFirst: false);
    private readonly HeldDraws _blended = new(farthestFirst: true);
    private readonly Matrix4x4[] _bones = new Matrix4x4[LitShaderSource.MaxJoints];
    private readonly PictureTextures _pictures;
    private readonly Texture2D _white;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Picture, SamplingState> _sampled = [];
    private Material _material;
    private Camera3D _camera;
    private Vector3 _eye;
    private RenderTexture2D _drawing;
    private Color _clearColor;
    private Vector3 _ambientRadiance;
    private EnvironmentLighting? _probeLighting;
    private SunShadow? _sunShadow;
    private EmitterLights? _emitters;
    private ToneMapping _toneMapping;
    private float _exposure = 1;
    private bool _in3D;
    /// <summary>Meshes drawn now are the scene's backdrop, lit by the cheap diffuse build.</summary>
    private bool _backdrop;
    /// <summary>Meshes are drawn as they are given: while held ones are drawn.</summary>
    private bool _immediate;
    private int _drawWidth;
    private int _drawHeight;
    private long _frame;
    private bool _toldHow;
    private (Vector3 Direction, Rgba Color, Rgba Ambient) _light;
    /// <summary>The drawing still holds the last frame's layer and is cleared before anything else is drawn, unless that layer is put back.</summary>
    private bool _pendingClear;
    /// <summary>The pixels the scene last said its draws lie in (<see cref="DrawWithin"/>), since the camera was set; null: anywhere.</summary>
    private PixelRect? _within;
    /// <summary>Warnings from before a log was given.</summary>
    private readonly List<string> _untold = [];

    public TargetPainter(PictureTextures pictures)
    {
        _pictures = pictures;
        _edges = new ScreenEdges(_edgeRegions);
        _shader = new LitShader(EnvironmentLighting.ShaderSource, Warn);
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shaders[0];
        // Making the environment's passes binds framebuffers of their own: done now, not mid-drawing.
        _ = _environments.Ambient(Vector3.Zero);
    }

    /// <summary>The light from all around for the next draws: the probe's once it is made, else a uniform one of the ambient colour.</summary>
    internal EnvironmentLighting Environment => _probeLighting ?? _environments.Ambient(_ambientRadiance);

    /// <summary>Where the painter says, once, what it could not do and how it smooths edges; set by the renderer.</summary>
    public DebugLog? Log { get; set; }

    /// <summary>Whether glowing meshes light the others (see <see cref="EmitterLights"/>): for scenes drawn once, as the studio's.</summary>
    public bool LightFromEmitters { get; init; }

    /// <summary>Whether a post-process smooths the whole picture rather than only where its draws can have edges (for comparisons).</summary>
    internal bool SmoothEverywhere { get; set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Binds the target, clears it and lets <paramref name="scene"/> draw.</summary>
    public void Paint(RenderTexture2D texture, RenderTarget target, I3DScene scene, long frame)
    {
        _frame = frame;
        // The texture's size: a target drawing at a lower scale has a smaller one.
        Width = texture.Texture.Width;
        Height = texture.Texture.Height;
        TellHow();
        _drawing = _antialiasing.Begin(texture, Width, Height, frame, scene.HasBackdrop);
        _layer.BeginFrame();
        _edgeRegions.Clear(_drawing.Texture.Width, _drawing.Texture.Height);
        // Found only where the post-process smooths: multisampling needs no edges.
        if (SmoothEverywhere || !_antialiasing.PostProcesses) _edgeRegions.MarkEverywhere();
        (_drawWidth, _drawHeight) = (_drawing.Texture.Width, _drawing.Texture.Height);
        _clearColor = target.ClearColor.ToRaylib();
        Raylib.BeginTextureMode(_drawing);
        // A drawing that holds its kept layer is cleared only if the layer is not put back.
        _pendingClear = _antialiasing.HoldsLayer;
        if (!_pendingClear) Raylib.ClearBackground(_clearColor);
        Blending.Begin();
        SetCamera(Vector3.Zero, Quaternion.Identity, 60);
        SetLight(new Vector3(-0.3f, -1, 0.4f), new Rgba(230, 230, 230), new Rgba(90, 90, 90));
        SetEnvironment(null);
        SetToneMapping(ToneMapping.Neutral);
        try
        {
            scene.Draw(this);
            ClearIfPending();
            if (LightFromEmitters) LightByEmitters();
            DrawOpaque();
            DrawBlended();
            var background = Linear(new Rgba(_clearColor.R, _clearColor.G, _clearColor.B, 255));
            _environments.Advance(frame, new CaptureLight(_light.Direction, Linear(_light.Color), Linear(_light.Ambient), background));
        }
        finally
        {
            _opaque.Clear();
            _blended.Clear();
            _immediate = false;
            _backdrop = false;
            Rlgl.EnableDepthMask();
            Leave3D();
            Blending.End();
            Raylib.EndTextureMode();
            _antialiasing.Resolve(texture, _layer.Changed, _edgeRegions);
            // Back to raylib's defaults for the 2D drawing that follows.
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullRasteriserBack);
        }
    }

    public void DrawBackdrop(Picture picture)
    {
        DrawOpaque();
        Drawn();
        var resume = _in3D;
        Leave3D();
        var texture = _pictures.Get(picture, _frame);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, picture.Width, picture.Height), new Rectangle(0, 0, _drawWidth, _drawHeight), Vector2.Zero, 0, Color.White);
        if (resume) Enter3D();
    }

    /// <summary>Puts back the layer kept under <paramref name="key"/> and the painter's state now, when the drawing keeps layers and has that one.</summary>
    public bool RestoreLayer(ulong key)
    {
        DrawOpaque();
        var layer = LayerKey(key);
        if (!_antialiasing.Has(layer))
        {
            ClearIfPending();
            return false;
        }
        Leave3D();
        Rlgl.DrawRenderBatchActive();
        _antialiasing.Restore(layer);
        Raylib.BeginTextureMode(_drawing);
        _pendingClear = false;
        _layer.Restore();
        // The layer's edges were found when it was drawn: should the change in front be unbounded, all is smoothed again.
        _edgeRegions.MarkEverywhere();
        return true;
    }

    public void KeepLayer(ulong key)
    {
        DrawOpaque();
        var layer = LayerKey(key);
        if (!_antialiasing.ShouldKeep(layer)) return;
        Leave3D();
        Rlgl.DrawRenderBatchActive();
        _antialiasing.Keep(layer, _edgeRegions);
        Raylib.BeginTextureMode(_drawing);
    }

    public void DrawWithin(Vector3 min, Vector3 max)
    {
        // Negating z swaps which corner is nearer: the box's GL corners are its z-flipped extremes.
        var (glMin, glMax) = (new Vector3(min.X, min.Y, -max.Z), new Vector3(max.X, max.Y, -min.Z));
        _within = LayerReuse.ScreenBox(glMin, glMax, ViewProjection(), _drawWidth, _drawHeight);
        _layer.Within(_within);
    }

    private Matrix4x4 ViewProjection() =>
        LayerReuse.ViewProjection(_camera, (float)_drawWidth / _drawHeight, (float)Rlgl.GetCullDistanceNear(), (float)Rlgl.GetCullDistanceFar());

    /// <summary>A draw whose edges cannot be found from its mesh (a pose moves it) lies where the scene said, else anywhere.</summary>
    private void SmoothWithin()
    {
        if (_within is { } box) _edgeRegions.AddBox(box);
        else _edgeRegions.MarkEverywhere();
    }

    /// <summary>A draw into the picture: what a restored layer's resolve must redo.</summary>
    private void Drawn()
    {
        ClearIfPending();
        _layer.Drawn();
    }

    private void ClearIfPending()
    {
        if (!_pendingClear) return;
        _pendingClear = false;
        Raylib.ClearBackground(_clearColor);
    }

    /// <summary>The scene's name for its layer, with everything of the painter's own that the layer's pixels depend on.</summary>
    private ulong LayerKey(ulong scene)
    {
        var key = new LayerKey();
        key.Add(scene);
        key.Add(_camera.Position);
        key.Add(_camera.Target);
        key.Add(_camera.Up);
        key.Add(_camera.FovY);
        key.Add((float)Rlgl.GetCullDistanceNear());
        key.Add((float)Rlgl.GetCullDistanceFar());
        key.Add(_light.Direction);
        key.Add(_light.Color);
        key.Add(_light.Ambient);
        key.Add((ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_probeLighting));
        key.Add((ulong)_toneMapping);
        key.Add(_exposure);
        key.Add(CheapBackdrop ? 1UL : 0);
        key.Add(((ulong)(uint)_drawWidth << 32) | (uint)_drawHeight);
        key.Add(new Rgba(_clearColor.R, _clearColor.G, _clearColor.B, _clearColor.A));
        return key.Value;
    }

    /// <summary>Held opaque draws take the state in force when they go out, so those given before go first.</summary>
    public void SetBackdrop(bool backdrop)
    {
        DrawOpaque();
        _backdrop = backdrop && CheapBackdrop;
    }

    /// <summary>Whether backdrops take the cheap build; off, they are shaded as fully as the rest (for comparisons).</summary>
    internal bool CheapBackdrop { get; set; } = true;

    public void SetCamera(Vector3 position, Quaternion rotation, float verticalFieldOfView, float near = 0.05f, float far = 200f)
    {
        DrawOpaque();
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var eye = Flip(position);
        _eye = position;
        _camera = new Camera3D(eye, eye + Flip(forward), Flip(up), Math.Clamp(verticalFieldOfView, 1, 179), CameraProjection.Perspective);
        _shader.SetCamera(eye);
        Leave3D();
        Rlgl.SetClipPlanes(Math.Max(near, 1e-4f), Math.Max(far, near * 2));
        _edges.SetView(position, ViewProjection(), _drawWidth, _drawHeight);
        _within = null;
        Enter3D();
    }

    /// <summary>
    /// The light's colour is what a white surface facing it shows; the ambient one is the radiance of
    /// the sky all round, which lights materials while no environment probe is set.
    /// </summary>
    public void SetLight(Vector3 direction, Rgba color, Rgba ambient)
    {
        DrawOpaque();
        _light = (direction, color, ambient);
        _shader.SetLight(Flip(direction), Linear(color) * MathF.PI);
        _ambientRadiance = Linear(ambient);
    }

    public void SetToneMapping(ToneMapping toneMapping, float exposure = 1)
    {
        DrawOpaque();
        (_toneMapping, _exposure) = (toneMapping, exposure);
        _shader.SetToneMapping(toneMapping, exposure);
    }

    /// <summary>Held draws keep the environment they were given with; a capture it starts draws elsewhere, so they go first.</summary>
    public void SetEnvironment(EnvironmentProbe? probe)
    {
        DrawOpaque();
        _probeLighting = probe is null ? null : Resuming3D(_environments.Lighting(probe, _frame, _environments.Ambient(_ambientRadiance)));
    }

    /// <summary>A panorama or capture may be made mid-scene, by passes that switch depth testing off: the 3D drawing in progress gets it back.</summary>
    private T Resuming3D<T>(T made)
    {
        if (_in3D) Rlgl.EnableDepthTest();
        return made;
    }

    public void DrawMesh(Mesh mesh, Matrix4x4 world)
    {
        _edges.AddMesh(mesh, world);
        Hold(mesh, world);
    }

    private void Hold(Mesh mesh, Matrix4x4 world)
    {
        Drawn();
        if (_immediate) DrawNow(mesh, world, Environment);
        else (mesh.Material.AlphaMode == AlphaMode.Blend ? _blended : _opaque).Add(mesh, world, _eye, Environment);
    }

    /// <summary>
    /// A skinned mesh is moved by its joints in the vertex stage; a morphed or blended one, or any
    /// when the skinning build is missing, is drawn as the pose deformed it on the CPU.
    /// </summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 world, MeshPose pose)
    {
        Drawn();
        SmoothWithin();
        if (pose.Joints.Length == 0 || pose.Joints.Length > _bones.Length || pose.Morphs || mesh.Joints is null
            || mesh.Material.AlphaMode == AlphaMode.Blend || !_shader.CanSkin)
        {
            // A deformed copy may be deformed again for another model before held draws go out.
            if (mesh.Material.AlphaMode == AlphaMode.Blend) Hold(pose.Deformed, world);
            else DrawNow(pose.Deformed, world, Environment);
            return;
        }
        // Raylib's matrices read transposed, as the world matrix does.
        for (var j = 0; j < pose.Joints.Length; j++) _bones[j] = Matrix4x4.Transpose(pose.Joints[j]);
        DrawNow(mesh, world, Environment, pose.Joints.Length);
    }

    /// <summary>Blended meshes last, farthest first, testing depth but not writing it, so nearer blended parts still show what is behind them.</summary>
    private void DrawBlended()
    {
        if (_blended.Count == 0) return;
        Enter3D();
        // Lines still in raylib's batch were drawn before and write depth as they did.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        _immediate = true;
        DrawHeld(_blended);
    }

    /// <summary>The opaque meshes given since anything else was drawn or set, nearest first, in the shadows they cast on each other.</summary>
    private void DrawOpaque()
    {
        if (_opaque.Count == 0 || _immediate) return;
        _immediate = true;
        DrawHeld(_opaque, CastSunShadow());
        _immediate = false;
    }

    /// <summary>
    /// When a held draw's environment has a sun, every held opaque mesh's depth seen from it, for
    /// the draws lit by that environment; returns that environment, or null when nothing casts a
    /// shadow (uniform and captured light have no sun, so the AR view never pays for this).
    /// </summary>
    private EnvironmentLighting? CastSunShadow()
    {
        EnvironmentLighting? sunlit = null;
        for (var i = 0; i < _opaque.Count && sunlit is null; i++)
            if (_opaque[i].Environment.Light.LengthSquared() > 0) sunlit = _opaque[i].Environment;
        if (sunlit is null || _shader.Failure is not null || !SunShadowWorks()) return null;
        var (min, max) = _opaque.Bounds(FlipZ);
        Leave3D();
        _sunShadow.Begin(sunlit.LightDirection, sunlit.LightRadius, min, max);
        for (var i = 0; i < _opaque.Count; i++)
        {
            var (mesh, world, _) = _opaque[i];
            var cutBy = mesh.Material.AlphaMode == AlphaMode.Mask && mesh.Material.Texture is { } picture ? Texture(picture, mesh.Material.Sampling) : _white;
            _sunShadow.Draw(_meshes.Get(mesh, _frame), mesh.Material, cutBy, world * FlipZ);
        }
        _sunShadow.End();
        Raylib.BeginTextureMode(_drawing);
        _shader.SetShadow(_sunShadow);
        return sunlit;
    }

    /// <summary>Every held mesh that glows lights the held draws; what a scene drew before it held anything is lit by none.</summary>
    private void LightByEmitters()
    {
        (_emitters ??= new EmitterLights()).Gather(_opaque, _blended);
        _shader.SetEmitters(_emitters);
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(_sunShadow))]
    private bool SunShadowWorks()
    {
        if (_sunShadow is null)
        {
            _sunShadow = new SunShadow();
            if (!_sunShadow.Works) Warn("The sun's shadow map cannot be made on this driver; the sun casts no shadow.");
        }
        return _sunShadow.Works;
    }

    private void DrawHeld(HeldDraws held, EnvironmentLighting? sunlit = null)
    {
        held.Sort();
        for (var i = 0; i < held.Count; i++)
        {
            var (mesh, world, environment) = held[i];
            DrawNow(mesh, world, environment, shadowed: ReferenceEquals(environment, sunlit));
        }
        held.Clear();
    }

    private unsafe void DrawNow(Mesh mesh, Matrix4x4 world, EnvironmentLighting environment, int bones = 0, bool shadowed = false)
    {
        Enter3D();
        var material = mesh.Material;
        var gpu = _meshes.Get(mesh, _frame);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = material.BaseColor.ToRaylib();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = material.Texture is { } picture ? Texture(picture, material.Sampling) : _white;
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = Texture(material.MetallicRoughnessTexture, material.Sampling);
        _material.Maps[(int)MaterialMapIndex.Normal].Texture = Texture(material.NormalTexture, material.Sampling);
        _material.Maps[(int)MaterialMapIndex.Occlusion].Texture = Texture(material.OcclusionTexture, material.Sampling);
        _material.Maps[(int)MaterialMapIndex.Emission].Texture = Texture(material.EmissiveTexture, material.Sampling);
        _material.Maps[(int)MaterialMapIndex.Height].Texture = default;
        _material.Shader = _shader.SetMaterial(material, lit: !material.Unlit, tangents: gpu.Tangents != null,
            uvs1: gpu.TexCoords2 != null, environment, _material, skinned: bones > 0, flatNormals: mesh.Normals is null, shadowed,
            backdrop: _backdrop && BackdropShaderSource.Draws(mesh), emitter: _emitters?.IndexOf(mesh, world) ?? -1);
        if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullRasteriserFront);
        }
        // System.Numerics matrices are row-vector; raylib reads them transposed.
        fixed (Matrix4x4* joints = _bones)
        {
            // Only this copy of the uploaded mesh points at the joints; the cached one never does.
            gpu.BoneMatrices = bones > 0 ? joints : null;
            gpu.BoneCount = bones;
            Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(world * FlipZ));
        }
        // Raylib leaves the last map's texture unit active; texture work after it expects the first.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableBackfaceCulling();
    }

    public void DrawLine(Vector3 from, Vector3 to, Rgba color)
    {
        DrawOpaque();
        Drawn();
        Enter3D();
        _edges.AddSegment(from, to);
        Raylib.DrawLine3D(Flip(from), Flip(to), color.ToRaylib());
    }

    public void DrawPolygon(ReadOnlySpan<Vector3> outline, Rgba fill)
    {
        DrawOpaque();
        Drawn();
        if (outline.Length < 3) return;
        Enter3D();
        Rlgl.DisableBackfaceCulling();
        var color = fill.ToRaylib();
        var first = Flip(outline[0]);
        for (var i = 1; i + 1 < outline.Length; i++)
            Raylib.DrawTriangle3D(first, Flip(outline[i]), Flip(outline[i + 1]), color);
        for (var i = 0; i < outline.Length; i++)
        {
            _edges.AddSegment(outline[i], outline[(i + 1) % outline.Length]);
            if (i >= 1 && i + 1 < outline.Length) _edges.AddTriangle(outline[0], outline[i], outline[i + 1]);
        }
        // Batched triangles are drawn with the state in force when the batch is flushed.
        Rlgl.DrawRenderBatchActive();
    }

    public void DrawOutline(ReadOnlySpan<Vector3> loop, float width, Rgba color)
    {
        DrawOpaque();
        Drawn();
        if (loop.Length < 2 || width <= 0) return;
        Enter3D();
        Rlgl.DisableBackfaceCulling();
        var c = color.ToRaylib();
        var half = width / 2;
        for (var i = 0; i < loop.Length; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Length];
            var along = b - a;
            if (along.LengthSquared() < 1e-10f) continue;
            // Level band: sideways is across the edge in the horizontal.
            var side = Vector3.Normalize(new Vector3(-along.Z, 0, along.X)) * half;
            // Each edge runs on past its corners by half a width, so corners close without gaps.
            var run = Vector3.Normalize(along) * half;
            var (q0, q1, q2, q3) = (a - run - side, b + run - side, b + run + side, a - run + side);
            Raylib.DrawTriangle3D(Flip(q0), Flip(q1), Flip(q2), c);
            Raylib.DrawTriangle3D(Flip(q0), Flip(q2), Flip(q3), c);
            AddQuadEdges(q0, q1, q2, q3);
        }
        Rlgl.DrawRenderBatchActive();
    }

    private void AddQuadEdges(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        _edges.AddSegment(a, b);
        _edges.AddSegment(b, c);
        _edges.AddSegment(c, d);
        _edges.AddSegment(d, a);
        _edges.AddTriangle(a, b, c);
        _edges.AddTriangle(a, c, d);
    }

    /// <summary>
    /// The picture's texture set to sample as the material says. A texture object holds one
    /// sampling, so it is set again only when it differs from what was set last, or the texture
    /// is new or changed. Where a material asks for mipmaps, they are made then too: a far
    /// surface (the site's floor toward the horizon) shimmers without smaller copies of its
    /// texture. No picture: no texture (id 0), which raylib leaves unbound.
    /// </summary>
    private Texture2D Texture(Picture? picture, TextureSampling sampling)
    {
        if (picture is null) return default;
        var texture = _pictures.Get(picture, _frame);
        // Keyed by picture, not texture id: an unloaded texture's id may come back for another picture.
        var state = _sampled.GetOrCreateValue(picture);
        var fresh = state.TextureId != texture.Id || state.Version != picture.Version;
        if (!fresh && state.Sampling == sampling) return texture;
        if (sampling.Mipmaps && (fresh || !state.Mipmapped))
        {
            Raylib.GenTextureMipmaps(ref texture);
            state.Mipmapped = true;
        }
        else if (fresh)
        {
            state.Mipmapped = false;
        }
        Rlgl.TextureParameters(texture.Id, Rlgl.TEXTURE_WRAP_S, Wrap(sampling.WrapU));
        Rlgl.TextureParameters(texture.Id, Rlgl.TEXTURE_WRAP_T, Wrap(sampling.WrapV));
        var filter = sampling.Smooth ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST;
        var mipmapped = sampling.Smooth ? (int)TextureFilters.MipLinear : (int)TextureFilters.NearestMipLinear;
        Rlgl.TextureParameters(texture.Id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(texture.Id, Rlgl.TEXTURE_MIN_FILTER, sampling.Mipmaps ? mipmapped : filter);
        (state.TextureId, state.Version, state.Sampling) = (texture.Id, picture.Version, sampling);
        return texture;
    }

    private sealed class SamplingState
    {
        public uint TextureId;
        public int Version = -1;
        public TextureSampling? Sampling;
        public bool Mipmapped;
    }

    private static int Wrap(Varesh.Content.Models.TextureWrap wrap) => wrap switch
    {
        Varesh.Content.Models.TextureWrap.ClampToEdge => Rlgl.TEXTURE_WRAP_CLAMP,
        Varesh.Content.Models.TextureWrap.MirroredRepeat => Rlgl.TEXTURE_WRAP_MIRROR_REPEAT,
        _ => Rlgl.TEXTURE_WRAP_REPEAT,
    };

    /// <summary>Unloads meshes, antialiasing buffers and environments that were not used for a while.</summary>
    public void DropUnused(long frame)
    {
        _meshes.DropUnused(frame);
        _antialiasing.DropUnused(frame);
        _environments.DropUnused(frame);
    }

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Vector3 Linear(Rgba c) => new(ColorSpace.ToLinear(c.R), ColorSpace.ToLinear(c.G), ColorSpace.ToLinear(c.B));

    private void Warn(string line)
    {
        if (Log is { } log) log.Warning(line);
        else _untold.Add(line);
    }

    private void TellHow()
    {
        if (Log is not { } log) return;
        foreach (var line in _untold) log.Warning(line);
        _untold.Clear();
        if (_toldHow) return;
        _toldHow = true;
        log.Info($"3D views smooth their edges by {_antialiasing.Method}.");
    }

    private void Enter3D()
    {
        if (_in3D) return;
        Raylib.BeginMode3D(_camera);
        Rlgl.DisableBackfaceCulling();
        _in3D = true;
    }

    private void Leave3D()
    {
        if (!_in3D) return;
        Raylib.EndMode3D();
        _in3D = false;
    }

    public unsafe void Dispose()
    {
        _meshes.Dispose();
        _antialiasing.Dispose();
        _environments.Dispose();
        _sunShadow?.Dispose();
        _shader.Dispose();
        // The material's maps are ours; its shader and textures are unloaded by their owners.
        Raylib.MemFree(_material.Maps);
    }
}
