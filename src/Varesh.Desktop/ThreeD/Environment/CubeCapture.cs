using Raylib_cs;

namespace Varesh.Desktop.ThreeD.Environment;

/// <summary>Draws one cube face of the scene: the face's target bound, its camera set. The painter does it with its own meshes and materials.</summary>
internal delegate void CubeFaceDrawer(RenderTexture2D face, Camera3D camera, Action<I3DPainter> draw);

/// <summary>
/// Where the scene is drawn into a small half-float cube map from one point, one face at a time,
/// each face queued for reading back as soon as it is drawn (<see cref="FaceReadback"/>). Made
/// once and used for every capture in turn, so a capture makes no GL object. Faces come out as
/// <see cref="CubeFaces"/> says: a 90° camera along each face's forward with its up.
/// </summary>
internal sealed class CubeCapture : IDisposable
{
    /// <summary>Texels a face: enough for the hall's walls, columns and door in a polished surface.</summary>
    public const int Size = 64;

    private readonly uint _cube;
    private readonly uint _framebuffer;
    private readonly FaceReadback _readback = new(Size);
    private Vector3 _eye;
    private int _faces;

    public CubeCapture(CubeMapGl gl)
    {
        _cube = gl.NewCube(Size, 1);
        _framebuffer = Rlgl.LoadFramebuffer();
        // The depth buffer goes with the framebuffer when that is unloaded.
        Rlgl.FramebufferAttach(_framebuffer, Rlgl.LoadTextureDepth(Size, Size, true), FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
    }

    public bool Drawn => _faces == 6;

    /// <summary>Starts a capture from <paramref name="glPosition"/>.</summary>
    public void Begin(Vector3 glPosition) => (_eye, _faces) = (glPosition, 0);

    /// <summary>Draws the next face and queues its reading.</summary>
    public void DrawFace(CubeFaceDrawer drawer, Action<I3DPainter> surroundings)
    {
        Rlgl.FramebufferAttach(_framebuffer, _cube, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.CubemapPositiveX + _faces, 0);
        var face = CubeFaces.All[_faces];
        var target = new RenderTexture2D { Id = _framebuffer, Texture = new Texture2D { Id = _cube, Width = Size, Height = Size, Mipmaps = 1 } };
        drawer(target, new Camera3D(_eye, _eye + face.Forward, face.Up, 90, CameraProjection.Perspective), surroundings);
        _readback.Queue(_framebuffer, _faces++);
    }

    /// <summary>The drawn faces (linear light, as the painter draws captures) into level 0 of <paramref name="into"/> once read back; false, without waiting, until then.</summary>
    public bool TryRead(CubeImage into) => _readback.TryCopy(into);

    public void Dispose()
    {
        _readback.Dispose();
        Rlgl.UnloadFramebuffer(_framebuffer);
        Rlgl.UnloadTexture(_cube);
    }
}
