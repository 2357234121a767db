namespace Varesh.Desktop.Rendering;

/// <summary>
/// One array texture of square RGBA layers, filtered bilinearly and clamped at its edges: the UI's
/// shared sheet and its picture pages live in its layers, so a quad of any of them is one sample
/// of one texture and a screen of them is one draw call. It starts with one layer and grows a
/// layer at a time, copying the layers it has on the GPU. Main thread, with the window open.
/// </summary>
internal sealed unsafe class TextureLayers : IDisposable
{
    private const uint Texture2DArray = 0x8C1A;
    private const uint Rgba8 = 0x8058;
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;
    private const uint MinFilter = 0x2801;
    private const uint MagFilter = 0x2800;
    private const uint WrapS = 0x2802;
    private const uint WrapT = 0x2803;
    private const int Linear = 0x2601;
    private const int ClampToEdge = 0x812F;
    private const uint UnpackAlignment = 0x0CF5;
    private const int ClearRows = 64;

    private readonly delegate* unmanaged<int, uint*, void> _genTextures;
    private readonly delegate* unmanaged<int, uint*, void> _deleteTextures;
    private readonly delegate* unmanaged<uint, uint, void> _bindTexture;
    private readonly delegate* unmanaged<uint, uint, int, void> _texParameter;
    private readonly delegate* unmanaged<uint, int, uint, int, int, int, int, uint, uint, void*, void> _texImage3D;
    private readonly delegate* unmanaged<uint, int, int, int, int, int, int, int, uint, uint, void*, void> _texSubImage3D;
    private readonly delegate* unmanaged<uint, int, void> _pixelStore;
    private readonly delegate* unmanaged<uint, uint, int, int, int, int, uint, uint, int, int, int, int, int, int, int, void> _copyImage;

    private TextureLayers(Func<string, nint> find, int size, int maxLayers)
    {
        _genTextures = (delegate* unmanaged<int, uint*, void>)GlProcedures.Need(find, "glGenTextures");
        _deleteTextures = (delegate* unmanaged<int, uint*, void>)GlProcedures.Need(find, "glDeleteTextures");
        _bindTexture = (delegate* unmanaged<uint, uint, void>)GlProcedures.Need(find, "glBindTexture");
        _texParameter = (delegate* unmanaged<uint, uint, int, void>)GlProcedures.Need(find, "glTexParameteri");
        _texImage3D = (delegate* unmanaged<uint, int, uint, int, int, int, int, uint, uint, void*, void>)GlProcedures.Need(find, "glTexImage3D");
        _texSubImage3D = (delegate* unmanaged<uint, int, int, int, int, int, int, int, uint, uint, void*, void>)GlProcedures.Need(find, "glTexSubImage3D");
        _pixelStore = (delegate* unmanaged<uint, int, void>)GlProcedures.Need(find, "glPixelStorei");
        // Without image copies the array cannot grow: what does not fit keeps textures of its own.
        _copyImage = (delegate* unmanaged<uint, uint, int, int, int, int, uint, uint, int, int, int, int, int, int, int, void>)find("glCopyImageSubData");
        Size = size;
        MaxLayers = _copyImage == null ? 1 : maxLayers;
        Id = Allocate(1);
        Count = 1;
    }

    /// <summary>The layers of the current context; fails with the reason when GL lacks what arrays need.</summary>
    public static TextureLayers Create(int size, int maxLayers) =>
        GlProcedures.TryLookup(out var reason) is { } find
            ? new TextureLayers(find, size, maxLayers)
            : throw new InvalidOperationException($"The UI's textures cannot be made: {reason}");

    public uint Id { get; private set; }

    /// <summary>Texels a side of every layer.</summary>
    public int Size { get; }

    /// <summary>Layers there are now.</summary>
    public int Count { get; private set; }

    public int MaxLayers { get; }

    /// <summary>Adds a layer (what it holds is undefined until uploaded), keeping every layer there is; false at the limit.</summary>
    public bool TryGrow()
    {
        if (Count == MaxLayers) return false;
        var grown = Allocate(Count + 1);
        _copyImage(Id, Texture2DArray, 0, 0, 0, 0, grown, Texture2DArray, 0, 0, 0, 0, Size, Size, Count);
        var old = Id;
        _deleteTextures(1, &old);
        Id = grown;
        Count++;
        return true;
    }

    /// <summary>Fills a whole layer with one RGBA value (little-endian: R in the low byte).</summary>
    public void Fill(int layer, uint rgba)
    {
        var strip = new uint[Size * ClearRows];
        Array.Fill(strip, rgba);
        fixed (uint* p = strip)
            for (var y = 0; y < Size; y += ClearRows)
                Upload(layer, 0, y, Size, Math.Min(ClearRows, Size - y), (byte*)p);
    }

    /// <summary>Copies w × h RGBA texels, rows top down without gaps, into a layer at (x, y).</summary>
    public void Upload(int layer, int x, int y, int w, int h, byte* rgba)
    {
        if (w <= 0 || h <= 0) return;
        _bindTexture(Texture2DArray, Id);
        _pixelStore(UnpackAlignment, 1);
        _texSubImage3D(Texture2DArray, 0, x, y, layer, w, h, 1, Rgba, UnsignedByte, rgba);
        _bindTexture(Texture2DArray, 0);
    }

    /// <summary>Binds the array to the active texture unit (0 unbinds it).</summary>
    public void Bind(bool on) => _bindTexture(Texture2DArray, on ? Id : 0);

    private uint Allocate(int layers)
    {
        uint id;
        _genTextures(1, &id);
        _bindTexture(Texture2DArray, id);
        _texImage3D(Texture2DArray, 0, Rgba8, Size, Size, layers, 0, Rgba, UnsignedByte, null);
        _texParameter(Texture2DArray, MinFilter, Linear);
        _texParameter(Texture2DArray, MagFilter, Linear);
        _texParameter(Texture2DArray, WrapS, ClampToEdge);
        _texParameter(Texture2DArray, WrapT, ClampToEdge);
        _bindTexture(Texture2DArray, 0);
        return id;
    }

    public void Dispose()
    {
        var id = Id;
        if (id != 0) _deleteTextures(1, &id);
        Id = 0;
    }
}
