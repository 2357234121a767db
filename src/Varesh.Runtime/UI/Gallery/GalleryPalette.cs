/*
 * Holds the colours that the gallery's builders share as read-only values, so a change here
 * reaches each card that uses the colour.
 */
namespace Varesh.Runtime.UI.Gallery;

/// <summary>The gallery's restrained palette: cool greys, one blue accent, red for errors.</summary>
internal static class GalleryPalette
{
    public static readonly Rgba Background = Rgba.Hex("#f3f5f9");
    public static readonly Rgba Card = Rgba.White;
    public static readonly Rgba Ink = Rgba.Hex("#1c1f26");
    public static readonly Rgba Muted = Rgba.Hex("#6b7280");
    /// <summary>
    /// Outlines the cards and also fills the frame behind the wide picture in GalleryMedia.Images.
    /// </summary>
    public static readonly Rgba Hairline = Rgba.Hex("#e3e7ee");
    public static readonly Rgba Accent = Rgba.Hex("#2f6feb");
    public static readonly Rgba AccentSoft = Rgba.Hex("#e8f0fe");
    public static readonly Rgba Teal = Rgba.Hex("#0f9d8a");
    public static readonly Rgba Amber = Rgba.Hex("#f2a93b");
    public static readonly Rgba Rose = Rgba.Hex("#e0546b");
}
