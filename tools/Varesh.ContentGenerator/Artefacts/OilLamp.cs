using static Varesh.ContentGenerator.Textures.Texture;

namespace Varesh.ContentGenerator.Artefacts;

/// <summary>
/// A mould-made clay lamp, 0.3 m from handle to nozzle: a round body whose sunken top carries a
/// rosette round the filling hole, a nozzle with its wick hole to the front, a ring handle behind.
/// </summary>
internal static class OilLamp
{
    private static readonly Vector3 Slip = Rgb(176, 88, 52);

    public static ArtefactModel Build()
    {
        // Base ring, the rounded body, the shoulder, then down into the discus and its filling hole.
        var profile = new Profile()
            .Point(0, 0.004f).Point(0.05f, 0.004f, sharp: true).Point(0.052f, 0, sharp: true).Point(0.06f, 0, sharp: true)
            .Curve(4, false, (0.08f, 0.012f), (0.09f, 0.03f), (0.082f, 0.05f))
            .Curve(2, true, (0.07f, 0.06f))
            .Point(0.064f, 0.061f, sharp: true)
            .Curve(4, true, (0.045f, 0.054f), (0.016f, 0.05f))
            .Point(0.012f, 0.038f, sharp: true).Point(0, 0.038f);
        // v runs along the profile from the base's centre (0) to the discus's centre (1), so the rosette is painted by radius.
        var body = Lathe.Turn(profile, 64);

        var nozzle = new Profile().Point(0.027f, 0.0f).Point(0.027f, 0.06f).Curve(3, false, (0.023f, 0.1f), (0.02f, 0.115f)).Arc(new Vector2(0, 0.115f), 90, 5);
        var clay = new MeshBuilder();
        // Turned about its own axis, laid along +z and squashed to the lamp's height.
        clay.Append(Lathe.Turn(nozzle, 28), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateScale(1, 0.72f, 1) * Matrix4x4.CreateTranslation(0, 0.03f, 0.04f));
        // The wick hole, a dark disc lying on the nozzle's top.
        var wick = new MeshBuilder().Append(Lathe.Turn(new Profile().Point(0.0075f, 0).Point(0, 0.0004f), 14), Matrix4x4.CreateTranslation(0, 0.0462f, 0.128f));

        // The ring handle: a loop from the shoulder up, back and down into the lower body.
        Sweep.Tube(t =>
        {
            var angle = 0.45f + 5.23f * t;
            return new Vector3(0, 0.04f + 0.03f * MathF.Sin(angle), -0.105f + 0.03f * MathF.Cos(angle));
        }, _ => 0.0085f, 24, 10, into: clay);

        var rosette = new Surface("DecoratedClay", Paint(256, 256, Decoration), 0, 0.75f);
        var plain = Stock.Clay("RedSlip", 31, Slip);
        var soot = Stock.Clay("Soot", 32, Rgb(34, 26, 22), 0.95f);
        return new ArtefactModel("OilLamp").Add(body, rosette).Add(clay, plain).Add(wick, soot);
    }

    /// <summary>By u around and v along the profile: the plain body, the rosette of the discus, soot round the hole.</summary>
    private static Vector3 Decoration(float u, float v)
    {
        var noise = new Noise(33);
        var colour = Slip * (0.9f + 0.16f * noise.Around(u, v, 20));
        if (v > 0.62f && v < 0.93f)
        {
            var along = (v - 0.62f) / 0.31f;
            var petal = MathF.Abs(u * 16 - MathF.Floor(u * 16) - 0.5f) * 2;
            var width = 0.9f * MathF.Sin(MathF.Min(along * 1.15f, 1) * MathF.PI);
            if (petal < width) colour *= 1.12f;
            if (MathF.Abs(petal - width) < 0.09f) colour *= 0.62f;
        }
        if (v > 0.58f && v < 0.6f) colour *= 0.7f;
        if (v > 0.93f) colour = Vector3.Lerp(colour, Rgb(40, 30, 26), Smooth(0.93f, 0.98f, v));
        return colour;
    }
}
