namespace Varesh.ContentGenerator.Artefacts;

/// <summary>
/// A round marble altar, 0.78 m high: a moulded base and crown, and a drum hung with four
/// garlands swinging between ox skulls, carved into its surface.
/// </summary>
internal static class RoundAltar
{
    private const float Drum = 0.2f;

    public static ArtefactModel Build()
    {
        var profile = new Profile()
            .Point(0, 0).Point(0.27f, 0, sharp: true).Point(0.27f, 0.05f, sharp: true).Point(0.25f, 0.055f, sharp: true)
            .Arc(new Vector2(0.25f, 0.075f), 90, 3, sharpEnd: true)
            .Curve(2, true, (0.215f, 0.11f), (Drum, 0.13f));
        var drumStart = profile.Points.Count - 1;
        for (var i = 1; i <= 22; i++) profile.Point(Drum, 0.13f + 0.5f * i / 22);
        var drumEnd = profile.Points.Count - 1;
        profile.Curve(2, true, (0.215f, 0.655f), (0.25f, 0.68f))
            .Point(0.258f, 0.7f, sharp: true).Point(0.24f, 0.705f, sharp: true)
            .Curve(2, true, (0.26f, 0.74f), (0.265f, 0.765f)).Point(0.255f, 0.78f, sharp: true)
            // The top, sunk into a shallow hearth.
            .Point(0.18f, 0.78f, sharp: true).Curve(2, false, (0.12f, 0.768f), (0, 0.765f));

        var body = Lathe.Turn(profile, 80, (angle, row, p) => row > drumStart && row < drumEnd ? Garland(angle, p.Y) : 0);
        return new ArtefactModel("RoundAltar").Add(body, Textures.Stock.Marble(81, 512));
    }

    /// <summary>How far the carving stands out of the drum at a point: swags, their ribbons, the skulls.</summary>
    private static float Garland(float angle, float y)
    {
        var quarter = angle / (MathF.PI / 2);
        var cell = quarter - MathF.Floor(quarter);
        // A skull at each quarter, the swag hanging between two of them.
        var skullX = MathF.Min(cell, 1 - cell) * MathF.PI / 2 * Drum;
        var skull = 0f;
        var sy = (y - 0.5f) / 0.05f;
        var sx = skullX / 0.035f;
        if (sx * sx + sy * sy < 1) skull = 0.018f * MathF.Sqrt(1 - sx * sx - sy * sy);
        var sag = 0.5f - 0.16f * MathF.Sin(cell * MathF.PI);
        var thickness = 0.025f + 0.02f * MathF.Sin(cell * MathF.PI);
        var d = MathF.Abs(y - sag) / thickness;
        var swag = d < 1 ? 0.02f * MathF.Sqrt(1 - d * d) * (0.8f + 0.2f * MathF.Abs(MathF.Sin(cell * 60))) : 0;
        return 1.4f * MathF.Max(skull, swag);
    }
}
