using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// Collects the UI's quads (glyphs, shape pieces, pictures) as vertices in one large buffer and
/// draws them with one call for as long as the textures allow. Every quad reads either the
/// shared sheet or the current picture texture, so flat drawing and pictures from one atlas page
/// interleave freely; only a different picture texture, a clip change or a sheet that starts over
/// ends a run. Rounded pictures are cut by their box in the shader, per vertex, so they batch too.
/// No allocation after construction. Main thread, with the window open.
/// </summary>
internal sealed unsafe class UiBatch : IDisposable
{
    /// <summary>Quads a buffer holds; a frame with more draws what it has and starts the buffer again.</summary>
    public const int Capacity = 8192;

    private const int Float = 0x1406;
    private const int UnsignedByte = 0x1401;

    private const string VertexSource = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec4 vertexBox;
        in vec2 vertexShape;
        uniform vec2 targetSize;
        uniform vec2 shift;
        out vec2 uv;
        out vec4 tint;
        out vec2 pixel;
        flat out vec4 box;
        flat out vec2 shape;
        void main()
        {
            uv = vertexTexCoord;
            tint = vertexColor;
            pixel = vertexPosition;
            box = vertexBox;
            shape = vertexShape;
            vec2 at = vertexPosition + shift;
            gl_Position = vec4(at.x * 2.0 / targetSize.x - 1.0, 1.0 - at.y * 2.0 / targetSize.y, 0.0, 1.0);
        }
        """;

    // shape.x: corner radius in pixels (0: a plain quad); shape.y: 0 reads the sheet, 1 the picture.
    private const string FragmentSource = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        in vec2 pixel;
        flat in vec4 box;
        flat in vec2 shape;
        uniform sampler2D sheet;
        uniform sampler2D picture;
        out vec4 finalColor;
        void main()
        {
            vec4 c = (shape.y < 0.5 ? texture(sheet, uv) : texture(picture, uv)) * tint;
            if (shape.x > 0.0)
            {
                vec2 centre = (box.xy + box.zw) * 0.5;
                vec2 extent = (box.zw - box.xy) * 0.5;
                vec2 q = abs(pixel - centre) - extent + vec2(shape.x);
                float outside = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - shape.x;
                c.a *= clamp(0.5 - outside, 0.0, 1.0);
            }
            finalColor = c;
        }
        """;

    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public float X, Y, U, V;
        public uint Color;
        public float BoxLeft, BoxTop, BoxRight, BoxBottom;
        public float Radius, Source;
    }

    private readonly Vertex[] _vertices = new Vertex[Capacity * 4];
    private readonly uint _program;
    private readonly uint _vao;
    private readonly uint _vbo;
    private readonly uint _ebo;
    private readonly int _targetSize;
    private readonly int _shift;
    private readonly int _sheetSampler;
    private readonly int _pictureSampler;
    private uint _sheet;
    private uint _picture;
    private bool _pictureUsed;
    private int _drawn;
    private int _count;
    private Vector2 _size;
    private Vector2 _shiftBy;

    public UiBatch()
    {
        _program = LoadProgram();
        _targetSize = Uniform("targetSize");
        _shift = Uniform("shift");
        _sheetSampler = Uniform("sheet");
        _pictureSampler = Uniform("picture");

        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (Vertex* v = _vertices) _vbo = Rlgl.LoadVertexBuffer(v, _vertices.Length * sizeof(Vertex), true);
        var stride = sizeof(Vertex);
        Attribute("vertexPosition", 2, Float, false, stride, 0);
        Attribute("vertexTexCoord", 2, Float, false, stride, 8);
        Attribute("vertexColor", 4, UnsignedByte, true, stride, 16);
        Attribute("vertexBox", 4, Float, false, stride, 20);
        Attribute("vertexShape", 2, Float, false, stride, 36);
        var indices = new ushort[Capacity * 6];
        for (var q = 0; q < Capacity; q++)
        {
            var v = (ushort)(q * 4);
            var i = q * 6;
            (indices[i], indices[i + 1], indices[i + 2]) = (v, (ushort)(v + 1), (ushort)(v + 2));
            (indices[i + 3], indices[i + 4], indices[i + 5]) = ((ushort)(v + 2), (ushort)(v + 3), v);
        }
        fixed (ushort* i = indices) _ebo = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draw calls made since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Starts a frame drawn into a target of this many pixels, whose top left is (0, 0); every quad is moved by <paramref name="shift"/>.</summary>
    public void Begin(int width, int height, Vector2 shift, uint sheet)
    {
        (_size, _shiftBy, _sheet) = (new Vector2(width, height), shift, sheet);
        _drawn = _count = 0;
        _pictureUsed = false;
        DrawCalls = 0;
    }

    /// <summary>A quad tinted <paramref name="color"/> from the sheet, <paramref name="source"/> in its texels (negative sizes mirror).</summary>
    public void Sheet(float x, float y, float w, float h, Rectangle source, Color color, int sheetSize)
    {
        // A negative size mirrors the same texels, as raylib's own quads do.
        var (left, right) = source.Width < 0 ? (source.X - source.Width, source.X) : (source.X, source.X + source.Width);
        var (top, bottom) = source.Height < 0 ? (source.Y - source.Height, source.Y) : (source.Y, source.Y + source.Height);
        Add(x, y, w, h, left / sheetSize, top / sheetSize, right / sheetSize, bottom / sheetSize, color, default, 0, 0);
    }

    /// <summary>
    /// A quad from a picture texture, texture coordinates u0..u1 and v0..v1 from its top edge to its
    /// bottom; with a radius its corners are rounded, the box being the quad itself.
    /// </summary>
    public void Picture(uint texture, PixelRect dest, float u0, float v0, float u1, float v1, float radius, Color color)
    {
        if (texture != _picture)
        {
            if (_pictureUsed) Flush();
            _picture = texture;
        }
        _pictureUsed = true;
        Add(dest.Left, dest.Top, dest.Width, dest.Height, u0, v0, u1, v1, color, dest, Math.Min(radius, Math.Min(dest.Width, dest.Height) / 2f), 1);
    }

    private void Add(float x, float y, float w, float h, float u0, float v0, float u1, float v1, Color color, PixelRect box, float radius, float source)
    {
        if (_count == Capacity) Wrap();
        var packed = (uint)color.R | (uint)color.G << 8 | (uint)color.B << 16 | (uint)color.A << 24;
        var template = new Vertex { Color = packed, BoxLeft = box.Left, BoxTop = box.Top, BoxRight = box.Right, BoxBottom = box.Bottom, Radius = radius, Source = source };
        var span = _vertices.AsSpan(_count * 4, 4);
        span.Fill(template);
        (span[0].X, span[0].Y, span[0].U, span[0].V) = (x, y, u0, v0);
        (span[1].X, span[1].Y, span[1].U, span[1].V) = (x, y + h, u0, v1);
        (span[2].X, span[2].Y, span[2].U, span[2].V) = (x + w, y + h, u1, v1);
        (span[3].X, span[3].Y, span[3].U, span[3].V) = (x + w, y, u1, v0);
        _count++;
    }

    /// <summary>Draws what is waiting; call before anything else draws or the GL state (scissor, sheet) changes.</summary>
    public void Flush()
    {
        if (_count == _drawn) return;
        // Whatever raylib still holds was asked for earlier, so it goes first.
        Rlgl.DrawRenderBatchActive();
        var stride = sizeof(Vertex);
        fixed (Vertex* v = _vertices)
            Rlgl.UpdateVertexBuffer(_vbo, v + _drawn * 4, (_count - _drawn) * 4 * stride, _drawn * 4 * stride);
        Rlgl.EnableShader(_program);
        var size = _size;
        var shift = _shiftBy;
        Rlgl.SetUniform(_targetSize, &size, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.SetUniform(_shift, &shift, (int)ShaderUniformDataType.Vec2, 1);
        var unit0 = 0;
        var unit1 = 1;
        Rlgl.SetUniform(_sheetSampler, &unit0, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(_pictureSampler, &unit1, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_pictureUsed ? _picture : _sheet);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_sheet);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArrayElements(_drawn * 6, (_count - _drawn) * 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        DrawCalls++;
        _drawn = _count;
        _pictureUsed = false;
    }

    /// <summary>A full buffer is drawn and filled again from its start.</summary>
    private void Wrap()
    {
        var used = _pictureUsed;
        Flush();
        _drawn = _count = 0;
        _pictureUsed = used;
    }

    private uint LoadProgram()
    {
        var vs = Encoding.UTF8.GetBytes(VertexSource + "\0");
        var fs = Encoding.UTF8.GetBytes(FragmentSource + "\0");
        uint id;
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        if (id == 0 || id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The UI shader did not compile.");
        return id;
    }

    private int Uniform(string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Rlgl.GetLocationUniform(_program, (sbyte*)p);
    }

    private void Attribute(string name, int components, int type, bool normalized, int stride, int offset)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        int location;
        fixed (byte* p = bytes) location = Rlgl.GetLocationAttrib(_program, (sbyte*)p);
        if (location < 0) throw new InvalidOperationException($"The UI shader has no attribute {name}.");
        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadShaderProgram(_program);
    }
}
