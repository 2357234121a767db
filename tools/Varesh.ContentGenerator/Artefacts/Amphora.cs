using static Varesh.ContentGenerator.Textures.Texture;

namespace Varesh.ContentGenerator.Artefacts;

/// <summary>A black-figure neck amphora, 0.62 m: turned body, two round handles, painted bands.</summary>
internal static class Amphora
{
    private const float Height = 0.62f;
    private static readonly Vector3 Clay = Rgb(196, 112, 62);
    private static readonly Vector3 Glaze = Rgb(26, 20, 18);

    public static ArtefactModel Build()
    {
        var profile = new Profile()
            .Point(0, 0).Point(0.074f, 0, sharp: true).Point(0.078f, 0.01f).Point(0.072f, 0.022f, sharp: true)
            .Curve(3, false, (0.05f, 0.045f), (0.06f, 0.075f))
            .Curve(5, false, (0.125f, 0.14f), (0.188f, 0.26f), (0.2f, 0.33f), (0.178f, 0.415f), (0.12f, 0.468f))
            .Curve(3, true, (0.076f, 0.5f))
            .Curve(4, false, (0.07f, 0.55f), (0.077f, 0.585f))
            .Point(0.094f, 0.594f).Point(0.098f, 0.608f).Point(0.09f, 0.62f, sharp: true)
            .Point(0.074f, 0.616f).Point(0.064f, 0.58f).Point(0.062f, 0.52f).Point(0.09f, 0.47f).Point(0, 0.46f);
        var v = profile.Points.Select(p => 1 - p.Y / Height).ToArray();
        var body = Lathe.Turn(profile, 56, v: v);

        var handles = new MeshBuilder();
        foreach (var side in new[] { 1f, -1f })
        {
            Sweep.Tube(t => side < 0 ? Mirror(Handle(t)) : Handle(t), _ => 0.0135f, 22, 10, into: handles);
        }

        var clay = new Surface("PaintedClay", Paint(512, 512, Painting), 0, 0.55f);
        var glaze = new Surface("BlackGloss", Paint(64, 64, (u, w) => Glaze * (0.9f + 0.2f * new Noise(7).Fractal(new Vector3(u, w, 0) * 9))), 0, 0.35f);
        return new ArtefactModel("Amphora").Add(body, clay).Add(handles, glaze);
    }

    private static Vector3 Mirror(Vector3 p) => new(-p.X, p.Y, p.Z);

    /// <summary>From the shoulder, out and up, into the neck.</summary>
    private static Vector3 Handle(float t)
    {
        var p0 = new Vector2(0.135f, 0.445f);
        var p1 = new Vector2(0.205f, 0.5f);
        var p2 = new Vector2(0.175f, 0.585f);
        var p3 = new Vector2(0.062f, 0.562f);
        var p = Bezier.Cubic(p0, p1, p2, p3, t);
        return new Vector3(p.X, p.Y, 0);
    }

    /// <summary>The painted decoration, by u around and height up the vessel.</summary>
    private static Vector3 Painting(float u, float v)
    {
        var y = (1 - v) * Height;
        var noise = new Noise(3);
        var grain = 0.92f + 0.16f * noise.Around(u, v, 40);
        var black = Pattern(u, y);
        var colour = Vector3.Lerp(Clay, Glaze, black);
        // Worn gloss: a little clay shows through the black where the noise runs high.
        var wear = Smooth(0.72f, 0.8f, noise.Around(u, v * 3, 24, 5)) * 0.35f;
        colour = Vector3.Lerp(colour, Clay * 0.8f, wear * black);
        return colour * grain;
    }

