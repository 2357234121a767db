using System.Numerics;
using Raylib_cs;
using Varesh.Desktop.ThreeD.Environment;

namespace Varesh.Desktop.Tests.ThreeD.Environment;

/// <summary>
/// A unit sphere at GL world's origin seen from +z (screen right is +x, up is +y) or from
/// another side, shaded only by an environment: its diffuse light on a white surface, or its
/// prefiltered reflection. Window thread.
/// </summary>
internal sealed class SphereProbe : IDisposable
{
    public const int Size = 64;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        out vec3 normal;
        out vec3 position;
        void main() { normal = vertexNormal; position = vertexPosition; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string Fragment = "#version 330\n" + EnvironmentLighting.ShaderSource + """
        in vec3 normal;
        in vec3 position;
        uniform int mirror;
        uniform float roughness;
        uniform vec3 eye;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(normal);
            vec3 v = normalize(eye - position);
            vec3 c = mirror == 1 ? specularRadiance(reflect(-v, n), roughness) : diffuseIrradiance(n, 1.0);
            finalColor = vec4(c, 1.0);
        }
        """;

    private readonly Vector3 _eye;
    private readonly Shader _shader;
    private readonly EnvironmentUniforms _uniforms;
    private readonly Raylib_cs.Mesh _sphere = Raylib.GenMeshSphere(1, 48, 48);
    private readonly RenderTexture2D _target = Raylib.LoadRenderTexture(Size, Size);
    private Material _material = Raylib.LoadMaterialDefault();

    /// <param name="from">The way the camera looks from (GL world); +z when not given. Up is always +y.</param>
    public SphereProbe(Vector3? from = null)
    {
        _eye = Vector3.Normalize(from ?? Vector3.UnitZ) * 3.2f;
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _uniforms = new EnvironmentUniforms(_shader);
        _material.Shader = _shader;
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "eye"), _eye, ShaderUniformDataType.Vec3);
    }

    /// <summary>The sphere's pixels, top row first, as linear values (clamped to 0..1).</summary>
    public Func<int, int, Vector3> Render(EnvironmentLighting lighting, bool mirror = false, float roughness = 0)
    {
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "mirror"), mirror ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "roughness"), roughness, ShaderUniformDataType.Float);
        _uniforms.Apply(lighting, _material);
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginMode3D(new Camera3D(_eye, Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective));
        Raylib.DrawMesh(_sphere, _material, Matrix4x4.Identity);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        var pixels = new Vector3[Size * Size];
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                // Render targets read back bottom row first.
                var c = Raylib.GetImageColor(image, x, Size - 1 - y);
                pixels[y * Size + x] = new Vector3(c.R, c.G, c.B) / 255f;
            }
        Raylib.UnloadImage(image);
        return (x, y) => pixels[y * Size + x];
    }

    /// <summary>Whether (x, y) is well inside the sphere's disc.</summary>
    public static bool OnSphere(int x, int y)
    {
        // A unit sphere 3.2 away under a 45° view spans about 0.73 of the target's height.
        var r = Size * 0.73f / 2;
        var d = new Vector2(x + 0.5f - Size / 2f, y + 0.5f - Size / 2f);
        return d.Length() < r * 0.9f;
    }

    public unsafe void Dispose()
    {
        Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadShader(_shader);
        Raylib.MemFree(_material.Maps);
    }
}
