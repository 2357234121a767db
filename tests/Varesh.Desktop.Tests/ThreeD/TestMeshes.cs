using System.Drawing;
using System.Numerics;
using Varesh.Content.Models;
using Varesh.Runtime.Rendering;

namespace Varesh.Desktop.Tests.ThreeD;

/// <summary>Meshes and a scene for the 3D tests: the camera at the origin looks along +z.</summary>
internal static class TestMeshes
{
    /// <summary>A square facing the camera (its front towards -z), <paramref name="distance"/> metres ahead.</summary>
    public static Mesh Square(MeshMaterial material, float size = 1, bool withNormals = true, float distance = 2) => new(
        [new(-size / 2, -size / 2, distance), new(-size / 2, size / 2, distance), new(size / 2, size / 2, distance), new(size / 2, -size / 2, distance)],
        [0, 1, 2, 0, 2, 3],
        withNormals ? [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ] : null,
        [new(0, 1), new(0, 0), new(1, 0), new(1, 1)],
        material);

    /// <summary>A sphere of unit radius about the origin, its triangles wound to face outward.</summary>
    public static Mesh Sphere(MeshMaterial material, int rings = 24, int segments = 48)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var ring = 0; ring <= rings; ring++)
            for (var segment = 0; segment <= segments; segment++)
            {
                var (polar, azimuth) = (MathF.PI * ring / rings, 2 * MathF.PI * segment / segments);
                positions.Add(new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth)));
                uvs.Add(new Vector2(segment / (float)segments, ring / (float)rings));
            }
        var indices = new List<int>();
        void Triangle(int a, int b, int c)
        {
            // Clockwise from the front is where the cross product of the edges points the normal's way.
            var outward = Vector3.Dot(Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]), positions[a] + positions[b] + positions[c]) > 0;
            indices.AddRange(outward ? [a, b, c] : [a, c, b]);
        }
        for (var ring = 0; ring < rings; ring++)
            for (var segment = 0; segment < segments; segment++)
            {
                var i = ring * (segments + 1) + segment;
                var below = i + segments + 1;
                if (ring > 0) Triangle(i, i + 1, below);
                if (ring < rings - 1) Triangle(i + 1, below + 1, below);
            }
        return new Mesh([.. positions], [.. indices], [.. positions], [.. uvs], material);
    }

    /// <summary>Draws <paramref name="draw"/> into a <paramref name="size"/>-pixel square target shown at <paramref name="shown"/> pixels in the canvas's top left;
    /// <paramref name="backdrop"/>: the scene says it draws a backdrop first, as the AR view does.</summary>
    public static Picture Render(WindowThread window, Action<I3DPainter> draw, Rgba sky, int size = 100, int shown = 400, bool backdrop = false) => Canvas.Draw(window, list =>
        list.Target(new RectangleF(0, 0, shown, shown), new RenderTarget(size, size) { ClearColor = sky, Scene = new Scene(draw, backdrop) }, Rgba.White));

    public static void Camera(I3DPainter p) => p.SetCamera(Vector3.Zero, Quaternion.Identity, 60);

    public sealed class Scene(Action<I3DPainter> draw, bool backdrop = false) : I3DScene
    {
        public bool HasBackdrop => backdrop;

        public void Draw(I3DPainter painter) => draw(painter);
    }
}
