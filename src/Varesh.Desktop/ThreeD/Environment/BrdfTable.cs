namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>
/// The split-sum table: for a view at cos θ = n·v (x) and a perceptual roughness (y), the scale
/// A and bias B on F₀ of the specular light a GGX surface with height-correlated Smith
/// visibility reflects from a uniform white environment: ∫ f·cos = F₀·A + B. Computed once per
/// process, by importance-sampling the GGX distribution at each texel's centre.
/// </summary>
internal static class BrdfTable
{
    public const int Size = 64;
    private const int Samples = 512;

    private static readonly Lazy<Vector2[]> Table = new(Compute);

    /// <summary>Row-major, roughness along rows (y), n·v along columns (x).</summary>
    public static Vector2[] Values => Table.Value;

    public static Vector2 At(int x, int y) => Values[y * Size + x];

    private static Vector2[] Compute()
    {
        var values = new Vector2[Size * Size];
        Parallel.For(0, Size, y =>
        {
            for (var x = 0; x < Size; x++) values[y * Size + x] = Integrate((x + 0.5f) / Size, (y + 0.5f) / Size);
        });
        return values;
    }

    /// <summary>A and B for one view angle and roughness, in the normal's frame (n = +z).</summary>
    public static Vector2 Integrate(float nDotV, float roughness)
    {
        var v = new Vector3(MathF.Sqrt(1 - nDotV * nDotV), 0, nDotV);
        var alpha = roughness * roughness;
        var (a, b) = (0f, 0f);
        for (var i = 0; i < Samples; i++)
        {
            var h = Ggx.SampleHalfVector(Ggx.Hammersley(i, Samples), alpha);
            var l = 2 * Vector3.Dot(v, h) * h - v;
            var (nDotL, nDotH, vDotH) = (l.Z, h.Z, Vector3.Dot(v, h));
            if (nDotL <= 0 || vDotH <= 0) continue;
            // pdf(l) = D·(n·h)/(4·v·h), so f·cos/pdf = V·4·(n·l)(v·h)/(n·h) with F left out.
            var weight = Ggx.Visibility(nDotV, nDotL, alpha) * 4 * nDotL * vDotH / nDotH;
            var fresnel = MathF.Pow(1 - vDotH, 5);
            a += (1 - fresnel) * weight;
            b += fresnel * weight;
        }
        return new Vector2(a, b) / Samples;
    }
}
