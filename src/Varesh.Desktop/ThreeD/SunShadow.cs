using Raylib_cs;
using Varesh.Content.Models;

namespace Varesh.Desktop.ThreeD;

/// <summary>
/// The depth of the scene's opaque meshes seen from an environment's sun, for the lit shader to
/// tell which points the sun reaches: an orthographic view along the sun fitted to the meshes'
/// bounds, drawn into a depth texture by a depth-only shader (masked materials cut at their
/// cutoff). A single-sided surface stops the sun only where the sun sees its back, as a path
/// tracer that makes such surfaces see-through from behind has it. Everything is in GL world
/// space. Made when a sun first needs it; main thread.
/// </summary>
internal sealed class SunShadow : IDisposable
{
    public const int Size = 2048;

    /// <summary>The rasteriser's back faces: our front faces, as the painter's flip of z leaves them.</summary>
    private const int CullRasteriserBack = 1;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float alphaScale;
        uniform float alphaCutoff;
        out vec4 finalColor;
        void main()
        {
        #ifdef WITH_CUTOFF
            if (texture(texture0, fragTexCoord).a * fragColor.a * alphaScale < alphaCutoff) discard;
        #endif
            finalColor = vec4(1.0);
        }
        """;

    private readonly Shader _whole;
    private readonly Shader _cut;
    private readonly int _alphaScale;
    private readonly int _alphaCutoff;
    private readonly uint _framebuffer;
    private readonly uint _depth;
    private Material _material;

    public SunShadow()
    {
        var vertex = LitShaderSource.VertexWith(skin: false);
        _whole = Raylib.LoadShaderFromMemory(vertex, Fragment);
        _cut = Raylib.LoadShaderFromMemory(vertex, Fragment.Replace("#version 330", "#version 330\n#define WITH_CUTOFF", StringComparison.Ordinal));
        _alphaScale = Raylib.GetShaderLocation(_cut, "alphaScale");
        _alphaCutoff = Raylib.GetShaderLocation(_cut, "alphaCutoff");
        _material = Raylib.LoadMaterialDefault();
        _framebuffer = Rlgl.LoadFramebuffer();
        _depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(_framebuffer, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Works = Raylib.IsShaderValid(_whole) && Raylib.IsShaderValid(_cut) && Rlgl.FramebufferComplete(_framebuffer);
        Rlgl.DisableFramebuffer();
    }

    /// <summary>False when the driver could not build the pass; the sun then lights everything, as before.</summary>
    public bool Works { get; }

    public Texture2D Depth => new() { Id = _depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    /// <summary>GL world space to the map's clip space (row-vector convention): x, y and depth in −1..1.</summary>
    public Matrix4x4 LightMatrix { get; private set; }

    /// <summary>
    /// How far a receiving point is moved along its normal before it is looked up (about a texel,
    /// in metres), and how much nearer than the stored depth still counts as lit (in the map's 0..1
    /// depth): together they keep a lit surface from shadowing itself without lifting shadows off their casters.
    /// </summary>
    public Vector2 Bias { get; private set; }

    /// <summary>
    /// The penumbra's radius in texels for each unit of map depth between a blocker and the point
    /// it shades: how far the sun's disc, seen from the point, reaches past the blocker's edge.
    /// </summary>
    public float Softness { get; private set; }

    /// <summary>
    /// Fits the view along unit <paramref name="towardSun"/> to the box and binds the map, cleared, for <see cref="Draw"/>;
    /// <paramref name="sunRadius"/> is the sun's angular radius (radians).
    /// </summary>
    public void Begin(Vector3 towardSun, float sunRadius, Vector3 min, Vector3 max)
    {
        var centre = (min + max) / 2;
        var radius = MathF.Max((max - min).Length() / 2, 1e-3f);
        var up = MathF.Abs(towardSun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(centre + towardSun * radius * 2, centre, up);
        var (low, high) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        for (var corner = 0; corner < 8; corner++)
        {
            var p = Vector3.Transform(new Vector3((corner & 1) != 0 ? max.X : min.X, (corner & 2) != 0 ? max.Y : min.Y, (corner & 4) != 0 ? max.Z : min.Z), view);
            (low, high) = (Vector3.Min(low, p), Vector3.Max(high, p));
        }
        // A texel's margin all round, so that an edge of the box is inside the map, not on its border.
        var margin = MathF.Max(high.X - low.X, high.Y - low.Y) / Size * 2 + 1e-4f;
        (low, high) = (low - new Vector3(margin), high + new Vector3(margin));
        // The view looks along −z: nearest is the highest z.
        var (near, far) = (-high.Z, -low.Z);
        var projection = new Matrix4x4(
            2 / (high.X - low.X), 0, 0, 0,
            0, 2 / (high.Y - low.Y), 0, 0,
            0, 0, -2 / (far - near), 0,
            -(high.X + low.X) / (high.X - low.X), -(high.Y + low.Y) / (high.Y - low.Y), -(far + near) / (far - near), 1);
        LightMatrix = view * projection;
        var texel = MathF.Max(high.X - low.X, high.Y - low.Y) / Size;
        Bias = new Vector2(texel * 1.5f, texel / (far - near));
        Softness = (far - near) * MathF.Tan(Math.Clamp(sunRadius, 0, 0.2f)) / texel;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        // Raylib reads matrices transposed (column vectors).
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(LightMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Draws one uploaded mesh's depth; <paramref name="glWorld"/> is its world matrix into GL space (row-vector convention).</summary>
    public unsafe void Draw(Raylib_cs.Mesh mesh, MeshMaterial material, Texture2D baseColor, Matrix4x4 glWorld)
    {
        if (material.AlphaMode == AlphaMode.Mask)
        {
            _material.Shader = _cut;
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = baseColor;
            Raylib.SetShaderValue(_cut, _alphaScale, material.BaseColorFactor.W, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_cut, _alphaCutoff, material.AlphaCutoff, ShaderUniformDataType.Float);
        }
        else
        {
            _material.Shader = _whole;
        }
        if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
        else
        {
            // Only faces turned from the sun: a single-sided surface is see-through from behind, so a ray from a
            // shaded point toward the sun that meets its back passes (the path tracer we are measured against agrees).
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullRasteriserBack);
        }
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(glWorld));
    }

    /// <summary>Leaves the map; the caller binds its own target again.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    public unsafe void Dispose()
    {
        // Unloading the framebuffer unloads its depth texture too.
        Rlgl.UnloadFramebuffer(_framebuffer);
        Raylib.UnloadShader(_whole);
        Raylib.UnloadShader(_cut);
        Raylib.MemFree(_material.Maps);
    }
}
