using static Varesh.ContentGenerator.Textures.Texture;

namespace Varesh.ContentGenerator.Artefacts;

/// <summary>
/// A glazed bowl on a foot ring, 0.32 m across: turquoise glaze painted in black with a band of
/// running script-like strokes under the rim and a star in the well; the glaze stops short of the
/// foot in uneven runs.
/// </summary>
internal static class GlazedBowl
{
    private static readonly Vector3 Turquoise = Rgb(58, 160, 168);
    private static readonly Vector3 Ink = Rgb(22, 30, 44);
    private static readonly Vector3 Body = Rgb(214, 196, 164);

    public static ArtefactModel Build()
    {
        var profile = new Profile()
            .Point(0, 0.012f).Point(0.05f, 0.012f, sharp: true).Point(0.053f, 0, sharp: true).Point(0.062f, 0, sharp: true).Point(0.064f, 0.014f, sharp: true)
            .Curve(6, false, (0.1f, 0.03f), (0.14f, 0.07f), (0.158f, 0.108f))
            .Arc(new Vector2(0.153f, 0.108f), 180, 4)
            .Curve(6, false, (0.13f, 0.07f), (0.09f, 0.038f), (0.04f, 0.024f))
            .Point(0, 0.022f);
        var body = Lathe.Turn(profile, 72);
        var texture = Paint(512, 512, Decoration);
        return new ArtefactModel("GlazedBowl").Add(body, new Surface("Glaze", texture, 0, 0.18f));
    }

    /// <summary>By u around and v along the profile: foot (v near 0), outer wall, rim (about 0.5), inside, well (v near 1).</summary>
    private static Vector3 Decoration(float u, float v)
    {
        var noise = new Noise(51);
        var glaze = Turquoise * (0.9f + 0.14f * noise.Around(u, v, 30));
        // The glaze runs down the outside and ends in drips above the foot.
        var drip = 0.22f + 0.025f * noise.Around(u, 0, 60, 3) + 0.02f * MathF.Pow(MathF.Abs(MathF.Sin(u * 41)), 8);
        if (v < drip) return Body * (0.88f + 0.12f * noise.Around(u, v, 50));
        var colour = glaze;
        if (v > drip && v < drip + 0.006f) colour *= 0.75f;
        // Under the rim inside: a band of flowing strokes between two lines.
        if (v > 0.53f && v < 0.6f)
        {
            var x = u * 30;
            var cell = x - MathF.Floor(x);
            var ribbon = MathF.Abs((v - 0.565f) / 0.03f - 0.6f * MathF.Sin(cell * MathF.Tau + (int)x));
            if (ribbon < 0.18f || (cell > 0.7f && cell < 0.76f && v > 0.545f)) colour = Ink;
        }
        if (MathF.Abs(v - 0.525f) < 0.003f || MathF.Abs(v - 0.61f) < 0.003f) colour = Ink;
        // Radiating petals down the inner wall.
        if (v > 0.63f && v < 0.84f)
        {
            var petal = MathF.Abs(u * 12 - MathF.Floor(u * 12) - 0.5f) * 2;
            var width = 0.55f * MathF.Sin((v - 0.63f) / 0.21f * MathF.PI);
            if (MathF.Abs(petal - width) < 0.05f) colour = Ink;
            if (petal < width * 0.4f) colour = Vector3.Lerp(colour, Rgb(30, 70, 130), 0.7f);
        }
        // A six-pointed star in the well.
        if (v > 0.88f)
        {
            var r = (1 - v) / 0.12f;
            var star = 0.55f + 0.3f * MathF.Cos(u * 6 * MathF.Tau);
            if (MathF.Abs(r - star) < 0.06f || r < 0.12f) colour = Ink;
        }
        return colour;
    }
}
