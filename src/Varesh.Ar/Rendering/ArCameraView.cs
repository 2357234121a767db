using Varesh.Content.Imaging;
using Varesh.Content.Models;
using Varesh.Runtime.Rendering;
using Varesh.Runtime.UI;

namespace Varesh.Ar.Rendering;

/// <summary>
/// One AR frame, drawn in this order: the site, the plane visuals, the shadows, the models.
/// Models are the mesh views of active 3D objects outside the canvas, each lit by the site as
/// seen from where it stands: a probe captured once when it is placed (and again should it move
/// away), as phone AR does. Nothing here allocates once each model's bounds and probe are known.
/// </summary>
internal sealed class ArCameraView : I3DScene
{
    public static readonly Rgba LightColour = new(190, 184, 172);
    public static readonly Rgba Ambient = new(94, 90, 86);

    /// <summary>How far the shadow spreads past the model's footprint.</summary>
    private const float ShadowSpread = 1.3f;

    /// <summary>How far (metres) the shadow is lifted above the model's lowest point.</summary>
    private const float ShadowLift = 0.002f;

    /// <summary>How far (metres) a model moves before the site is captured again around it.</summary>
    private const float RecaptureDistance = 0.25f;

    /// <summary>A square on the ground, darkest in the middle and fading to nothing at its circle's edge: one draw, smooth, cheap.</summary>
    internal static readonly Mesh ShadowMesh = MakeShadowMesh();

    private readonly Dictionary<Mesh, (Vector3 Min, Vector3 Max)> _bounds = new(ReferenceEqualityComparer.Instance);
    private readonly Vector3[] _polygon = new Vector3[Planes.ArPlane.MaxOutline];
    private readonly Dictionary<SceneObject, EnvironmentProbe> _probes = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _gone = [];
    private readonly Action<I3DPainter> _drawSite;
    private readonly ArCamera camera;
    private Site.VirtualSite? _site;

    public ArCameraView(ArCamera camera)
    {
        this.camera = camera;
        _drawSite = DrawSite;
    }

    /// <summary>The site stands in for the camera picture.</summary>
    public bool HasBackdrop => true;

