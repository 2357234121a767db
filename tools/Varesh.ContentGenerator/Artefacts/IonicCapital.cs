namespace Varesh.ContentGenerator.Artefacts;

/// <summary>
/// An Ionic capital in marble, 0.62 m across the volutes: the top of a fluted shaft, a bead
/// moulding, an egg-and-dart echinus, the two volute bolsters with their spirals, the abacus.
/// </summary>
internal static class IonicCapital
{
    private const float VoluteX = 0.225f;
    private const float VoluteY = 0.205f;
    private const float VoluteRadius = 0.088f;
    private const float BolsterHalfLength = 0.18f;

    public static ArtefactModel Build()
    {
        var stone = new MeshBuilder();

        // The shaft's last drum: 24 flutes between narrow fillets.
        var shaft = new Profile().Point(0, 0).Point(0.155f, 0, sharp: true).Point(0.155f, 0.035f).Point(0.155f, 0.07f);
        Lathe.Turn(shaft, 72, (angle, row, _) => row == 0 ? 0 : -0.008f * MathF.Pow(MathF.Max(0, MathF.Cos(angle * 24)), 0.6f), into: stone);

        // Bead and reel: a half-round that swells into forty beads.
        var bead = new Profile().Point(0.152f, 0.068f, sharp: true).Arc(new Vector2(0.152f, 0.079f), 0, 3).Arc(new Vector2(0.152f, 0.079f), 90, 3, sharpEnd: true);
        Lathe.Turn(bead, 64, (angle, _, _) => 0.004f * (MathF.Abs(MathF.Cos(angle * 20)) - 0.6f), into: stone);

        // The echinus, a quarter-round carved with twelve eggs and the darts between them.
        var echinus = new Profile().Point(0.15f, 0.088f).Curve(6, true, (0.178f, 0.118f), (0.205f, 0.155f)).Point(0, 0.155f);
        Lathe.Turn(echinus, 60, (angle, row, p) =>
        {
            if (row == 0 || row >= 6) return 0;
            var egg = MathF.Cos(angle * 12);
            var band = MathF.Sin((p.Y - 0.088f) / 0.067f * MathF.PI);
            return band * (egg > 0 ? 0.011f * MathF.Sqrt(egg) : -0.006f * MathF.Pow(-egg, 4));
        }, into: stone);

        // The canalis joining the volutes, and the abacus over it all.
        Shapes.Box(new Vector3(-VoluteX, VoluteY, -BolsterHalfLength + 0.01f), new Vector3(VoluteX, VoluteY + VoluteRadius, BolsterHalfLength - 0.01f), 2, stone);
        Shapes.Box(new Vector3(-VoluteX, VoluteY - 0.004f, -BolsterHalfLength), new Vector3(VoluteX, VoluteY + 0.012f, BolsterHalfLength), 2, stone);
        Shapes.Box(new Vector3(-0.3f, VoluteY + VoluteRadius, -0.205f), new Vector3(0.3f, VoluteY + VoluteRadius + 0.032f, 0.205f), 2, stone);
        Shapes.Box(new Vector3(-0.285f, VoluteY + VoluteRadius + 0.032f, -0.19f), new Vector3(0.285f, VoluteY + VoluteRadius + 0.046f, 0.19f), 2, stone);

        foreach (var side in new[] { -1f, 1f })
        {
            stone.Append(Bolster(), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(side * VoluteX, VoluteY, 0));
            foreach (var face in new[] { -1f, 1f })
            {
                var centre = new Vector3(side * VoluteX, VoluteY, face * (BolsterHalfLength + 0.002f));
                Sweep.Tube(t => centre + Spiral(t, side), t => 0.0065f - 0.0035f * t, 40, 6, caps: true, into: stone);
                var eye = new Profile().Point(0, 0).Point(0.012f, 0, sharp: true).Arc(Vector2.Zero, 90, 4);
                stone.Append(Lathe.Turn(eye, 12), Matrix4x4.CreateRotationX(face * MathF.PI / 2) * Matrix4x4.CreateTranslation(centre));
            }
        }
        return new ArtefactModel("IonicCapital").Add(stone, Stock.Marble(21));
    }

    /// <summary>The roll under the abacus, turned about its own axis, tied in at its middle.</summary>
    private static MeshBuilder Bolster()
    {
        var h = BolsterHalfLength;
        var profile = new Profile().Point(0, -h).Point(VoluteRadius, -h, sharp: true)
            .Curve(4, true, (VoluteRadius * 0.86f, -h * 0.35f), (VoluteRadius * 0.8f, -h * 0.12f))
            .Point(VoluteRadius * 0.86f, -h * 0.1f).Point(VoluteRadius * 0.86f, h * 0.1f, sharp: true)
            .Point(VoluteRadius * 0.8f, h * 0.12f, sharp: true)
            .Curve(4, true, (VoluteRadius * 0.86f, h * 0.35f), (VoluteRadius, h)).Point(0, h);
        return Lathe.Turn(profile, 32);
    }

    /// <summary>Three turns inwards from the volute's rim to its eye, winding down on the outer side.</summary>
    private static Vector3 Spiral(float t, float side)
    {
        var angle = t * 3 * MathF.Tau;
        var radius = (VoluteRadius - 0.007f) * MathF.Exp(-0.11f * angle);
        return new Vector3(side * radius * MathF.Sin(angle), radius * MathF.Cos(angle), 0);
    }
}
