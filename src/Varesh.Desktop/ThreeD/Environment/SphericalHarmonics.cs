namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>
/// Irradiance as nine spherical-harmonic coefficients (bands 0 to 2), projected from radiance
/// samples and convolved with the cosine lobe. <see cref="ShaderCoefficients"/> come with the
/// basis constants and 1/π folded in, so the shader's sum of plain polynomials in the normal is
/// irradiance/π: the light a white diffuse surface sends back.
/// </summary>
internal sealed class SphericalHarmonics
{
    // Cosine-lobe convolution per band (π, 2π/3, π/4), divided by π.
    private static readonly float[] BandScale = [1f, 2f / 3, 1f / 4, 2f / 3, 1f / 4, 1f / 4, 1f / 4, 1f / 4, 1f / 4];

    private readonly Vector3[] _radiance = new Vector3[9];

    /// <summary>
    /// A light source too small and bright for nine coefficients (a sun: they would ring and lose
    /// the sky opposite it), kept apart as one direction and the irradiance it gives a surface
    /// facing it; zero when there is none.
    /// </summary>
    public Vector3 LightDirection { get; private set; }

    public Vector3 LightIrradiance { get; private set; }

    /// <summary>The concentrated source's angular radius (radians), as a disc of even brightness; 0 for a point.</summary>
    public float LightRadius { get; set; }

    /// <summary>Adds a concentrated source arriving from unit <paramref name="direction"/>: <paramref name="irradiance"/> on a surface facing it.</summary>
    public void AddLight(Vector3 direction, Vector3 irradiance)
    {
        var total = LightIrradiance + irradiance;
        var weighted = LightDirection * Luminance(LightIrradiance) + direction * Luminance(irradiance);
        LightDirection = weighted.LengthSquared() > 0 ? Vector3.Normalize(weighted) : direction;
        LightIrradiance = total;
    }

    public static float Luminance(Vector3 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;

    /// <summary>Adds radiance arriving from unit <paramref name="direction"/> over <paramref name="solidAngle"/> steradians.</summary>
    public void Add(Vector3 direction, Vector3 radiance, float solidAngle)
    {
        Span<float> y = stackalloc float[9];
        Basis(direction, y);
        for (var i = 0; i < 9; i++) _radiance[i] += radiance * (y[i] * solidAngle);
    }

    /// <summary>The same light from every direction.</summary>
    public static SphericalHarmonics Uniform(Vector3 radiance)
    {
        var sh = new SphericalHarmonics();
        // ∫ L · Y₀₀ dω over the sphere.
        sh._radiance[0] = radiance * (0.282095f * 4 * MathF.PI);
        return sh;
    }

    /// <summary>Irradiance/π on a surface facing unit <paramref name="normal"/>; never negative.</summary>
    public Vector3 Evaluate(Vector3 normal)
    {
        Span<float> y = stackalloc float[9];
        Basis(normal, y);
        var sum = Vector3.Zero;
        for (var i = 0; i < 9; i++) sum += _radiance[i] * (y[i] * BandScale[i]);
        return Vector3.Max(sum, Vector3.Zero) + LightIrradiance * (MathF.Max(Vector3.Dot(normal, LightDirection), 0) / MathF.PI);
    }

    /// <summary>
    /// What the shader's <c>environmentIrradiance</c> array holds: coefficient i times its band's
    /// convolution, 1/π and its basis constant, in the order the GLSL sum reads them
    /// (1, y, z, x, xy, yz, 3z² − 1, xz, x² − y²).
    /// </summary>
    public void ShaderCoefficients(Span<Vector3> into)
    {
        ReadOnlySpan<float> constants = [0.282095f, 0.488603f, 0.488603f, 0.488603f, 1.092548f, 1.092548f, 0.315392f, 1.092548f, 0.546274f];
        for (var i = 0; i < 9; i++) into[i] = _radiance[i] * (BandScale[i] * constants[i]);
    }

    private static void Basis(Vector3 d, Span<float> y)
    {
        y[0] = 0.282095f;
        y[1] = 0.488603f * d.Y;
        y[2] = 0.488603f * d.Z;
        y[3] = 0.488603f * d.X;
        y[4] = 1.092548f * d.X * d.Y;
        y[5] = 1.092548f * d.Y * d.Z;
        y[6] = 0.315392f * (3 * d.Z * d.Z - 1);
        y[7] = 1.092548f * d.X * d.Z;
        y[8] = 0.546274f * (d.X * d.X - d.Y * d.Y);
    }
}
