using Raylib_cs;
using Varesh.Desktop.Rendering;

namespace Varesh.Desktop.ThreeD;

/// <summary>
/// The painter's side of putting a frame's layer back (<see cref="Varesh.Runtime.Rendering.I3DPainter.RestoreLayer"/>):
/// whether it was put back this frame, and which part of the picture the draws in front of it
/// changed, from the boxes the scene declares. A draw before any declaration may have changed
/// anything, so the whole picture counts as changed then.
/// </summary>
internal sealed class LayerReuse
{
    private PixelRect? _changed;
    private bool _declared;

    public bool Restored { get; private set; }

    /// <summary>The part of the picture that differs from the restored layer; null: all of it, or no layer was restored.</summary>
    public PixelRect? Changed => Restored ? _changed : null;

    public void BeginFrame() => (Restored, _changed, _declared) = (false, null, false);

    public void Restore() => (Restored, _changed, _declared) = (true, default(PixelRect), false);

    public void Drawn()
    {
        if (Restored && !_declared) _changed = null;
    }

    /// <summary>The draws from now on lie inside <paramref name="screenBox"/> (<see cref="ScreenBox"/>); null: anywhere.</summary>
    public void Within(PixelRect? screenBox)
    {
        if (!Restored) return;
        _declared = true;
        if (_changed is not { } changed) return;
        if (screenBox is not { } box)
        {
            _changed = null;
            return;
        }
        _changed = changed.IsEmpty ? box
            : new PixelRect(Math.Min(changed.Left, box.Left), Math.Min(changed.Top, box.Top), Math.Max(changed.Right, box.Right), Math.Max(changed.Bottom, box.Bottom));
    }

    /// <summary>The pixels the box with these GL-space corners covers on the picture; null when part of it is at or behind the eye.</summary>
    public static PixelRect? ScreenBox(Vector3 min, Vector3 max, Matrix4x4 viewProjection, int width, int height)
    {
        var (left, top, right, bottom) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        for (var corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(p, 1), viewProjection);
            // A corner at or behind the eye has no place on the picture.
            if (!(clip.W >= 1e-3f) || !float.IsFinite(clip.X) || !float.IsFinite(clip.Y)) return null;
            var (x, y) = ((clip.X / clip.W + 1) / 2 * width, (1 - clip.Y / clip.W) / 2 * height);
            (left, top, right, bottom) = (MathF.Min(left, x), MathF.Min(top, y), MathF.Max(right, x), MathF.Max(bottom, y));
        }
        return new PixelRect((int)MathF.Floor(Math.Clamp(left, -1, width + 1)), (int)MathF.Floor(Math.Clamp(top, -1, height + 1)),
            (int)MathF.Ceiling(Math.Clamp(right, -1, width + 1)), (int)MathF.Ceiling(Math.Clamp(bottom, -1, height + 1)));
    }

    /// <summary>The view and projection raylib draws <paramref name="camera"/> with on a picture of <paramref name="aspect"/> (row-vector convention).</summary>
    public static Matrix4x4 ViewProjection(Camera3D camera, float aspect, float near, float far) =>
        Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up)
        * Matrix4x4.CreatePerspectiveFieldOfView(camera.FovY * MathF.PI / 180, aspect, near, far);
}
