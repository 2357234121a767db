using Raylib_cs;

namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>Draws one cube face of the scene: the face's target bound, its camera set. The painter does it with its own meshes and materials.</summary>
internal delegate void CubeFaceDrawer(RenderTexture2D face, Camera3D camera, Action<I3DPainter> draw);

/// <summary>
/// The scene drawn into a small half-float cube map from one point, a few faces a frame, then
/// read back for <see cref="CapturedLight"/> to work on beside the frames. Faces come out as
/// <see cref="CubeFaces"/> says: a 90° camera along each face's forward with its up.
/// </summary>
internal sealed class CubeCapture : IDisposable
{
    /// <summary>Texels a face: enough for the hall's walls, columns and door in a polished surface.</summary>
    public const int Size = 64;

    private readonly uint _cube;
    private readonly uint _framebuffer;
    private readonly Vector3 _eye;
    private int _faces;

    public CubeCapture(CubeMapGl gl, Vector3 glPosition)
    {
        _eye = glPosition;
        _cube = gl.NewCube(Size, 1);
        _framebuffer = Rlgl.LoadFramebuffer();
        // The depth buffer goes with the framebuffer when that is unloaded.
        Rlgl.FramebufferAttach(_framebuffer, Rlgl.LoadTextureDepth(Size, Size, true), FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
    }

    public bool Drawn => _faces == 6;

    /// <summary>Draws the next <paramref name="count"/> faces.</summary>
    public void DrawFaces(int count, CubeFaceDrawer drawer, Action<I3DPainter> surroundings)
    {
        for (var end = Math.Min(6, _faces + count); _faces < end; _faces++)
        {
            Rlgl.FramebufferAttach(_framebuffer, _cube, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.CubemapPositiveX + _faces, 0);
            var face = CubeFaces.All[_faces];
            var target = new RenderTexture2D { Id = _framebuffer, Texture = new Texture2D { Id = _cube, Width = Size, Height = Size, Mipmaps = 1 } };
            drawer(target, new Camera3D(_eye, _eye + face.Forward, face.Up, 90, CameraProjection.Perspective), surroundings);
        }
    }

    /// <summary>The drawn faces (linear light, as the painter draws captures), with room for their mip levels.</summary>
    public CubeImage Read(CubeMapGl gl)
    {
        var image = new CubeImage(Size, EnvironmentMaps.Levels(Size, 1));
        for (var face = 0; face < 6; face++) gl.Read(_cube, face, 0, image.Face(0, face));
        return image;
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(_framebuffer);
        Rlgl.UnloadTexture(_cube);
    }
}
