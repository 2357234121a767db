using static Varesh.ContentGenerator.Textures.Texture;

namespace Varesh.ContentGenerator.Artefacts;

/// <summary>
/// A bronze incense burner, 0.46 m high: a round bowl on three curved legs ending in paws, a
/// domed lid pierced in rings of holes for the smoke, a bud on top.
/// </summary>
internal static class IncenseBurner
{
    public static ArtefactModel Build()
    {
        var bronze = new MeshBuilder();
        var bowl = new Profile()
            .Point(0, 0.15f).Curve(4, false, (0.07f, 0.153f), (0.12f, 0.18f), (0.14f, 0.23f), (0.136f, 0.262f))
            .Point(0.148f, 0.266f, sharp: true).Point(0.148f, 0.278f, sharp: true).Point(0.128f, 0.28f, sharp: true);
        Lathe.Turn(bowl, 48, into: bronze);

        var lid = new Profile()
            .Point(0.13f, 0.278f).Point(0.138f, 0.284f, sharp: true)
            .Curve(4, false, (0.12f, 0.33f), (0.075f, 0.368f), (0.035f, 0.382f))
            .Point(0.02f, 0.384f, sharp: true)
            // The finial: a stem and a bud.
            .Point(0.014f, 0.395f).Point(0.012f, 0.41f, sharp: true)
            .Curve(3, false, (0.026f, 0.424f), (0.024f, 0.445f), (0.0f, 0.462f));
        var lidV = lid.Points.Select((p, i) => p.Y < 0.384f ? 0.5f + 0.5f * (p.Y - 0.278f) / 0.106f : 0.2f).ToArray();
        var lidMesh = Lathe.Turn(lid, 48, v: lidV);

        for (var leg = 0; leg < 3; leg++)
        {
            var turn = Matrix4x4.CreateRotationY(leg * MathF.Tau / 3 + MathF.PI / 6);
            Sweep.Tube(t => Vector3.Transform(Leg(t), turn), t => 0.014f - 0.005f * MathF.Sin(t * MathF.PI), 22, 8, into: bronze);
            var paw = new Profile().Point(0, 0).Point(0.022f, 0.0f, sharp: true).Arc(new Vector2(0, 0.0f), 90, 6);
            bronze.Append(Lathe.Turn(paw, 16), Matrix4x4.CreateScale(1, 0.9f, 1.3f) * Matrix4x4.CreateTranslation(Vector3.Transform(Leg(1), turn) with { Y = 0 }));
        }

        var holes = new Surface("PiercedBronze", Paint(512, 256, PiercedLid), 1, 1) { MetalRoughness = Paint(512, 256, PiercedLidMetalRough) };
        return new ArtefactModel("IncenseBurner").Add(bronze, Stock.BronzeSurface("Bronze", 61)).Add(lidMesh, holes);
    }

    /// <summary>From under the bowl, out and down to the foot, with an S-curve like an animal's leg.</summary>
    private static Vector3 Leg(float t)
    {
        var p0 = new Vector2(0.06f, 0.17f);
        var p1 = new Vector2(0.16f, 0.15f);
        var p2 = new Vector2(0.09f, 0.05f);
        var p3 = new Vector2(0.15f, 0.018f);
        var p = Bezier.Cubic(p0, p1, p2, p3, t);
        return new Vector3(p.X, p.Y, 0);
    }

    /// <summary>The lid's bronze, with three rings of dark smoke holes (v from the rim, 0.5, to the top, 1).</summary>
    private static Vector3 PiercedLid(float u, float v) => LidHole(u, v) switch
    {
        Hole.Inside => Rgb(18, 14, 10),
        Hole.Rim => Stock.Bronze(new Noise(62), u, v) * 0.7f,
        _ => Stock.Bronze(new Noise(62), u, v),
    };

    /// <summary>The lid's metalness and roughness: its bronze's, and the holes' sooty dark, rough and no metal.</summary>
    private static Vector3 PiercedLidMetalRough(float u, float v) =>
        LidHole(u, v) == Hole.Inside ? new Vector3(0, 0.9f, 0) : Stock.BronzeMetalRough(new Noise(62), u, v);

    private enum Hole
    {
        None,
        Rim,
        Inside,
    }

    private static Hole LidHole(float u, float v)
    {
        foreach (var (ring, count, size) in new[] { (0.63f, 24, 0.012f), (0.76f, 18, 0.011f), (0.88f, 12, 0.01f) })
        {
            var cell = u * count;
            var dx = (cell - MathF.Floor(cell) - 0.5f) / count * 2.2f;
            var dy = v - ring;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            if (d < size) return Hole.Inside;
            if (d < size * 1.5f) return Hole.Rim;
        }
        return Hole.None;
    }
}
