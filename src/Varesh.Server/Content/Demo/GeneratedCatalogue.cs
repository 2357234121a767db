using System.Numerics;

namespace Varesh.Server.Content.Demo;

/// <summary>The demo catalogue made in code, for a server whose repository ships no content yet.</summary>
internal static class GeneratedCatalogue
{
    public static IEnumerable<ProductInput> Products()
    {
        yield return Product("Stele", "Standing Stone",
            "A carved standing stone that once marked the boundary of the sacred precinct.",
            sides: 4, bottom: 0.35f, top: 0.3f, height: 1.6f, colour: (150, 140, 125), background: (60, 80, 110));
        yield return Product("Bowl", "Offering Bowl",
            "A wide bronze bowl for offerings, found beside the eastern altar.",
            sides: 12, bottom: 0.3f, top: 0.5f, height: 0.35f, colour: (176, 110, 60), background: (40, 90, 70));
        yield return Product("Obelisk", "Guardian Obelisk",
            "A slender obelisk that stood at the gate, its tip once covered in gold.",
            sides: 4, bottom: 0.2f, top: 0f, height: 2.4f, colour: (205, 180, 120), background: (100, 50, 60));
    }

    private static ProductInput Product(string name, string header, string description, int sides, float bottom, float top, float height,
        (byte R, byte G, byte B) colour, (byte R, byte G, byte B) background)
    {
        var model = DemoModel.Frustum(name, sides, bottom, top, height, new Vector4(colour.R / 255f, colour.G / 255f, colour.B / 255f, 1));
        var thumbnail = DemoThumbnail.Outline(bottom, top, height, colour, background);
        return new ProductInput(name, header, description, model, thumbnail);
    }
}