    private static float Pattern(float u, float y)
    {
        if (y < 0.075f) return 1;
        if (y < 0.15f) return Rays(u, y);
        if (y < 0.18f) return Band(y, 0.158f, 0.162f) > 0.5f ? 0 : 1;
        if (y < 0.195f) return 0;
        if (y < 0.245f) return Meander(u * 28, (y - 0.195f) / 0.05f);
        if (y < 0.41f) return Palmettes(u, y);
        if (y < 0.47f) return Tongues(u, y);
        if (y < 0.5f) return 1;
        if (y < 0.582f) return Ivy(u, y);
        return 1;
    }

    private static float Rays(float u, float y)
    {
        var across = MathF.Abs((u * 36 % 1) - 0.5f) * 2;
        var up = (y - 0.075f) / 0.075f;
        return across < 1 - up ? 1 : 0;
    }

    /// <summary>A running key, one unit a repeat: <paramref name="x"/> along, <paramref name="y"/> 0 to 1 across.</summary>
    private static float Meander(float x, float y)
    {
        var fx = x % 1;
        if (y < 0.12f || y > 0.88f) return 1;
        var (cx, cy) = ((int)(fx * 5), (int)((y - 0.12f) / 0.76f * 5));
        // A 5 × 5 cell key: the strokes of one turn of the hook.
        string[] key = ["#####", "#...#", "#.#.#", "#.###", "#...."];
        return key[4 - Math.Clamp(cy, 0, 4)][Math.Clamp(cx, 0, 4)] == '#' ? 1 : 0;
    }

    /// <summary>Four black palmettes on the clay, with their petals' edges incised.</summary>
    private static float Palmettes(float u, float y)
    {
        var cell = u * 4 % 1;
        var x = (cell - 0.5f) * 1.2f;
        var py = (y - 0.27f) / 0.14f;
        var ink = 0f;
        var r = MathF.Sqrt(x * x + py * py);
        var angle = MathF.Atan2(x, py);
        if (py > 0 && r < 0.95f && MathF.Abs(angle) < 1.2f)
        {
            var fan = angle / 1.2f * 4.5f + 0.5f;
            var petal = MathF.Abs(fan - MathF.Floor(fan) - 0.5f) * 2;
            var width = 0.85f * (1 - 0.35f * r);
            ink = petal < width ? 1 : 0;
            if (MathF.Abs(petal - width * 0.55f) < 0.05f && r > 0.25f) ink = 0;
        }
        // The heart and the two tendrils that curl out below it.
        if (r < 0.18f) ink = 1;
        foreach (var side in new[] { -1f, 1f })
        {
            var d = MathF.Sqrt(MathF.Pow(x - side * 0.3f, 2) + MathF.Pow(py + 0.08f, 2));
            if (MathF.Abs(d - 0.13f) < 0.035f && py < 0.02f) ink = 1;
            if (d < 0.045f) ink = 1;
        }
        return ink;
    }

    private static float Tongues(float u, float y)
    {
        var t = u * 44 % 1;
        var along = (y - 0.41f) / 0.06f;
        var half = 0.42f * MathF.Sqrt(Math.Clamp(1 - along * along * 0.9f, 0, 1));
        var inside = MathF.Abs(t - 0.5f) < half;
        if (!inside) return 1;
        return (int)(u * 44) % 2 == 0 ? 0.15f : 0.55f;
    }

    /// <summary>An ivy stem waving round the neck, a leaf above and below in each wave.</summary>
    private static float Ivy(float u, float y)
    {
        var x = u * 10;
        var stem = 0.541f + 0.012f * MathF.Sin(x * MathF.Tau);
        var ink = MathF.Abs(y - stem) < 0.0022f ? 1f : 0f;
        var wave = x - MathF.Floor(x);
        foreach (var (centre, offset) in new[] { (0.25f, 0.017f), (0.75f, -0.017f) })
        {
            var dx = (wave - centre) * 0.045f;
            var dy = y - (0.541f + 0.012f * MathF.Sin(centre * MathF.Tau) + offset);
            if (dx * dx / 0.00008f + dy * dy / 0.00005f < 1) ink = 1;
        }
        return ink;
    }
}
