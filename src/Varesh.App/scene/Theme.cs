namespace Varesh.App.Scene;

/// <summary>The app's look: a warm parchment ground, ink text, terracotta and deep teal accents.</summary>
internal static class Theme
{
    public static readonly Rgba Ground = Rgba.Hex("#f6f1e9");
    public static readonly Rgba Card = Rgba.Hex("#ffffff");
    public static readonly Rgba Ink = Rgba.Hex("#1f2430");
    public static readonly Rgba Muted = Rgba.Hex("#6b6f7b");
    public static readonly Rgba Line = Rgba.Hex("#e4dccf");
    public static readonly Rgba Accent = Rgba.Hex("#c0573e");
    public static readonly Rgba AccentSoft = Rgba.Hex("#f3ddd5");
    public static readonly Rgba Deep = Rgba.Hex("#17343f");
    public static readonly Rgba DeepSoft = Rgba.Hex("#24505f");
    public static readonly Rgba OnDeep = Rgba.Hex("#f6f1e9");
    public static readonly Rgba Error = Rgba.Hex("#c62f2f");
    public static readonly Rgba Success = Rgba.Hex("#2e7d5b");
    public static readonly Rgba Scrim = new(16, 20, 28, 150);

    public const float Title = 68;
    public const float Heading = 44;
    public const float Subheading = 32;
    public const float Body = 28;
    public const float Caption = 22;

    public const float Margin = 40;
    public const float Radius = 24;
    public const float ButtonHeight = 96;
    public const float FieldHeight = 92;
}
