using static Varesh.ContentGenerator.Textures.Texture;

namespace Varesh.ContentGenerator.Textures;

/// <summary>Surfaces several artefacts share: marble, limestone, fired clay, bronze with its patina.</summary>
internal static class Stock
{
    public static Surface Marble(int seed, int size = 256) => new("Marble", Paint(size, size, (u, v) =>
    {
        var noise = new Noise(seed);
        var p = new Vector3(u, v, 0) * 3;
        var warp = noise.Fractal(p * 1.7f, 5);
        var vein = MathF.Pow(MathF.Abs(MathF.Sin((u * 2.3f + v * 1.1f + warp * 2.6f) * MathF.PI * 2)), 0.18f);
        var cloud = noise.Fractal(p * 4 + new Vector3(5, 1, 2), 4);
        var colour = Vector3.Lerp(Rgb(228, 222, 208), Rgb(246, 243, 235), cloud);
        return Vector3.Lerp(Rgb(150, 148, 146), colour, 0.55f + 0.45f * vein);
    }), 0, 0.45f);

    public static Vector3 Limestone(Noise noise, float u, float v)
    {
        var p = new Vector3(u * 6, v * 6, 0);
        var base_ = Vector3.Lerp(Rgb(196, 182, 156), Rgb(222, 210, 186), noise.Fractal(p, 5));
        var pits = Smooth(0.74f, 0.8f, noise.Fractal(p * 7 + new Vector3(3, 9, 1), 3));
        return base_ * (1 - 0.12f * pits);
    }

    public static Surface Clay(string name, int seed, Vector3 colour, float roughness = 0.8f) => new(name, Paint(128, 128, (u, v) =>
    {
        var noise = new Noise(seed);
        return colour * (0.9f + 0.16f * noise.Fractal(new Vector3(u, v, 0) * 8, 4));
    }), 0, roughness);

    /// <summary>Bronze gone brown with green corrosion in patches.</summary>
    public static Vector3 Bronze(Noise noise, float u, float v, float scale = 6)
    {
        var p = new Vector3(u, v, 0) * scale;
        // Bare metal's colour is its reflectance: aged bronze, browner and darker than new.
        var metal = Vector3.Lerp(Rgb(120, 80, 46), Rgb(186, 132, 78), noise.Fractal(p * 2, 4));
        var green = Vector3.Lerp(Rgb(70, 128, 104), Rgb(120, 170, 140), noise.Fractal(p * 5, 3));
        return Vector3.Lerp(metal, green, Patina(noise, p));
    }

    /// <summary>Bronze's metallic-roughness map: bare metal fairly smooth, the patina a rough mineral crust that is no metal.</summary>
    public static Vector3 BronzeMetalRough(Noise noise, float u, float v, float scale = 6)
    {
        var patina = Patina(noise, new Vector3(u, v, 0) * scale);
        return new Vector3(0, 0.35f + 0.45f * patina, 1 - patina);
    }

    /// <summary>How much of the surface the green corrosion covers at <paramref name="p"/>, 0 to 0.85.</summary>
    private static float Patina(Noise noise, Vector3 p) => 0.85f * Smooth(0.5f, 0.66f, noise.Fractal(p + new Vector3(11, 4, 2), 5));

    /// <summary>Bronze whose metalness and roughness follow its patina (the map carries both; the factors are 1).</summary>
    public static Surface BronzeSurface(string name, int seed) => new(name, Paint(256, 256, (u, v) => Bronze(new Noise(seed), u, v)), 1, 1)
    {
        MetalRoughness = Paint(256, 256, (u, v) => BronzeMetalRough(new Noise(seed), u, v)),
    };
}
