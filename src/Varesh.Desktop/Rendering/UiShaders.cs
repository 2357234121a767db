namespace Varesh.Desktop.Rendering;

/// <summary>The shaders of <see cref="UiBatch"/>: one vertex stage for every run, a fragment stage for each kind of quad.</summary>
internal static class UiShaders
{
    // Explicit locations, so every program reads the one vertex layout.
    public const string VertexSource = """
        #version 330
        layout(location = 0) in vec2 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec4 vertexColor;
        layout(location = 3) in vec4 vertexBox;
        layout(location = 4) in vec2 vertexShape;
        uniform vec2 targetSize;
        uniform vec2 shift;
        out vec2 uv;
        out vec4 tint;
        flat out vec4 box;
        flat out vec2 shape;
        void main()
        {
            uv = vertexTexCoord;
            tint = vertexColor;
            box = vertexBox + shift.xyxy;
            shape = vertexShape;
            vec2 at = vertexPosition + shift;
            gl_Position = vec4(at.x * 2.0 / targetSize.x - 1.0, 1.0 - at.y * 2.0 / targetSize.y, 0.0, 1.0);
        }
        """;

    public const string SolidSource = """
        #version 330
        in vec4 tint;
        out vec4 finalColor;
        void main()
        {
            finalColor = tint;
        }
        """;

    // Glyphs and masks are drawn one texel to one pixel, so the texel under the pixel is exact;
    // their coordinates come in texels.
    public const string FlatSource = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        flat in vec2 shape;
        uniform sampler2DArray pages;
        out vec4 finalColor;
        void main()
        {
            finalColor = texelFetch(pages, ivec3(ivec2(uv), int(shape.y)), 0) * tint;
        }
        """;

    // shape.x: corner radius in pixels; shape.y: the page read. Only a run holding a rounded
    // picture cuts corners: a software rasteriser pays for the cut in every pixel of the run. The
    // pixel comes from the fragment's own position, flipped to rows top down.
    public const string PictureSource = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        flat in vec4 box;
        flat in vec2 shape;
        uniform vec2 targetSize;
        SAMPLER
        out vec4 finalColor;
        void main()
        {
            vec4 c = SAMPLE * tint;
        #ifdef ROUNDED
            if (shape.x > 0.0)
            {
                vec2 pixel = vec2(gl_FragCoord.x, targetSize.y - gl_FragCoord.y);
                vec2 centre = (box.xy + box.zw) * 0.5;
                vec2 extent = (box.zw - box.xy) * 0.5;
                vec2 q = abs(pixel - centre) - extent + vec2(shape.x);
                float outside = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - shape.x;
                c.a *= clamp(0.5 - outside, 0.0, 1.0);
            }
        #endif
            finalColor = c;
        }
        """;
}
