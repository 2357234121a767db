using System.Runtime.InteropServices;
using Raylib_cs;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// Pages of small UI pictures (thumbnails, icons), so a screen of them draws from one texture
/// instead of switching for each. Each picture sits in a border of its own edge pixels, so
/// filtering at its edges reads what a clamped texture of its own would. A picture is uploaded
/// again in place when its version changes; pictures not drawn for a while give their place up,
/// and a page holding none is unloaded. Larger pictures, and any once the pages are full, keep
/// textures of their own.
/// </summary>
internal sealed class PictureAtlas(int pageSize = 2048, int maxPages = 4, int keepFrames = 600) : IDisposable
{
    /// <summary>The largest side a picture may have to go in a page.</summary>
    public const int MaxSide = 512;

    private const int Border = 1;

    private readonly List<Page> _pages = [];
    private readonly Dictionary<Picture, Slot> _slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<Picture> _stale = [];
    private byte[] _upload = [];

    public int PageSize => pageSize;

    public int PageCount => _pages.Count;

    /// <summary>The page texture and the picture's place in it, marked drawn in <paramref name="frame"/>; false when it keeps a texture of its own.</summary>
    public bool TryGet(Picture picture, long frame, out uint texture, out AtlasRegion region)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(_slots, picture);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref slot))
        {
            if (slot.Version != picture.Version)
            {
                Upload(slot.Page, slot.Region, picture);
                slot.Version = picture.Version;
            }
            slot.LastDrawn = frame;
            (texture, region) = (slot.Page.Texture.Id, slot.Region);
            return true;
        }
        (texture, region) = (0, default);
        if (picture.Width is 0 or > MaxSide || picture.Height is 0 or > MaxSide || Place(picture) is not { } placed) return false;
        _slots[picture] = placed with { LastDrawn = frame };
        (texture, region) = (placed.Page.Texture.Id, placed.Region);
        return true;
    }

    public void DropUnused(long frame)
    {
        _stale.Clear();
        foreach (var (picture, slot) in _slots)
            if (frame - slot.LastDrawn > keepFrames) _stale.Add(picture);
        foreach (var picture in _stale)
        {
            var page = _slots[picture].Page;
            _slots.Remove(picture);
            if (--page.Pictures > 0) continue;
            Raylib.UnloadTexture(page.Texture);
            _pages.Remove(page);
        }
    }

    private Slot? Place(Picture picture)
    {
        var (w, h) = (picture.Width + 2 * Border, picture.Height + 2 * Border);
        foreach (var page in _pages)
            if (page.Packer.Place(w, h) is { } at) return Put(page, at, picture);
        if (_pages.Count == maxPages) return null;
        var fresh = new Page(pageSize);
        _pages.Add(fresh);
        return fresh.Packer.Place(w, h) is { } first ? Put(fresh, first, picture) : null;
    }

    private Slot Put(Page page, (int X, int Y) at, Picture picture)
    {
        var region = new AtlasRegion(at.X + Border, at.Y + Border, picture.Width, picture.Height);
        page.Pictures++;
        Upload(page, region, picture);
        return new Slot(page, region, picture.Version, 0);
    }

    /// <summary>Copies the picture into its place with its edge rows and columns repeated once around it.</summary>
    private unsafe void Upload(Page page, AtlasRegion region, Picture picture)
    {
        var (w, h) = (picture.Width, picture.Height);
        var (pw, ph) = (w + 2 * Border, h + 2 * Border);
        if (_upload.Length < pw * ph * 4) _upload = new byte[pw * ph * 4];
        var source = MemoryMarshal.Cast<byte, uint>(picture.Pixels.AsSpan(0, w * h * 4));
        var padded = MemoryMarshal.Cast<byte, uint>(_upload.AsSpan(0, pw * ph * 4));
        for (var y = 0; y < ph; y++)
        {
            var row = source.Slice(Math.Clamp(y - Border, 0, h - 1) * w, w);
            var target = padded.Slice(y * pw, pw);
            row.CopyTo(target[Border..]);
            target[..Border].Fill(row[0]);
            target[(Border + w)..].Fill(row[w - 1]);
        }
        fixed (byte* data = _upload)
            Raylib.UpdateTextureRec(page.Texture, new Rectangle(region.X - Border, region.Y - Border, pw, ph), data);
    }

    public void Dispose()
    {
        foreach (var page in _pages) Raylib.UnloadTexture(page.Texture);
        _pages.Clear();
        _slots.Clear();
    }

    private sealed class Page
    {
        public Page(int size)
        {
            Packer = new ShelfPacker(size, size, padding: 0);
            var image = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
            Texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(Texture, TextureWrap.Clamp);
        }

        public ShelfPacker Packer { get; }

        public Texture2D Texture { get; }

        public int Pictures { get; set; }
    }

    private record struct Slot(Page Page, AtlasRegion Region, int Version, long LastDrawn);
}
