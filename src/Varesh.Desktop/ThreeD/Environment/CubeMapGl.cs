using Varesh.Desktop.Rendering;

namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>
/// The OpenGL calls for half-float cube maps that raylib does not make: storage for every mip
/// level, mipmaps of a cube, filling one face of one level, and seamless filtering across faces (without
/// it the blurred levels show the cube's edges). Found through <see cref="GlProcedures"/>.
/// Main thread, with the window open.
/// </summary>
internal sealed unsafe class CubeMapGl
{
    private const uint TextureCubeMap = 0x8513;
    private const uint CubeMapPositiveX = 0x8515;
    private const uint CubeMapSeamless = 0x884F;
    private const uint Rgba16F = 0x881A;
    private const uint Rgba = 0x1908;
    private const uint Float = 0x1406;
    private const uint MinFilter = 0x2801;
    private const uint MagFilter = 0x2800;
    private const uint Linear = 0x2601;
    private const uint LinearMipmapLinear = 0x2703;
    private const uint WrapS = 0x2802;
    private const uint WrapT = 0x2803;
    private const uint WrapR = 0x8072;
    private const uint ClampToEdge = 0x812F;
    private const uint BaseLevel = 0x813C;
    private const uint MaxLevel = 0x813D;
    private const uint UnpackAlignment = 0x0CF5;

    private static CubeMapGl? _loaded;

    private readonly delegate* unmanaged<int, uint*, void> _genTextures;
    private readonly delegate* unmanaged<uint, uint, void> _bindTexture;
    private readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> _texImage2D;
    private readonly delegate* unmanaged<uint, uint, int, void> _texParameteri;
    private readonly delegate* unmanaged<uint, void> _generateMipmap;
    private readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> _texSubImage2D;
    private readonly delegate* unmanaged<uint, void> _enable;
    private readonly delegate* unmanaged<uint, int, void> _pixelStore;

    private CubeMapGl(Func<string, nint> find)
    {
        _genTextures = (delegate* unmanaged<int, uint*, void>)GlProcedures.Need(find, "glGenTextures");
        _bindTexture = (delegate* unmanaged<uint, uint, void>)GlProcedures.Need(find, "glBindTexture");
        _texImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)GlProcedures.Need(find, "glTexImage2D");
        _texParameteri = (delegate* unmanaged<uint, uint, int, void>)GlProcedures.Need(find, "glTexParameteri");
        _generateMipmap = (delegate* unmanaged<uint, void>)GlProcedures.Need(find, "glGenerateMipmap");
        _texSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)GlProcedures.Need(find, "glTexSubImage2D");
        _enable = (delegate* unmanaged<uint, void>)GlProcedures.Need(find, "glEnable");
        _pixelStore = (delegate* unmanaged<uint, int, void>)GlProcedures.Need(find, "glPixelStorei");
    }

    /// <summary>The calls of the current context; throws when GL lacks them (no window, or a driver older than GL 3.3).</summary>
    public static CubeMapGl Get()
    {
        if (_loaded is not null) return _loaded;
        var find = GlProcedures.TryLookup(out var reason) ?? throw new InvalidOperationException($"Environment maps need OpenGL: {reason}.");
        _loaded = new CubeMapGl(find);
        _loaded._enable(CubeMapSeamless);
        return _loaded;
    }

    /// <summary>A half-float RGBA cube map with <paramref name="levels"/> mip levels, filtered across levels and faces; <paramref name="image"/>, when given, fills the levels it has.</summary>
    public uint NewCube(int size, int levels, CubeImage? image = null)
    {
        uint id;
        _genTextures(1, &id);
        _bindTexture(TextureCubeMap, id);
        for (var level = 0; level < levels; level++)
            for (var face = 0; face < 6; face++)
            {
                var side = Math.Max(1, size >> level);
                fixed (float* pixels = image is not null && level < image.Levels ? image.Face(level, face) : default)
                    _texImage2D(CubeMapPositiveX + (uint)face, level, (int)Rgba16F, side, side, 0, Rgba, Float, pixels);
            }
        _texParameteri(TextureCubeMap, MinFilter, (int)(levels > 1 ? LinearMipmapLinear : Linear));
        _texParameteri(TextureCubeMap, MagFilter, (int)Linear);
        _texParameteri(TextureCubeMap, WrapS, (int)ClampToEdge);
        _texParameteri(TextureCubeMap, WrapT, (int)ClampToEdge);
        _texParameteri(TextureCubeMap, WrapR, (int)ClampToEdge);
        _texParameteri(TextureCubeMap, BaseLevel, 0);
        _texParameteri(TextureCubeMap, MaxLevel, levels - 1);
        _bindTexture(TextureCubeMap, 0);
        return id;
    }

    /// <summary>Fills the smaller levels of a cube from its level 0.</summary>
    public void GenerateMipmaps(uint cube)
    {
        _bindTexture(TextureCubeMap, cube);
        _generateMipmap(TextureCubeMap);
        _bindTexture(TextureCubeMap, 0);
    }

    /// <summary>Fills one face of one level of a cube made by <see cref="NewCube"/> from RGBA floats (side² · 4 of them).</summary>
    public void Upload(uint cube, int face, int level, ReadOnlySpan<float> pixels)
    {
        var side = (int)Math.Sqrt(pixels.Length / 4);
        _bindTexture(TextureCubeMap, cube);
        _pixelStore(UnpackAlignment, 4);
        fixed (float* p = pixels) _texSubImage2D(CubeMapPositiveX + (uint)face, level, 0, 0, side, side, Rgba, Float, p);
        _bindTexture(TextureCubeMap, 0);
    }
}
