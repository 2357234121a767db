using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// Collects the UI's quads as vertices in large buffers and draws them with few calls. The shared
/// sheet and the picture pages are layers of one array texture. Quads wait in four runs drawn in
/// this order: opaque solid ones (filled parts of shapes), which neither read a texture nor blend;
/// translucent solid ones; those from the sheet (glyphs, corners), which read one texel; and
/// pictures, which filter. On a software rasteriser a shader doing all of that for every pixel
/// costs far more than three more draw calls. A quad that lands on a waiting quad of a later run
/// ends the runs first, so what is drawn later still covers what was drawn before; so do a picture
/// with a texture of its own, a clip change and a sheet that starts over. Rounded pictures are cut
/// by their box in the shader, so they batch too. No allocation in a steady frame. Main thread,
/// with the window open.
/// </summary>
internal sealed unsafe class UiBatch : IDisposable
{
    /// <summary>Quads each run holds; a frame with more draws what it has and starts the buffer again.</summary>
    public const int Capacity = 4096;

    private const int Float = 0x1406;
    private const int UnsignedByte = 0x1401;

    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public float X, Y, U, V;
        public uint Color;
        public float BoxLeft, BoxTop, BoxRight, BoxBottom;
        public float Radius, Layer;
    }

    private readonly record struct Program(uint Id, int TargetSize, int Shift, int Sampler);

    /// <summary>Quads in one part of the vertex buffer, from its first: those from <see cref="Drawn"/> to <see cref="Count"/> wait.</summary>
    private struct Run(int first)
    {
        public readonly int Limit = first + Capacity;
        public int Drawn = first;
        public int Count = first;

        public readonly bool Waiting => Count > Drawn;

        public readonly bool Full => Count == Limit;
    }

    // The runs, in the order they are drawn.
    private const int Opaque = 0;
    private const int Translucent = 1;
    private const int FromSheet = 2;
    private const int Pictures = 3;
    private const int Runs = 4;

    // One part of the buffer for each run; one index buffer covers them all.
    private readonly Vertex[] _vertices = new Vertex[Capacity * Runs * 4];
    private readonly TextureLayers _layers;
    private readonly Program _solid;
    private readonly Program _flat;
    // Pictures from the pages or a texture of their own, square or with rounding: indexed own × 2 + rounded.
    private readonly Program[] _pictures = new Program[4];
    // What waits in each run but the first, for quads of earlier runs to keep off.
    private readonly CoverageMask[] _covers = [new(), new(), new(), new()];
    private readonly Run[] _runs = new Run[Runs];
    private readonly uint _vao;
    private readonly uint _vbo;
    private readonly uint _ebo;
    private uint _ownTexture;
    private bool _roundedWaiting;
    private bool _translucentPictureWaiting;
    private Vector2 _size;
    private Vector2 _shiftBy;

    public UiBatch(TextureLayers layers)
    {
        _layers = layers;
        _solid = LoadProgram(UiShaders.VertexSource, UiShaders.SolidSource, "pages");
        _flat = LoadProgram(UiShaders.VertexSource, UiShaders.FlatSource, "pages");
        for (var i = 0; i < _pictures.Length; i++)
        {
            var (own, rounded) = (i >= 2, i % 2 == 1);
            var source = UiShaders.PictureSource
                .Replace("SAMPLER", own ? "uniform sampler2D picture;" : "uniform sampler2DArray pages;")
                .Replace("SAMPLE", own ? "texture(picture, uv)" : "texture(pages, vec3(uv, shape.y))");
            if (rounded) source = source.Replace("#version 330\n", "#version 330\n#define ROUNDED\n");
            _pictures[i] = LoadProgram(UiShaders.VertexSource, source, own ? "picture" : "pages");
        }

        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (Vertex* v = _vertices) _vbo = Rlgl.LoadVertexBuffer(v, _vertices.Length * sizeof(Vertex), true);
        var stride = sizeof(Vertex);
        Attribute(0, 2, Float, false, stride, 0);
        Attribute(1, 2, Float, false, stride, 8);
        Attribute(2, 4, UnsignedByte, true, stride, 16);
        Attribute(3, 4, Float, false, stride, 20);
        Attribute(4, 2, Float, false, stride, 36);
        var indices = new ushort[Capacity * Runs * 6];
        for (var q = 0; q < Capacity * Runs; q++)
        {
            var v = (ushort)(q * 4);
            var i = q * 6;
            (indices[i], indices[i + 1], indices[i + 2]) = (v, (ushort)(v + 1), (ushort)(v + 2));
            (indices[i + 3], indices[i + 4], indices[i + 5]) = ((ushort)(v + 2), (ushort)(v + 3), v);
        }
        fixed (ushort* i = indices) _ebo = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        StartRuns();
    }

    /// <summary>Draw calls made since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Starts a frame drawn into a target of this many pixels, whose top left is (0, 0); every quad is moved by <paramref name="shift"/>.</summary>
    public void Begin(int width, int height, Vector2 shift)
    {
        // Whole pixels, so glyphs and masks keep one texel to one pixel.
        (_size, _shiftBy) = (new Vector2(width, height), new Vector2(MathF.Round(shift.X), MathF.Round(shift.Y)));
        StartRuns();
        for (var k = Translucent; k < Runs; k++) _covers[k].Reset(width, height);
        _ownTexture = 0;
        _roundedWaiting = _translucentPictureWaiting = false;
        DrawCalls = 0;
    }

    /// <summary>A quad tinted <paramref name="color"/> from the sheet, <paramref name="source"/> in its texels (negative sizes mirror).</summary>
    public void Sheet(float x, float y, float w, float h, Rectangle source, Color color)
    {
        // A negative size mirrors the same texels, as raylib's own quads do.
        var (left, right) = source.Width < 0 ? (source.X - source.Width, source.X) : (source.X, source.X + source.Width);
        var (top, bottom) = source.Height < 0 ? (source.Y - source.Height, source.Y) : (source.Y, source.Y + source.Height);
        Enter(FromSheet, x, y, w, h);
        Add(ref _runs[FromSheet], x, y, w, h, left, top, right, bottom, color, default, 0, Atlas.Layer);
    }

    /// <summary>A quad of plain <paramref name="color"/>.</summary>
    public void Solid(float x, float y, float w, float h, Color color)
    {
        // Fully opaque, it may overwrite instead of blending: the result is the same.
        var run = color.A == 255 ? Opaque : Translucent;
        Enter(run, x, y, w, h);
        Add(ref _runs[run], x, y, w, h, 0, 0, 0, 0, color, default, 0, Atlas.Layer);
    }

    /// <summary>
    /// Makes room in <paramref name="run"/> for a quad: it is drawn before the runs after it, so
    /// when it lands on something waiting there, or a texture of its own waits, what waits goes first.
    /// </summary>
    private void Enter(int run, float x, float y, float w, float h)
    {
        var (at, to) = (x + _shiftBy.X, y + _shiftBy.Y);
        var flush = _ownTexture != 0;
        for (var later = run + 1; later < Runs && !flush; later++) flush = _covers[later].Covers(at, to, w, h);
        if (flush) Flush();
        _ownTexture = 0;
        if (_runs[run].Full) Wrap();
        if (run > Opaque) _covers[run].Mark(at, to, w, h);
    }

    /// <summary>
    /// A quad from a picture page, texture coordinates u0..u1 and v0..v1 from its top edge to its
    /// bottom; with a radius its corners are rounded, the box being the quad itself.
    /// <paramref name="opaque"/> says every texel it reads is opaque.
    /// </summary>
    public void PagedPicture(int layer, PixelRect dest, float u0, float v0, float u1, float v1, float radius, Color color, bool opaque)
    {
        Enter(Pictures, dest.Left, dest.Top, dest.Width, dest.Height);
        AddPicture(dest, u0, v0, u1, v1, radius, color, layer, opaque);
    }

    /// <summary>As <see cref="PagedPicture"/>, from a texture of its own.</summary>
    public void Picture(uint texture, PixelRect dest, float u0, float v0, float u1, float v1, float radius, Color color)
    {
        if (texture != _ownTexture) Flush();
        _ownTexture = texture;
        if (_runs[Pictures].Full) Wrap();
        AddPicture(dest, u0, v0, u1, v1, radius, color, 0, opaque: false);
    }

    private void AddPicture(PixelRect dest, float u0, float v0, float u1, float v1, float radius, Color color, int layer, bool opaque)
    {
        radius = Math.Min(radius, Math.Min(dest.Width, dest.Height) / 2f);
        _roundedWaiting |= radius > 0;
        _translucentPictureWaiting |= !opaque || color.A < 255 || radius > 0;
        Add(ref _runs[Pictures], dest.Left, dest.Top, dest.Width, dest.Height, u0, v0, u1, v1, color, dest, radius, layer);
    }

    private void Add(ref Run run, float x, float y, float w, float h, float u0, float v0, float u1, float v1, Color color, PixelRect box, float radius, float layer)
    {
        var packed = (uint)color.R | (uint)color.G << 8 | (uint)color.B << 16 | (uint)color.A << 24;
        ref var first = ref _vertices[run.Count * 4];
        first = new Vertex { X = x, Y = y, U = u0, V = v0, Color = packed, BoxLeft = box.Left, BoxTop = box.Top, BoxRight = box.Right, BoxBottom = box.Bottom, Radius = radius, Layer = layer };
        ref var second = ref Unsafe.Add(ref first, 1);
        second = first;
        (second.Y, second.V) = (y + h, v1);
        ref var third = ref Unsafe.Add(ref first, 2);
        third = second;
        (third.X, third.U) = (x + w, u1);
        ref var fourth = ref Unsafe.Add(ref first, 3);
        fourth = third;
        (fourth.Y, fourth.V) = (y, v0);
        run.Count++;
    }

    /// <summary>Draws what is waiting, run by run; call before anything else draws or the GL state (scissor, sheet) changes.</summary>
    public void Flush()
    {
        if (!_runs[Opaque].Waiting && !_runs[Translucent].Waiting && !_runs[FromSheet].Waiting && !_runs[Pictures].Waiting) return;
        // Whatever raylib still holds was asked for earlier, so it goes first.
        Rlgl.DrawRenderBatchActive();
        // Every run's vertices go up before any of them is drawn: writing to the buffer after a draw
        // that reads it makes a software driver finish that draw first.
        for (var k = 0; k < Runs; k++) Upload(in _runs[k]);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.ActiveTextureSlot(0);
        if (_runs[Opaque].Waiting)
        {
            // The UI draws with blending on; opaque quads are the same without it, and cheaper.
            Rlgl.DisableColorBlend();
            Draw(ref _runs[Opaque], _solid, own: false);
            Rlgl.EnableColorBlend();
        }
        if (_runs[Translucent].Waiting) Draw(ref _runs[Translucent], _solid, own: false);
        if (_runs[FromSheet].Waiting) Draw(ref _runs[FromSheet], _flat, own: false);
        if (_runs[Pictures].Waiting)
        {
            // Pictures hide what is under them more often than not: blending them costs every pixel a read.
            if (!_translucentPictureWaiting) Rlgl.DisableColorBlend();
            Draw(ref _runs[Pictures], _pictures[(_ownTexture != 0 ? 2 : 0) + (_roundedWaiting ? 1 : 0)], own: _ownTexture != 0);
            if (!_translucentPictureWaiting) Rlgl.EnableColorBlend();
        }
        _roundedWaiting = _translucentPictureWaiting = false;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        for (var k = Translucent; k < Runs; k++) _covers[k].Clear();
    }

    private void Upload(in Run run)
    {
        if (!run.Waiting) return;
        var stride = sizeof(Vertex);
        fixed (Vertex* v = _vertices)
            Rlgl.UpdateVertexBuffer(_vbo, v + run.Drawn * 4, (run.Count - run.Drawn) * 4 * stride, run.Drawn * 4 * stride);
    }

    private void Draw(ref Run run, Program program, bool own)
    {
        var waiting = run.Count - run.Drawn;
        Rlgl.EnableShader(program.Id);
        var size = _size;
        var shift = _shiftBy;
        var unit = 0;
        Rlgl.SetUniform(program.TargetSize, &size, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.SetUniform(program.Shift, &shift, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.SetUniform(program.Sampler, &unit, (int)ShaderUniformDataType.Int, 1);
        if (own) Rlgl.EnableTexture(_ownTexture);
        else _layers.Bind(true);
        Rlgl.DrawVertexArrayElements(run.Drawn * 6, waiting * 6, null);
        if (own) Rlgl.DisableTexture();
        else _layers.Bind(false);
        DrawCalls++;
        run.Drawn = run.Count;
    }

    /// <summary>A full run is drawn with the others and all fill again from their starts.</summary>
    private void Wrap()
    {
        Flush();
        StartRuns();
    }

    private void StartRuns()
    {
        for (var k = 0; k < Runs; k++) _runs[k] = new Run(k * Capacity);
    }

    private static Program LoadProgram(string vertex, string fragment, string sampler)
    {
        var vs = Encoding.UTF8.GetBytes(vertex + "\0");
        var fs = Encoding.UTF8.GetBytes(fragment + "\0");
        uint id;
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        if (id == 0 || id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The UI shader did not compile.");
        return new Program(id, Uniform(id, "targetSize"), Uniform(id, "shift"), Uniform(id, sampler));
    }

    private static int Uniform(uint program, string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Rlgl.GetLocationUniform(program, (sbyte*)p);
    }

    private static void Attribute(uint location, int components, int type, bool normalized, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(location, components, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute(location);
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadShaderProgram(_solid.Id);
        Rlgl.UnloadShaderProgram(_flat.Id);
        foreach (var program in _pictures) Rlgl.UnloadShaderProgram(program.Id);
    }
}
