using static Varesh.ContentGenerator.Textures.Texture;

namespace Varesh.ContentGenerator.Site;

/// <summary>The hall's materials: stone floor slabs, ashlar walls, a coffered ceiling, dark wood.</summary>
internal static class SiteTextures
{
    /// <summary>Two by two slabs a metre square, each its own shade, with mortar between.</summary>
    public static Surface FloorSlabs() => new("FloorSlabs", Paint(512, 512, (u, v) =>
    {
        var noise = new Noise(301);
        var (cx, cy) = ((int)(u * 2), (int)(v * 2));
        var (fx, fy) = (u * 2 - cx, v * 2 - cy);
        var shade = 0.86f + 0.16f * noise.Hash(cx, cy);
        var stone = Stock.Limestone(noise, u * 0.7f, v * 0.7f) * shade * new Vector3(1.0f, 0.97f, 0.93f);
        var edge = MathF.Min(MathF.Min(fx, 1 - fx), MathF.Min(fy, 1 - fy));
        var joint = 1 - Smooth(0.006f, 0.014f, edge);
        return Vector3.Lerp(stone, Rgb(110, 100, 88), joint * 0.85f);
    }), 0, 0.85f);

    /// <summary>Courses of dressed blocks, every other course offset by half a block.</summary>
    public static Surface AshlarWall() => new("AshlarWall", Paint(512, 512, (u, v) =>
    {
        var noise = new Noise(302);
        var row = (int)(v * 8);
        var x = u * 4 + (row % 2) * 0.5f;
        var column = (int)x;
        var (fx, fy) = (x - column, v * 8 - row);
        var shade = 0.88f + 0.14f * noise.Hash(column, row, 7);
        var stone = Stock.Limestone(noise, u, v) * shade;
        var edge = MathF.Min(MathF.Min(fx, 1 - fx) / 2, MathF.Min(fy, 1 - fy));
        return Vector3.Lerp(stone, Rgb(150, 138, 118), (1 - Smooth(0.01f, 0.03f, edge)) * 0.7f);
    }), 0, 0.9f);

    public static Surface Ceiling() => new("Ceiling", Paint(256, 256, (u, v) =>
    {
        var noise = new Noise(303);
        var beam = MathF.Max(Band(u, 0, 0.12f, 0.01f), Band(u, 0.88f, 1f, 0.01f));
        var plaster = Rgb(214, 204, 186) * (0.94f + 0.08f * noise.Fractal(new Vector3(u, v, 0) * 6, 3));
        return Vector3.Lerp(plaster, Rgb(96, 70, 48), beam);
    }), 0, 0.95f);

    public static Surface DarkWood() => new("DarkWood", Paint(256, 256, (u, v) =>
    {
        var noise = new Noise(304);
        var grain = noise.Fractal(new Vector3(u * 2, v * 24, 0), 4);
        var rings = 0.5f + 0.5f * MathF.Sin((v * 40 + grain * 6) * MathF.PI);
        return Vector3.Lerp(Rgb(70, 44, 28), Rgb(112, 74, 46), rings * 0.6f + grain * 0.4f);
    }), 0, 0.7f);

    /// <summary>Light from the courtyard beyond the door.</summary>
    /// <summary>The sunlit courtyard beyond the door: far brighter than the hall, so it gives off its own light.</summary>
    public static Surface Courtyard() => new("Courtyard", Paint(64, 64, (u, v) => Vector3.Lerp(Rgb(236, 232, 222), Rgb(200, 210, 220), v)), 0, 1) { Emission = 2 };
}
