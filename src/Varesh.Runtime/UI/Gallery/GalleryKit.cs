/*
 * Creates the pieces that the gallery's cards are made of: the card frame with its title and body,
 * labels, captions and a picture computed pixel by pixel. Card and Caption both go through Text,
 * so label settings common to all three belong there.
 */
using Varesh.Runtime.UI.Elements;
using Varesh.Runtime.UI.Layout;
using Varesh.Runtime.UI.Text;

namespace Varesh.Runtime.UI.Gallery;

/// <summary>Small builders the gallery's sections share.</summary>
internal static class GalleryKit
{
    public const float CardPadding = 24;
    public const float TitleHeight = 44;

    /// <summary>A white rounded card with a bold title; its body is laid out inside the padding, under the title.</summary>
    public static UiElement Card(SceneObject parent, string name, string title, UiLayout layout)
    {
        var card = parent.CreateChild(name).AddComponent<Panel>();
        card.Layout = layout;
        card.Color = GalleryPalette.Card;
        card.CornerRadius = 24;
        card.OutlineColor = GalleryPalette.Hairline;
        card.OutlineWidth = 1.5f;
        // The title band spans 18 to 48 from the card's top, and the body starts at 60, which
        // leaves 12 units between them.
        Text(card.SceneObject, name + "Title", title, UiLayout.TopBand(18, 30, CardPadding, CardPadding), 24, GalleryPalette.Ink, FontWeight.Bold);
        var body = card.SceneObject.CreateChild(name + "Body").AddComponent<UiElement>();
        // The insets take 48 from the width and 80 from the height, so a card of 672 by 150 has a
        // body of 624 by 70. Callers' fixed positions rely on these numbers.
        body.Layout = UiLayout.Fill(CardPadding, TitleHeight + 16, CardPadding, CardPadding - 4);
        return body;
    }

    public static Label Text(SceneObject parent, string name, string text, UiLayout layout, float size, Rgba color, FontWeight weight = FontWeight.Regular)
    {
        var label = parent.CreateChild(name).AddComponent<Label>();
        label.Layout = layout;
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Weight = weight;
        return label;
    }

    /// <summary>A small grey caption over a control.</summary>
    public static Label Caption(SceneObject parent, string name, string text, UiLayout layout)
    {
        var label = Text(parent, name, text, layout, 20, GalleryPalette.Muted);
        label.Wrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        return label;
    }

    /// <summary>A picture of a soft diagonal gradient from <paramref name="from"/> to <paramref name="to"/>, with a round sun.</summary>
    public static Picture Gradient(int width, int height, Rgba from, Rgba to)
    {
        var picture = new Picture(width, height);
        var sunX = width * 0.7f;
        var sunY = height * 0.35f;
        var sunR = Math.Min(width, height) * 0.16f;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // The casts avoid integer division, which would give 0 for every pixel. The
                // average of both fractions runs from 0 at the first pixel to just under 1 at the
                // last.
                var t = (x / (float)width + y / (float)height) / 2;
                var c = Rgba.Lerp(from, to, t);
                var dx = x - sunX;
                var dy = y - sunY;
                // Comparing squares avoids a square root. At 320 by 180 the sun is centred on
                // (224, 63) with a radius of 28.8.
                if (dx * dx + dy * dy < sunR * sunR) c = Rgba.Lerp(c, Rgba.White, 0.75f);
                // One sine period across the width moves the edge of the darker area: at height
                // 180 it lies between 120.6 and 138.6. The sun ends at 0.51 of the height at most,
                // so the two blends never meet.
                if (y > height * 0.72f + MathF.Sin(x / (float)width * MathF.PI * 2) * height * 0.05f) c = Rgba.Lerp(c, Rgba.Black, 0.25f);
                picture.SetPixel(x, y, c);
            }
        return picture;
    }
}
