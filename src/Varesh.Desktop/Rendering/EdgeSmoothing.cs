using Raylib_cs;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// A one-pass post-process that smooths edges in a finished picture: where the depth jumps between
/// a pixel's diagonal neighbours (a silhouette, not a texture's own pattern) and their luminance
/// differs enough, the pixel is blended along the edge's direction.
/// Five texture reads a pixel, against four colour and depth samples of multisampling: what a
/// software rasteriser can afford for a full AR frame. Main thread, with the window open.
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    private const string FragmentSource = """
        #version 330
        uniform sampler2D texture0;
        uniform sampler2D depthMap;
        uniform vec2 texel;
        uniform vec2 clip;
        out vec4 finalColor;

        float depthAt(vec2 uv) { return texture(depthMap, uv).r; }

        float distanceOf(float d) { return clip.x * clip.y / (clip.y - d * (clip.y - clip.x)); }

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            // Read where written: the source and the target have one size, and any quad may carry the pass.
            vec2 fragTexCoord = gl_FragCoord.xy * texel;
            vec4 middle = texture(texture0, fragTexCoord);
            // Only silhouettes: a texture's own lines and a surface's slope stay as drawn.
            float a = depthAt(fragTexCoord + vec2(-1.0, -1.0) * texel), b = depthAt(fragTexCoord + vec2(1.0, -1.0) * texel);
            float c = depthAt(fragTexCoord + vec2(-1.0, 1.0) * texel), e = depthAt(fragTexCoord + vec2(1.0, 1.0) * texel);
            // Distance grows with depth: only the nearest and farthest need turning into distances.
            if (distanceOf(max(max(a, b), max(c, e))) < distanceOf(min(min(a, b), min(c, e))) * 1.04) { finalColor = middle; return; }
            float nw = luma(texture(texture0, fragTexCoord + vec2(-1.0, -1.0) * texel).rgb);
            float ne = luma(texture(texture0, fragTexCoord + vec2(1.0, -1.0) * texel).rgb);
            float sw = luma(texture(texture0, fragTexCoord + vec2(-1.0, 1.0) * texel).rgb);
            float se = luma(texture(texture0, fragTexCoord + vec2(1.0, 1.0) * texel).rgb);
            float m = luma(middle.rgb);
            float lowest = min(m, min(min(nw, ne), min(sw, se)));
            float highest = max(m, max(max(nw, ne), max(sw, se)));
            // A silhouette between like colours (stone on a stone floor) shows no step worth blurring.
            if (highest - lowest < max(0.02, highest * 0.05)) { finalColor = middle; return; }
            // Across the luminance gradient is along the edge.
            vec2 along = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            along = clamp(along / (min(abs(along.x), abs(along.y)) + reduce), -8.0, 8.0) * texel;
            vec3 near = 0.5 * (texture(texture0, fragTexCoord - along / 6.0).rgb + texture(texture0, fragTexCoord + along / 6.0).rgb);
            vec3 wide = 0.5 * near + 0.25 * (texture(texture0, fragTexCoord - along / 2.0).rgb + texture(texture0, fragTexCoord + along / 2.0).rgb);
            // The wider blend reached past the edge's far side when it leaves the neighbourhood's range.
            float w = luma(wide);
            finalColor = vec4(w < lowest || w > highest ? near : wide, middle.a);
        }
        """;

    private readonly Shader _shader;
    private readonly int _texel;
    private readonly int _clip;
    private readonly int _depthMap;

    public EdgeSmoothing()
    {
        _shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
        Valid = Raylib.IsShaderValid(_shader);
        _texel = Valid ? Raylib.GetShaderLocation(_shader, "texel") : -1;
        _clip = Valid ? Raylib.GetShaderLocation(_shader, "clip") : -1;
        _depthMap = Valid ? Raylib.GetShaderLocation(_shader, "depthMap") : -1;
    }

    /// <summary>Whether the pass compiled; without it, pictures are copied as they are.</summary>
    public bool Valid { get; }

    /// <summary>
    /// Draws <paramref name="from"/> (a render texture's picture) into <paramref name="into"/>, smoothed,
    /// replacing what was there (only inside <paramref name="part"/>, in pixels from the top left, when
    /// given); <paramref name="depth"/> is its depth texture, drawn between the clip planes in force now.
    /// </summary>
    public void Apply(RenderTexture2D from, Texture2D depth, RenderTexture2D into, int width, int height, PixelRect? part = null)
    {
        var p = part ?? new PixelRect(0, 0, width, height);
        Begin(depth, into, width, height);
        // The pass reads by pixel position; the source rectangle only names the picture.
        Raylib.DrawTexturePro(from.Texture, new Rectangle(p.Left, height - p.Bottom, p.Width, -p.Height), new Rectangle(p.Left, p.Top, p.Width, p.Height), Vector2.Zero, 0, Color.White);
        End();
    }

    /// <summary>Like <see cref="Apply(RenderTexture2D, Texture2D, RenderTexture2D, int, int, PixelRect?)"/>, only inside the tiles <paramref name="regions"/> marks; the rest of <paramref name="into"/> is left as it is.</summary>
    public void Apply(RenderTexture2D from, Texture2D depth, RenderTexture2D into, int width, int height, SmoothingRegions regions)
    {
        if (regions.IsEmpty) return;
        var runs = regions.Runs();
        Begin(depth, into, width, height);
        Rlgl.SetTexture(from.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        foreach (var run in runs)
        {
            // Anticlockwise on screen, as raylib's own rectangles, so culling keeps them.
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex2f(run.Left, run.Top);
            Rlgl.Vertex2f(run.Left, run.Bottom);
            Rlgl.Vertex2f(run.Right, run.Bottom);
            Rlgl.Vertex2f(run.Right, run.Top);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        End();
    }

    private void Begin(Texture2D depth, RenderTexture2D into, int width, int height)
    {
        var clip = new Vector2((float)Rlgl.GetCullDistanceNear(), (float)Rlgl.GetCullDistanceFar());
        Raylib.BeginTextureMode(into);
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _texel, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _clip, clip, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValueTexture(_shader, _depthMap, depth);
    }

    private static void End()
    {
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        if (Valid) Raylib.UnloadShader(_shader);
    }
}