    public void Draw(I3DPainter painter)
    {
        var device = camera.device;
        painter.SetCamera(device.Position, device.Rotation, device.VerticalFieldOfView, 0.05f, 80f);
        _site = ArWorld.Of(camera.Engine).Site;
        painter.SetLight(_site?.LightDirection ?? -Vector3.UnitY, LightColour, Ambient);
        painter.SetEnvironment(null);
        // The site and the planes on it stay as they were while the device holds still.
        var layer = CurrentLayer();
        if (!painter.RestoreLayer(layer))
        {
            DrawSite(painter);
            DrawPlanes(painter);
            painter.KeepLayer(layer);
        }
        var roots = camera.SceneObject.Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (!IsModel(roots[i]) || !ModelBounds(roots[i], out var min, out var max, out var holds)) continue;
            var (shadowMin, shadowMax) = ShadowBox(min, max);
            DrawWithin(painter, Vector3.Min(min, shadowMin), Vector3.Max(max, shadowMax), holds);
            DrawShadow(painter, min, max);
        }
        for (var i = 0; i < roots.Count; i++)
        {
            if (!IsModel(roots[i]) || !ModelBounds(roots[i], out var min, out var max, out var holds)) continue;
            DrawWithin(painter, min, max, holds);
            painter.SetEnvironment(Probe(roots[i], (min + max) / 2));
            DrawMeshes(painter, roots[i]);
        }
        painter.SetEnvironment(null);
    }

    /// <summary>Names what <see cref="DrawSite"/> and <see cref="DrawPlanes"/> draw: the site, and each shown plane's outline and colours.</summary>
    private ulong CurrentLayer()
    {
        var key = new LayerKey();
        key.Add((ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_site));
        key.Add((ulong)(_site?.Meshes.Count ?? 0));
        if (camera.planeManager is null) return key.Value;
        var planes = camera.planeManager.Tracked;
        for (var i = 0; i < planes.Count; i++)
        {
            if (!Shown(planes[i], out var opacity)) continue;
            var plane = planes[i];
            key.Add(plane.Height);
            key.Add(opacity);
            key.Add(plane.Visual.Fill);
            key.Add(plane.Visual.Line);
            key.Add(plane.Visual.LineWidth);
            var outline = plane.Outline;
            key.Add((ulong)outline.Length);
            for (var k = 0; k < outline.Length; k++) key.Add(outline[k]);
        }
        return key.Value;
    }

    private static bool Shown(Planes.ArPlane plane, out float opacity)
    {
        opacity = 0;
        if (!plane.SceneObject.ActiveInHierarchy || !plane.Visual.IsActiveAndEnabled) return false;
        opacity = plane.Visual.Opacity(plane.DetectedAt);
        return opacity > 0;
    }

    /// <summary>The site's meshes: the camera picture, and what a model's probe sees (never the models themselves).</summary>
    private void DrawSite(I3DPainter painter)
    {
        if (_site is not { } site) return;
        painter.SetBackdrop(true);
        for (var i = 0; i < site.Meshes.Count; i++) painter.DrawMesh(site.Meshes[i].Mesh, site.Meshes[i].World);
        painter.SetBackdrop(false);
    }

    /// <summary>The probe of the model at <paramref name="root"/>, centred in its bounds; a new one when it is new or has moved.</summary>
    private EnvironmentProbe? Probe(SceneObject root, Vector3 centre)
    {
        if (_site is null) return null;
        if (_probes.TryGetValue(root, out var probe) && Vector3.Distance(probe.Position, centre) < RecaptureDistance) return probe;
        ForgetRemovedModels();
        return _probes[root] = EnvironmentProbe.Capture(centre, _drawSite);
    }

    /// <summary>The probe lighting the model at <paramref name="root"/>, once it has been drawn.</summary>
    internal EnvironmentProbe? ProbeOf(SceneObject root) => _probes.GetValueOrDefault(root);

    private void ForgetRemovedModels()
    {
        _gone.Clear();
        foreach (var root in _probes.Keys)
            if (root.IsDestroyed) _gone.Add(root);
        foreach (var root in _gone) _probes.Remove(root);
    }

    private void DrawPlanes(I3DPainter painter)
    {
        if (camera.planeManager is null) return;
        var planes = camera.planeManager.Tracked;
        for (var i = 0; i < planes.Count; i++)
        {
            var plane = planes[i];
            if (!Shown(plane, out var opacity)) continue;
            var visual = plane.Visual;
            var outline = plane.Outline;
            var y = plane.Height + 0.004f;
            for (var k = 0; k < outline.Length; k++) _polygon[k] = new Vector3(outline[k].X, y, outline[k].Y);
            var loop = _polygon.AsSpan(0, outline.Length);
            painter.DrawPolygon(loop, visual.Fill.WithAlpha(opacity));
            painter.DrawOutline(loop, visual.LineWidth, visual.Line.WithAlpha(opacity));
        }
    }

    /// <summary>
    /// Soft shade under the model's footprint, darkest in the middle. Blended, so it is drawn
    /// after the models without writing depth: lifted clear of the ground, it never hides the
    /// model's own base.
    /// </summary>
    private static void DrawShadow(I3DPainter painter, Vector3 min, Vector3 max)
    {
        var centre = (min + max) / 2;
        var radius = new Vector2(max.X - min.X, max.Z - min.Z) / 2 * ShadowSpread;
        painter.DrawMesh(ShadowMesh, Matrix4x4.CreateScale(radius.X, 1, radius.Y) * Matrix4x4.CreateTranslation(centre.X, min.Y + ShadowLift, centre.Z));
    }

    /// <summary>The box the shadow of a model in <paramref name="min"/>–<paramref name="max"/> covers.</summary>
    private static (Vector3 Min, Vector3 Max) ShadowBox(Vector3 min, Vector3 max)
    {
        var centre = (min + max) / 2;
        var radius = new Vector3(max.X - min.X, 0, max.Z - min.Z) / 2 * ShadowSpread;
        var ground = new Vector3(centre.X, min.Y + ShadowLift, centre.Z);
        return (ground - radius, ground + radius);
    }

    private static Mesh MakeShadowMesh()
    {
        const int size = 64;
        var shade = new Picture(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                var t = Math.Clamp(1 - r, 0, 1);
                shade.SetPixel(x, y, new Rgba(20, 16, 12, (byte)(MathF.Round(185 * t * t * (3 - 2 * t)))));
            }
        return new Mesh(
            [new(-1, 0, -1), new(-1, 0, 1), new(1, 0, 1), new(1, 0, -1)],
            [0, 1, 2, 0, 2, 3],
            uvs: [new(0, 1), new(0, 0), new(1, 0), new(1, 1)],
            material: new MeshMaterial { Texture = shade, Unlit = true, DoubleSided = true, AlphaMode = AlphaMode.Blend });
    }

    /// <summary>3D objects are those outside the canvas; the canvas's own tree is never walked.</summary>
    private static bool IsModel(SceneObject root) => root.ActiveInHierarchy && root.GetComponent<IScreenElement>() is null;

    private static void DrawMeshes(I3DPainter painter, SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not MeshView { Mesh: { } mesh, IsActiveAndEnabled: true } view) continue;
            if (view.Pose is { } pose) painter.DrawMesh(mesh, obj.LocalToWorld, pose);
            else painter.DrawMesh(mesh, obj.LocalToWorld);
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) DrawMeshes(painter, children[i]);
    }

    /// <summary>
    /// An animated model's box over its whole animation, so its shadow never shrinks from under it; else
    /// the box of what it draws now. <paramref name="holds"/>: the box holds every pixel the model draws,
    /// which the box at rest of a model that moves (skinned, morphed or animated) need not.
    /// </summary>
    private bool ModelBounds(SceneObject root, out Vector3 min, out Vector3 max, out bool holds)
    {
        var animator = root.GetComponent<ModelAnimator>();
        holds = true;
        if (animator is not null && animator.WorldBounds(out min, out max)) return true;
        holds = animator is null;
        return Bounds(root, out min, out max);
    }

    /// <summary>Tells the painter where what follows lies, or that it may lie anywhere.</summary>
    private static void DrawWithin(I3DPainter painter, Vector3 min, Vector3 max, bool holds)
    {
        if (holds) painter.DrawWithin(min, max);
        else painter.DrawWithin(new Vector3(float.NegativeInfinity), new Vector3(float.PositiveInfinity));
    }

    /// <summary>The world box of every mesh under <paramref name="root"/>; false when it draws none.</summary>
    private bool Bounds(SceneObject root, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        Grow(root, ref min, ref max);
        return min.X <= max.X;
    }

    private void Grow(SceneObject obj, ref Vector3 min, ref Vector3 max)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not MeshView { Mesh: { } mesh, IsActiveAndEnabled: true }) continue;
            var (lo, hi) = LocalBounds(mesh);
            var world = obj.LocalToWorld;
            for (var corner = 0; corner < 8; corner++)
            {
                var p = Vector3.Transform(new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z), world);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Grow(children[i], ref min, ref max);
    }

    private (Vector3 Min, Vector3 Max) LocalBounds(Mesh mesh)
    {
        if (_bounds.TryGetValue(mesh, out var known)) return known;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return _bounds[mesh] = (min, max);
    }
}
