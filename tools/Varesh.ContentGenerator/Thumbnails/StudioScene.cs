using Varesh.ContentGenerator.Artefacts;
using Varesh.Runtime.Rendering;

namespace Varesh.ContentGenerator.Thumbnails;

/// <summary>
/// A model on a studio backdrop, seen from a three-quarter view, with a soft shadow under it.
/// Each frame is one sample of several that are averaged: the camera turns by a fraction of a
/// pixel (smooth edges) and the light comes from a slightly different point of a large lamp
/// (soft shading), or from the fill lamp on the other side.
/// </summary>
internal sealed class StudioScene : I3DScene
{
    public const int Samples = 16;
    private const int FillSamples = 4;
    private const float FieldOfView = 30;

    private Staging? _staging;
    private ThumbnailView _view = new();
    private Picture? _backdrop;

    public int Sample { get; set; }

    public void Show(Staging staging, ThumbnailView view, int size)
    {
        _staging = staging;
        _view = view;
        _backdrop = Backdrop(size, view);
    }

    public void Draw(I3DPainter painter)
    {
        if (_staging is not { } staging || _backdrop is null) return;
        painter.DrawBackdrop(_backdrop);

        var centre = (staging.Min + staging.Max) / 2;
        var radius = (staging.Max - staging.Min).Length() / 2;
        var distance = radius / MathF.Sin(FieldOfView * MathF.PI / 360) * 1.02f;
        var yaw = _view.Yaw * MathF.PI / 180;
        var pitch = _view.Pitch * MathF.PI / 180;
        // The model's front faces +z; the camera stands in front of it, turned and raised.
        var direction = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        var eye = centre + direction * distance;
        var pixel = 2 * distance * MathF.Tan(FieldOfView * MathF.PI / 360) / painter.Height;
        var (jx, jy) = Jitter(Sample);
        var rotation = LookRotation(eye, centre, jx * pixel, jy * pixel);
        painter.SetCamera(eye, rotation, FieldOfView, distance * 0.05f, distance * 4);

        var fill = Sample >= Samples - FillSamples;
        painter.SetLight(LightDirection(yaw, fill), fill ? new Rgba(150, 160, 185) : new Rgba(255, 246, 228), new Rgba(92, 90, 96));
        Shadow(painter, staging);
        foreach (var (mesh, world) in staging.Meshes) painter.DrawMesh(mesh, world);
    }

    /// <summary>Sub-pixel offsets on a rotated grid, so the samples cover the pixel evenly.</summary>
    private static (float X, float Y) Jitter(int sample)
    {
        var (gx, gy) = (sample % 4, sample / 4);
        var x = (gx + 0.5f) / 4 - 0.5f;
        var y = (gy + 0.5f) / 4 - 0.5f;
        const float turn = 0.4636f; // atan(1/2): no two samples share a row or a column
        return (x * MathF.Cos(turn) - y * MathF.Sin(turn), x * MathF.Sin(turn) + y * MathF.Cos(turn));
    }

    /// <summary>The key lamp above and to the left of the camera, spread over a disc; the fill low on the right.</summary>
    private Vector3 LightDirection(float yaw, bool fill)
    {
        var side = fill ? yaw + 1.9f : yaw - 0.85f;
        var height = fill ? 0.25f : 1.1f;
        var spread = fill ? 0 : 0.22f * MathF.Sqrt((Sample + 0.5f) / (Samples - FillSamples));
        var angle = Sample * 2.39996f; // the golden angle spreads the points over the disc
        var from = new Vector3(MathF.Sin(side), height, MathF.Cos(side));
        from = Vector3.Normalize(from) + spread * new Vector3(MathF.Cos(angle), MathF.Sin(angle), MathF.Sin(angle) * 0.5f);
        return -Vector3.Normalize(from);
    }

    /// <summary>Rings of faint shade under the model, darkest at the middle.</summary>
    private static void Shadow(I3DPainter painter, Staging staging)
    {
        var centre = (staging.Min + staging.Max) / 2;
        var extent = new Vector2(staging.Max.X - staging.Min.X, staging.Max.Z - staging.Min.Z) / 2;
        Span<Vector3> outline = stackalloc Vector3[48];
        for (var ring = 0; ring < 16; ring++)
        {
            var scale = 1.3f - ring * 0.045f;
            for (var i = 0; i < outline.Length; i++)
            {
                var angle = MathF.Tau * i / outline.Length;
                outline[i] = new Vector3(centre.X + extent.X * scale * MathF.Cos(angle), staging.Min.Y + 0.0005f, centre.Z + extent.Y * scale * MathF.Sin(angle));
            }
            painter.DrawPolygon(outline, new Rgba(30, 22, 14, 9));
        }
    }

    private static Quaternion LookRotation(Vector3 eye, Vector3 target, float right, float up)
    {
        var forward = Vector3.Normalize(target - eye);
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var top = Vector3.Cross(forward, side);
        forward = Vector3.Normalize(target + side * right + top * up - eye);
        side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        top = Vector3.Cross(forward, side);
        var basis = new Matrix4x4(side.X, side.Y, side.Z, 0, top.X, top.Y, top.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>Two tones from top to bottom, lighter behind the model.</summary>
    private static Picture Backdrop(int size, ThumbnailView view)
    {
        return Textures.Texture.Paint(size, size, (u, v) =>
        {
            var tone = Vector3.Lerp(view.BackgroundTop, view.BackgroundBottom, Textures.Texture.Smooth(0.1f, 1.0f, v));
            var glow = 1 - 0.22f * Math.Clamp(Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.45f)) * 1.3f, 0, 1);
            return tone * glow;
        });
    }
}
