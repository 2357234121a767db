using static Varesh.ContentGenerator.Textures.Texture;

namespace Varesh.ContentGenerator.Artefacts;

/// <summary>
/// A red-figure bell krater for mixing wine, 0.42 m high: a flaring bowl on a moulded foot, two
/// loop handles turned up under the wide rim, black gloss with a laurel wreath and a key band
/// left in the clay's colour.
/// </summary>
internal static class BellKrater
{
    private const float Height = 0.42f;
    private static readonly Vector3 Clay = Rgb(200, 116, 64);
    private static readonly Vector3 Gloss = Rgb(22, 18, 17);

    public static ArtefactModel Build()
    {
        var profile = new Profile()
            .Point(0, 0).Point(0.085f, 0, sharp: true).Point(0.088f, 0.016f, sharp: true).Point(0.075f, 0.02f, sharp: true)
            .Curve(2, false, (0.055f, 0.04f), (0.05f, 0.06f))
            .Curve(4, false, (0.1f, 0.1f), (0.16f, 0.2f), (0.19f, 0.31f), (0.205f, 0.385f))
            .Curve(2, true, (0.225f, 0.4f))
            .Point(0.228f, 0.412f).Point(0.222f, 0.42f, sharp: true)
            .Curve(4, false, (0.195f, 0.39f), (0.18f, 0.3f), (0.14f, 0.19f), (0.07f, 0.1f), (0, 0.085f));
        var v = profile.Points.Select(p => 1 - p.Y / Height).ToArray();
        var body = Lathe.Turn(profile, 56, v: v);

        var handles = new MeshBuilder();
        foreach (var side in new[] { 0f, MathF.PI })
        {
            var turn = Matrix4x4.CreateRotationY(side);
            // A loop standing out from the lower bowl, its ends curling up against the wall.
            Sweep.Tube(t =>
            {
                var angle = MathF.PI * (0.1f + 0.8f * t);
                var local = new Vector3(0.155f + 0.045f * MathF.Sin(angle), 0.215f + 0.03f * MathF.Sin(angle) * 0.4f, 0.075f * MathF.Cos(angle));
                return Vector3.Transform(local, turn);
            }, _ => 0.011f, 24, 10, into: handles);
        }
        var painted = new Surface("RedFigure", Paint(512, 512, Painting), 0, 0.4f);
        var gloss = Stock.Clay("BlackGloss", 71, Gloss, 0.3f);
        return new ArtefactModel("BellKrater").Add(body, painted).Add(handles, gloss);
    }

    private static Vector3 Painting(float u, float v)
    {
        var y = (1 - v) * Height;
        var noise = new Noise(72);
        var reserved = 0f;
        if (y > 0.38f && y < 0.395f) reserved = 1;
        // A laurel wreath under the rim: a stem with paired leaves in clay colour.
        if (y > 0.335f && y < 0.372f)
        {
            var x = u * 36;
            var cell = x - MathF.Floor(x);
            if (MathF.Abs(y - 0.3535f) < 0.0018f) reserved = 1;
            foreach (var (sign, centre) in new[] { (1f, 0.3f), (-1f, 0.7f) })
            {
                var dx = (cell - centre) * 0.036f * 1.1f;
                var dy = y - 0.3535f - sign * 0.008f;
                var rx = dx * 0.8f + sign * dy * 0.6f;
                var ry = -dx * 0.6f * sign + dy * 0.8f;
                if (rx * rx / 0.00009f + ry * ry / 0.000012f < 1) reserved = 1;
            }
        }
        // A key band below the figured zone.
        if (y > 0.13f && y < 0.155f)
        {
            var x = u * 40;
            var cell = x - MathF.Floor(x);
            var ly = (y - 0.13f) / 0.025f;
            var key = ly < 0.18f || ly > 0.82f || (cell < 0.18f) || (ly > 0.41f && ly < 0.59f && cell > 0.4f) || (cell > 0.6f && cell < 0.78f && ly > 0.41f);
            reserved = key ? 1 : 0;
        }
        // Front and back, a dancer left in the clay's colour on the black: head, body, a swinging arm, the skirt.
        var side = u * 2 - MathF.Floor(u * 2);
        if (y > 0.165f && y < 0.32f && MathF.Abs(side - 0.5f) < 0.1f)
        {
            var (fx, fy) = ((side - 0.5f) / 0.1f, (y - 0.165f) / 0.155f);
            var head = fx * fx + (fy - 0.86f) * (fy - 0.86f) * 3 < 0.018f;
            var body = MathF.Abs(fx - 0.1f * MathF.Sin(fy * 4)) < 0.13f * (1.4f - fy) && fy > 0.1f && fy < 0.76f;
            var arm = MathF.Abs(fy - 0.66f - 0.35f * fx) < 0.035f && MathF.Abs(fx) < 0.75f;
            var feet = fy < 0.12f && MathF.Abs(MathF.Abs(fx) - 0.12f) < 0.06f;
            if (head || body || arm || feet) reserved = 1;
        }
        if (y < 0.02f && y > 0.012f) reserved = 1;
        var colour = Vector3.Lerp(Gloss, Clay, reserved);
        return colour * (0.92f + 0.14f * noise.Around(u, v, 36));
    }
}
