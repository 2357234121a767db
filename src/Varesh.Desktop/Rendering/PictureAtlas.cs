using System.Runtime.InteropServices;

namespace Varesh.Desktop.Rendering;

/// <summary>
/// Pages of small UI pictures (thumbnails, icons), each a layer of the UI's texture layers after
/// the sheet, so a screen of them and its text draws from one texture instead of switching for
/// each. Each picture sits in a border of its own edge pixels, so filtering at its edges reads
/// what a clamped texture of its own would. A picture is uploaded again in place when its version
/// changes; pictures not drawn for a while give their place up, and a page holding none gives its
/// layer back for the next page. Larger pictures, and any once the layers are full, keep textures
/// of their own.
/// </summary>
internal sealed class PictureAtlas(TextureLayers layers, int keepFrames = 600)
{
    /// <summary>The largest side a picture may have to go in a page.</summary>
    public const int MaxSide = 512;

    private const int Border = 1;

    private readonly List<Page> _pages = [];
    private readonly Stack<int> _freeLayers = [];
    private readonly Dictionary<Picture, Slot> _slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<Picture> _stale = [];
    private byte[] _upload = [];

    public int PageSize => layers.Size;

    public int PageCount => _pages.Count;

    /// <summary>
    /// The page's layer and the picture's place in it, marked drawn in <paramref name="frame"/>,
    /// and whether every pixel of it is opaque; false when it keeps a texture of its own.
    /// </summary>
    public bool TryGet(Picture picture, long frame, out int layer, out AtlasRegion region, out bool opaque)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(_slots, picture);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref slot))
        {
            if (slot.Version != picture.Version)
            {
                slot.Opaque = Upload(slot.Page, slot.Region, picture);
                slot.Version = picture.Version;
            }
            slot.LastDrawn = frame;
            (layer, region, opaque) = (slot.Page.Layer, slot.Region, slot.Opaque);
            return true;
        }
        (layer, region, opaque) = (0, default, false);
        if (picture.Width is 0 or > MaxSide || picture.Height is 0 or > MaxSide || Place(picture) is not { } placed) return false;
        _slots[picture] = placed with { LastDrawn = frame };
        (layer, region, opaque) = (placed.Page.Layer, placed.Region, placed.Opaque);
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
            _freeLayers.Push(page.Layer);
            _pages.Remove(page);
        }
    }

    private Slot? Place(Picture picture)
    {
        var (w, h) = (picture.Width + 2 * Border, picture.Height + 2 * Border);
        foreach (var page in _pages)
            if (page.Packer.Place(w, h) is { } at) return Put(page, at, picture);
        if (!_freeLayers.TryPop(out var layer))
        {
            if (!layers.TryGrow()) return null;
            layer = layers.Count - 1;
        }
        var fresh = new Page(layers.Size, layer);
        _pages.Add(fresh);
        return fresh.Packer.Place(w, h) is { } first ? Put(fresh, first, picture) : null;
    }

    private Slot Put(Page page, (int X, int Y) at, Picture picture)
    {
        var region = new AtlasRegion(at.X + Border, at.Y + Border, picture.Width, picture.Height);
        page.Pictures++;
        var opaque = Upload(page, region, picture);
        return new Slot(page, region, picture.Version, 0, opaque);
    }

    /// <summary>Copies the picture into its place with its edge rows and columns repeated once around it; true when it has no translucent pixel.</summary>
    private unsafe bool Upload(Page page, AtlasRegion region, Picture picture)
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
        fixed (byte* data = _upload) layers.Upload(page.Layer, region.X - Border, region.Y - Border, pw, ph, data);
        return IsOpaque(source);
    }

    private static bool IsOpaque(ReadOnlySpan<uint> rgba)
    {
        // Alpha is the high byte of each little-endian pixel, so an opaque one is at least 0xFF000000.
        foreach (var pixel in rgba)
            if (pixel < 0xFF000000u) return false;
        return true;
    }

    private sealed class Page(int size, int layer)
    {
        public ShelfPacker Packer { get; } = new(size, size, padding: 0);

        public int Layer { get; } = layer;

        public int Pictures { get; set; }
    }

    private record struct Slot(Page Page, AtlasRegion Region, int Version, long LastDrawn, bool Opaque);
}
