using System.Runtime.InteropServices;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// The sheet holding the UI's shapes that are not plain rectangles: corner masks and glyphs,
/// white with the shape in alpha, tinted when drawn. It is the first layer of the UI's
/// texture layers, which its pictures share, so a whole screen of rectangles, text and pictures
/// goes out in few draw calls. When the sheet is full it is started over; <see cref="Generation"/>
/// tells the caches to forget what they placed.
/// </summary>
internal sealed class Atlas
{
    /// <summary>The layer of <see cref="TextureLayers"/> the sheet is.</summary>
    public const int Layer = 0;

    private readonly ShelfPacker _packer;
    private readonly Action _beforeStartOver;
    private readonly TextureLayers _layers;
    private byte[] _upload = [];

    /// <param name="beforeStartOver">Draws the quads already waiting, which still point into the sheet as it is.</param>
    /// <param name="layers">Whose first layer the sheet is. Glyphs and masks are drawn one texel to one pixel, so its filtering never blurs them.</param>
    public Atlas(Action beforeStartOver, TextureLayers layers)
    {
        _beforeStartOver = beforeStartOver;
        _layers = layers;
        Size = layers.Size;
        _packer = new ShelfPacker(Size, Size);
        // White where nothing is, so a filtered edge only fades.
        layers.Fill(Layer, 0x00FFFFFFu);
    }

    /// <summary>Texels a side.</summary>
    public int Size { get; }

    /// <summary>Bumped each time the sheet starts over.</summary>
    public int Generation { get; private set; }

    /// <summary>Copies an alpha mask into the sheet; null if it cannot fit even in an empty sheet.</summary>
    public AtlasRegion? Add(int width, int height, ReadOnlySpan<byte> alpha)
    {
        var place = _packer.Place(width, height);
        if (place is null)
        {
            StartOver();
            place = _packer.Place(width, height);
            if (place is null) return null;
        }
        var region = new AtlasRegion(place.Value.X, place.Value.Y, width, height);
        if (width > 0 && height > 0) Upload(region, alpha);
        return region;
    }

    private void StartOver()
    {
        _beforeStartOver();
        _packer.Reset();
        Generation++;
    }

    private unsafe void Upload(AtlasRegion region, ReadOnlySpan<byte> alpha)
    {
        var count = region.Width * region.Height;
        if (_upload.Length < count * 4) _upload = new byte[Math.Max(count * 4, _upload.Length * 2)];
        var rgba = MemoryMarshal.Cast<byte, uint>(_upload.AsSpan(0, count * 4));
        for (var i = 0; i < count; i++) rgba[i] = 0x00FFFFFFu | ((uint)alpha[i] << 24);
        fixed (byte* data = _upload) _layers.Upload(Layer, region.X, region.Y, region.Width, region.Height, data);
    }
}
