using System.Text.Json.Nodes;
using SkiaSharp;
using Varesh.Content.Imaging;

namespace Varesh.Server.Content.Publishing;

/// <summary>
/// Every picture a published model's textures use is one the app reads: a PNG or JPEG within
/// the app's decoder's limits. WebP is decoded at publish (the app does not read it) into PNG,
/// or JPEG where an opaque picture's PNG would swell the package; a picture larger than the app
/// takes is shrunk to fit, with a note; anything else is refused by name.
/// </summary>
internal static class Textures
{
    private const string Webp = "EXT_texture_webp";

    /// <summary>A PNG this many times its WebP is given as JPEG instead, when the picture is opaque and the JPEG is smaller.</summary>
    private const int PngGrowthAllowed = 2;

    private const int JpegQuality = 92;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> JpegStart => [0xFF, 0xD8, 0xFF];

    private static ReadOnlySpan<byte> Ktx2Start => [0xAB, 0x4B, 0x54, 0x58, 0x20, 0x32, 0x30]; // "«KTX 20"

    public static bool FromWebp(GltfContainer container, string source, List<string> notes)
    {
        if (!container.Uses(Webp)) return false;
        var images = container.Array("images");
        var converted = new HashSet<int>();
        foreach (var texture in container.Array("textures").OfType<JsonObject>())
        {
            if (GltfContainer.Index(texture["extensions"]?[Webp]?["source"]) is not { } index) continue;
            DropWebp(texture);
            if (texture["source"] is not null) continue; // the file has a PNG or JPEG beside the WebP: use that
            if (converted.Add(index))
            {
                if (images.ElementAtOrDefault(index) is not JsonObject image) throw new FormatException($"a texture names image {index}, which is not there");
                var webp = container.Image(image, index);
                using var codec = SKCodec.Create(new SKMemoryStream(webp.ToArray()));
                using var bitmap = codec is null ? null : SKBitmap.Decode(codec);
                if (bitmap is null) throw new ContentException($"The model {source} has a WebP texture ({Label(image, index)}) that cannot be decoded; save it again as PNG or JPEG.");
                var (bytes, mime) = Encode(bitmap, codec!.Info.AlphaType == SKAlphaType.Opaque, webp.Length * (long)PngGrowthAllowed);
                if (mime == "image/jpeg") notes.Add($"{Label(image, index)}: WebP given as JPEG, as a PNG would be more than {PngGrowthAllowed}× its size");
                Replace(container, image, bytes, mime);
            }
            texture["source"] = index;
        }
        container.RemoveExtension(Webp);
        return true;
    }

    /// <summary>
    /// Checks each picture a texture uses from its header: one larger than the app draws is
    /// shrunk to what it draws, and a model whose pictures would still be more than the app
    /// decodes for one model is refused before any is decoded.
    /// </summary>
    public static bool FitApp(GltfContainer container, string source, List<string> notes)
    {
        var budget = DecodeBudget.Default;
        var images = container.Array("images");
        var used = container.Array("textures").OfType<JsonObject>().Select(t => GltfContainer.Index(t["source"])).OfType<int>().Distinct().Order().ToList();
        var pictures = new List<(JsonObject Image, int Index, ReadOnlyMemory<byte> Bytes, int Width, int Height)>();
        foreach (var index in used)
        {
            if (images.ElementAtOrDefault(index) is not JsonObject image) throw new FormatException($"a texture names image {index}, which is not there");
            var bytes = container.Image(image, index);
            var label = Label(image, index);
            if (!bytes.Span.StartsWith(PngSignature) && !bytes.Span.StartsWith(JpegStart))
                throw new ContentException($"The model {source} has a texture the app cannot show: {label} is {Kind(bytes.Span)}. Save it as PNG or JPEG.");
            if (!PictureCodec.TryReadSize(bytes, out var width, out var height))
                throw new ContentException($"The model {source} has a texture the app cannot show: {label} is damaged. Save it again.");
            pictures.Add((image, index, bytes, width, height));
        }
        if (budget.Refusal(pictures.Select(p => p.Bytes)) is { } tooMuch)
            throw new ContentException($"The model {source} has textures the app cannot hold: {tooMuch}. " +
                "Make them fewer or smaller (gltf-transform resize --width 2048 --height 2048).");
        var changed = false;
        foreach (var (image, index, bytes, sourceWidth, sourceHeight) in pictures)
        {
            var (width, height) = budget.DecodedSize(sourceWidth, sourceHeight);
            if ((width, height) == (sourceWidth, sourceHeight)) continue;
            var label = Label(image, index);
            using var original = SKBitmap.Decode(bytes.Span)
                ?? throw new ContentException($"The model {source} has a texture the app cannot show: {label} is damaged. Save it again.");
            using var shrunk = original.Resize(new SKImageInfo(width, height, original.ColorType, original.AlphaType), new SKSamplingOptions(SKCubicResampler.Mitchell))
                ?? throw new ContentException($"The model {source} has a texture {label} too large to shrink; make it at most {budget.MaxSide} pixels a side.");
            var (encoded, mime) = bytes.Span.StartsWith(PngSignature) ? (Png(shrunk), "image/png") : (Jpeg(shrunk), "image/jpeg");
            Replace(container, image, encoded, mime);
            notes.Add($"{label}: shrunk from {sourceWidth} × {sourceHeight} to {width} × {height}, the most the app draws ({budget.MaxSide} a side)");
            changed = true;
        }
        return changed;
    }

    /// <summary>PNG, or JPEG when the picture is opaque and its PNG would be larger than <paramref name="pngBudget"/> and than the JPEG.</summary>
    private static (byte[] Bytes, string Mime) Encode(SKBitmap bitmap, bool opaque, long pngBudget)
    {
        var png = Png(bitmap);
        if (!opaque || png.Length <= pngBudget) return (png, "image/png");
        var jpeg = Jpeg(bitmap);
        return jpeg.Length < png.Length ? (jpeg, "image/jpeg") : (png, "image/png");
    }

    private static byte[] Png(SKBitmap bitmap)
    {
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static byte[] Jpeg(SKBitmap bitmap)
    {
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, JpegQuality);
        return data.ToArray();
    }

    private static void Replace(GltfContainer container, JsonObject image, byte[] bytes, string mime)
    {
        image.Remove("uri");
        image["bufferView"] = container.AddView(bytes);
        image["mimeType"] = mime;
    }

    private static void DropWebp(JsonObject texture)
    {
        if (texture["extensions"] is not JsonObject extensions) return;
        extensions.Remove(Webp);
        if (extensions.Count == 0) texture.Remove("extensions");
    }

    private static string Kind(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith(Ktx2Start) ? "a KTX2 picture, which the app does not read"
        : bytes.Length >= 12 && bytes.StartsWith("RIFF"u8) && bytes[8..12].SequenceEqual("WEBP"u8) ? "a WebP picture not marked as one (EXT_texture_webp)"
        : "neither PNG nor JPEG";

    /// <summary>How the report and refusals name an image: its index, and its name or file when it has one.</summary>
    public static string Label(JsonObject image, int index) =>
        (string?)image["name"] is { Length: > 0 } name ? $"image {index} \"{name}\""
        : (string?)image["uri"] is { } uri && !uri.StartsWith("data:", StringComparison.Ordinal) ? $"image {index} \"{uri}\""
        : $"image {index}";
}
