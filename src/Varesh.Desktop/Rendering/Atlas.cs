using System.Runtime.InteropServices;
using Raylib_cs;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// One texture holding everything the UI draws in flat colour: a solid block, corner masks and
/// glyphs, white with the shape in alpha, tinted when drawn. Sharing one texture lets a whole
/// screen of rectangles and text go out in few draw calls. When the sheet is full it is started
/// over; <see cref="Generation"/> tells the caches to forget what they placed.
/// </summary>
internal sealed class Atlas : IDisposable
{
    private const int SolidSize = 4;
    private readonly ShelfPacker _packer;
    private readonly Action _beforeStartOver;
    private byte[] _upload = [];

    /// <param name="beforeStartOver">Draws the quads already waiting, which still point into the sheet as it is.</param>
    public Atlas(Action beforeStartOver, int size = 2048)
    {
        _beforeStartOver = beforeStartOver;
        Size = size;
        _packer = new ShelfPacker(size, size);
        var image = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        Texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Glyphs and masks are drawn one texel to one pixel; filtering would only blur them.
        Raylib.SetTextureFilter(Texture, TextureFilter.Point);
        ReserveSolid();
    }

    public Texture2D Texture { get; }

    /// <summary>Texels a side.</summary>
    public int Size { get; }

    /// <summary>Bumped each time the sheet starts over.</summary>
    public int Generation { get; private set; }

    /// <summary>The middle of the solid block: sampling it anywhere gives full coverage.</summary>
    public Rectangle Solid { get; } = new(1, 1, SolidSize - 2, SolidSize - 2);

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
        ReserveSolid();
        Generation++;
    }

    private void ReserveSolid()
    {
        var solid = new byte[SolidSize * SolidSize];
        Array.Fill(solid, (byte)255);
        var place = _packer.Place(SolidSize, SolidSize)!.Value;
        Upload(new AtlasRegion(place.X, place.Y, SolidSize, SolidSize), solid);
    }

    private unsafe void Upload(AtlasRegion region, ReadOnlySpan<byte> alpha)
    {
        var count = region.Width * region.Height;
        if (_upload.Length < count * 4) _upload = new byte[Math.Max(count * 4, _upload.Length * 2)];
        var rgba = MemoryMarshal.Cast<byte, uint>(_upload.AsSpan(0, count * 4));
        for (var i = 0; i < count; i++) rgba[i] = 0x00FFFFFFu | ((uint)alpha[i] << 24);
        fixed (byte* data = _upload)
            Raylib.UpdateTextureRec(Texture, new Rectangle(region.X, region.Y, region.Width, region.Height), data);
    }

    public void Dispose() => Raylib.UnloadTexture(Texture);
}
