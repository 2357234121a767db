using System.Text;
using Raylib_cs;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// Draws a picture with rounded corners, smoothing the edge by its distance from the rounded
/// box. Pictures have their own textures, so the draw call this costs is one the picture takes anyway.
/// </summary>
internal sealed class RoundedImageShader : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 bounds;
        uniform float radius;
        out vec4 finalColor;
        void main()
        {
            vec2 centre = (bounds.xy + bounds.zw) * 0.5;
            vec2 extent = (bounds.zw - bounds.xy) * 0.5;
            vec2 q = abs(gl_FragCoord.xy - centre) - extent + vec2(radius);
            float outside = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            finalColor = vec4(c.rgb, c.a * clamp(0.5 - outside, 0.0, 1.0));
        }
        """;

    private readonly Shader _shader;
    private readonly int _bounds;
    private readonly int _radius;

    public RoundedImageShader()
    {
        // No vertex source: raylib's default one passes the texture coordinates and colour through.
        var fragment = Encoding.UTF8.GetBytes(FragmentSource + "\0");
        unsafe
        {
            fixed (byte* source = fragment) _shader = Raylib.LoadShaderFromMemory(null, (sbyte*)source);
        }
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("The rounded picture shader did not compile.");
        _bounds = Raylib.GetShaderLocation(_shader, "bounds");
        _radius = Raylib.GetShaderLocation(_shader, "radius");
    }

    /// <param name="framebufferHeight">Height of the texture drawn into: the shader sees pixels from its bottom.</param>
    public void Draw(Texture2D texture, Rectangle source, PixelRect dest, float radius, Color tint, int framebufferHeight)
    {
        Raylib.BeginShaderMode(_shader);
        var bounds = new Vector4(dest.Left, framebufferHeight - dest.Bottom, dest.Right, framebufferHeight - dest.Top);
        Raylib.SetShaderValue(_shader, _bounds, bounds, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _radius, Math.Min(radius, Math.Min(dest.Width, dest.Height) / 2f), ShaderUniformDataType.Float);
        Raylib.DrawTexturePro(texture, source, new Rectangle(dest.Left, dest.Top, dest.Width, dest.Height), Vector2.Zero, 0, tint);
        Raylib.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
