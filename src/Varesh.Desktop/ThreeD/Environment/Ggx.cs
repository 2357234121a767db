namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>The GGX microfacet terms the BRDF table is integrated with, as the lit shader evaluates them.</summary>
internal static class Ggx
{
    /// <summary>The i-th of n points of the Hammersley set on the unit square.</summary>
    public static Vector2 Hammersley(int i, int n)
    {
        var bits = (uint)i;
        bits = (bits << 16) | (bits >> 16);
        bits = ((bits & 0x55555555u) << 1) | ((bits & 0xAAAAAAAAu) >> 1);
        bits = ((bits & 0x33333333u) << 2) | ((bits & 0xCCCCCCCCu) >> 2);
        bits = ((bits & 0x0F0F0F0Fu) << 4) | ((bits & 0xF0F0F0F0u) >> 4);
        bits = ((bits & 0x00FF00FFu) << 8) | ((bits & 0xFF00FF00u) >> 8);
        return new Vector2((float)i / n, bits * 2.3283064365386963e-10f);
    }

    /// <summary>A half vector about +z drawn with density D(h)·(n·h), for α = roughness².</summary>
    public static Vector3 SampleHalfVector(Vector2 xi, float alpha)
    {
        var a2 = alpha * alpha;
        var cosTheta = MathF.Sqrt((1 - xi.Y) / (1 + (a2 - 1) * xi.Y));
        var sinTheta = MathF.Sqrt(MathF.Max(0, 1 - cosTheta * cosTheta));
        var phi = 2 * MathF.PI * xi.X;
        return new Vector3(sinTheta * MathF.Cos(phi), sinTheta * MathF.Sin(phi), cosTheta);
    }

    /// <summary>Height-correlated Smith visibility, G/(4·(n·l)(n·v)).</summary>
    public static float Visibility(float nDotV, float nDotL, float alpha)
    {
        var a2 = alpha * alpha;
        var v = nDotL * MathF.Sqrt(nDotV * nDotV * (1 - a2) + a2);
        var l = nDotV * MathF.Sqrt(nDotL * nDotL * (1 - a2) + a2);
        return v + l > 0 ? 0.5f / (v + l) : 0;
    }
}
