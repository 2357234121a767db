using static Varesh.ContentGenerator.Textures.Texture;

namespace Varesh.ContentGenerator.Artefacts;

/// <summary>
/// A limestone votive relief, 0.5 × 0.68 m: inside a plain frame a draped woman holds out a
/// bowl towards an altar with its flame; an inscription runs along the base. The carving is the
/// slab's surface; the letters and the shade in the hollows are painted from the same carving
/// at the texture's finer grain.
/// </summary>
internal static class VotiveRelief
{
    private const float Width = 0.5f;
    private const float Height = 0.68f;
    private const float Frame = 0.034f;
    private const float Recess = 0.018f;

    public static ArtefactModel Build()
    {
        var slab = Shapes.Relief(Width, Height, 0.06f, 53, 74, (x, y) => Carving(x, y, letters: false));
        var texture = Paint(512, 512, (u, v) =>
        {
            var (x, y) = ((u - 0.5f) * Width, (1 - v) * Height);
            var here = Carving(x, y, letters: true);
            // The hollows catch less light: compare the point with its neighbourhood.
            var around = 0f;
            for (var k = 0; k < 8; k++)
            {
                var angle = k * MathF.PI / 4;
                around += Carving(x + 0.007f * MathF.Cos(angle), y + 0.007f * MathF.Sin(angle), letters: true);
            }
            var shade = Math.Clamp(1 - 28 * (around / 8 - here), 0.55f, 1.08f);
            return Stock.Limestone(new Noise(41), u, v) * shade;
        });
        return new ArtefactModel("VotiveRelief").Add(slab, new Surface("Limestone", texture, 0, 0.9f));
    }

    /// <summary>Height over the frame's face, metres: 0 on the frame, the figures rising from the sunken field.</summary>
    private static float Carving(float x, float y, bool letters)
    {
        var inset = MathF.Min(MathF.Min(x + Width / 2 - Frame, Width / 2 - Frame - x), MathF.Min(y - 0.095f, Height - Frame - 0.07f - y));
        var field = -Recess * Smooth(0, 0.006f, inset);
        if (inset < 0.004f) return letters && y < 0.092f && y > 0.035f ? Inscription(x, y) : field;

        var figure = 0f;
        void Bump(float cx, float cy, float rx, float ry, float depth)
        {
            var d = (x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry);
            if (d < 1) figure = MathF.Max(figure, depth * MathF.Sqrt(1 - d));
        }
        void Limb(Vector2 a, Vector2 b, float radius, float depth)
        {
            var p = new Vector2(x, y);
            var t = Math.Clamp(Vector2.Dot(p - a, b - a) / (b - a).LengthSquared(), 0, 1);
            var d = Vector2.Distance(p, a + t * (b - a)) / radius;
            if (d < 1) figure = MathF.Max(figure, depth * MathF.Sqrt(1 - d * d));
        }

        Bump(-0.05f, 0.49f, 0.031f, 0.04f, 0.021f);      // head
        Bump(-0.079f, 0.503f, 0.02f, 0.021f, 0.016f);    // hair knotted behind
        Bump(-0.056f, 0.44f, 0.015f, 0.03f, 0.014f);     // neck
        Bump(-0.06f, 0.36f, 0.054f, 0.09f, 0.022f);      // body
        var fold = 0.0025f * MathF.Sin((x + 0.06f) * 260) * Smooth(0.33f, 0.25f, y);
        Bump(-0.062f, 0.2f, 0.072f, 0.145f, 0.02f);      // the long dress
        if (figure > 0 && y < 0.33f) figure += fold;
        Limb(new Vector2(-0.03f, 0.405f), new Vector2(0.055f, 0.368f), 0.015f, 0.013f); // arm held out
        Bump(0.072f, 0.374f, 0.026f, 0.008f, 0.013f);    // the bowl

        // The altar: a block with a moulded top and its flame.
        if (x > 0.11f && x < 0.2f && y > 0.1f && y < 0.25f) figure = MathF.Max(figure, 0.012f);
        if (x > 0.1f && x < 0.21f && y > 0.25f && y < 0.268f) figure = MathF.Max(figure, 0.015f);
        Bump(0.155f, 0.29f, 0.018f, 0.03f, 0.012f);
        Bump(0.155f, 0.318f, 0.008f, 0.018f, 0.009f);

        // The ground line the two stand on.
        if (y < 0.105f) figure = MathF.Max(figure, 0.01f * Smooth(0.105f, 0.098f, y));
        return field + figure;
    }

    /// <summary>Letters cut into the base: each cell a few strokes picked by its number.</summary>
    private static float Inscription(float x, float y)
    {
        var column = (int)MathF.Floor((x + Width / 2 - 0.04f) / 0.021f);
        if (column < 0 || x > Width / 2 - 0.04f) return 0;
        var (lx, ly) = ((x + Width / 2 - 0.04f) / 0.021f - column, (y - 0.045f) / 0.036f);
        if (ly < 0 || ly > 1 || lx > 0.8f) return 0;
        var noise = new Noise(43);
        var cut = false;
        var strokes = 2 + (int)(noise.Hash(column, 1) * 2.99f);
        for (var s = 0; s < strokes; s++)
        {
            var kind = (int)(noise.Hash(column, s + 5) * 5.99f);
            cut |= kind switch
            {
                0 => MathF.Abs(lx - 0.1f) < 0.09f,
                1 => MathF.Abs(lx - 0.65f) < 0.09f,
                2 => MathF.Abs(ly - 0.5f) < 0.07f,
                3 => MathF.Abs(ly - lx * 1.25f) < 0.1f,
                4 => MathF.Abs(ly - 0.06f) < 0.07f || MathF.Abs(ly - 0.94f) < 0.07f,
                _ => MathF.Abs(Vector2.Distance(new Vector2(lx, ly), new Vector2(0.4f, 0.5f)) - 0.36f) < 0.07f,
            };
        }
        return cut ? -0.0025f : 0;
    }
}
