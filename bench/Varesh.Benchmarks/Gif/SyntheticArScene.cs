/*
 * Renders test pictures by tracing one ray per pixel through a fixed scene. Render hands out frame
 * indices in parallel; RenderFrame turns an index into camera position, camera yaw and vessel
 * spin, and calls Trace for each pixel. Trace tries the sphere first, then the room's planes, and
 * shades the nearest hit. The helpers are pure functions and the statics are read-only, so frames
 * share no changing state and can be made in any order.
 */
using System.Numerics;
using Varesh.Content.Imaging;

namespace Varesh.Benchmarks.Gif;

/// <summary>
/// Frames like the AR view's when no recording of it is at hand: a ray-traced hall (tiled stone
/// floor with grain and mortar, plastered walls with light falloff, a gradient ceiling) and a
/// striped, lit vessel turning on the floor with its soft shadow, seen from a device that pans
/// slowly, so every pixel changes from frame to frame. Deterministic.
/// </summary>
internal static class SyntheticArScene
{
    /// <summary>
    /// AsOrdered puts the pictures back in index order, whichever finishes first.
    /// </summary>
    public static Picture[] Render(int count, int width, int height) =>
        Enumerable.Range(0, count).AsParallel().AsOrdered().Select(i => RenderFrame(i, count, width, height)).ToArray();

    private static Picture RenderFrame(int index, int count, int width, int height)
    {
        var picture = new Picture(width, height);
        // Runs from 0 to just under 1: the last of 45 frames has 44/45 ≈ 0.98.
        var t = (float)index / count;
        var yaw = -0.12f + 0.24f * t;
        var eye = new Vector3(0.15f * t, 1.45f, 0);
        var spin = t * MathF.PI * 0.8f;
        var px = picture.Pixels;
        var focal = height * 0.9f;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Pixel rows count downwards, hence the minus on y. The extra -0.35 tips the view
                // down: before normalising, y is about 0.21 at the top edge and -0.91 at the
                // bottom.
                var d = Vector3.Normalize(new Vector3((x + 0.5f - width / 2f) / focal, -(y + 0.5f - height / 2f) / focal - 0.35f, 1));
                // Turns the ray about the vertical axis by the yaw, which keeps its length at 1,
                // as Trace needs.
                d = new Vector3(d.X * MathF.Cos(yaw) + d.Z * MathF.Sin(yaw), d.Y, -d.X * MathF.Sin(yaw) + d.Z * MathF.Cos(yaw));
                var c = Trace(eye, d, spin);
                var i = (y * width + x) * 4;
                px[i] = ToByte(c.X);
                px[i + 1] = ToByte(c.Y);
                px[i + 2] = ToByte(c.Z);
                px[i + 3] = 255;
            }
        }
        return picture;
    }

    private static readonly Vector3 VesselCentre = new(0.1f, 0.55f, 3.2f);
    private const float VesselRadius = 0.5f;
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.5f, 0.8f, -0.4f));

    private static Vector3 Trace(Vector3 eye, Vector3 d, float spin)
    {
        var oc = eye - VesselCentre;
        var b = Vector3.Dot(oc, d);
        // The ray and sphere quadratic with the leading factor left out, which holds only for a
        // unit direction. With the centre 3 m straight ahead, b is -3 and disc is 9 - 8.75 = 0.25,
        // so the near hit is at 3 - 0.5 = 2.5 m.
        var disc = b * b - (oc.LengthSquared() - VesselRadius * VesselRadius);
        if (disc > 0)
        {
            var hit = eye + d * (-b - MathF.Sqrt(disc));
            var n = Vector3.Normalize(hit - VesselCentre);
            // Spin shifts only the pattern's angle; the outline and the lighting stay put, as they
            // come from the unturned normal.
            var angle = MathF.Atan2(n.X, n.Z) + spin;
            var stripe = 0.5f + 0.5f * MathF.Sin(angle * 6 + n.Y * 4);
            var glaze = Vector3.Lerp(new Vector3(0.55f, 0.25f, 0.12f), new Vector3(0.85f, 0.7f, 0.45f), stripe);
            glaze *= 0.9f + 0.1f * Noise(angle * 20, n.Y * 30);
            var diffuse = MathF.Max(0, Vector3.Dot(n, Light));
            var half = Vector3.Normalize(Light - d);
            var specular = MathF.Pow(MathF.Max(0, Vector3.Dot(n, half)), 40) * 0.5f;
            return glaze * (0.25f + 0.75f * diffuse) + new Vector3(specular);
        }

        // Floor, walls at x = ±3 and z = 7, ceiling at 3.2 m: the nearest plane in front.
        var best = float.MaxValue;
        var surface = 0;
        // Testing the sign of each component first avoids dividing by zero and skips planes the
        // ray is moving away from.
        if (d.Y < 0) Consider(-eye.Y / d.Y, 1, ref best, ref surface);
        if (d.Y > 0) Consider((3.2f - eye.Y) / d.Y, 2, ref best, ref surface);
        if (d.X > 0) Consider((3 - eye.X) / d.X, 3, ref best, ref surface);
        if (d.X < 0) Consider((-3 - eye.X) / d.X, 3, ref best, ref surface);
        if (d.Z > 0) Consider((7 - eye.Z) / d.Z, 4, ref best, ref surface);
        var p = eye + d * best;
        // The share of surface colour left against the grey haze: at 7 m it is exp(-0.35) ≈ 0.70.
        var fog = MathF.Exp(-best * 0.05f);
        Vector3 colour;
        switch (surface)
        {
            case 1:
                var tx = p.X / 0.6f;
                var tz = p.Z / 0.6f;
                // Floor rather than a cast keeps the tiling even across zero: tx = -0.17 lies in
                // tile -1 at 0.83 of its width. Mortar takes 0.04 of a 0.6 m tile, 2.4 cm.
                var fx = tx - MathF.Floor(tx);
                var fz = tz - MathF.Floor(tz);
                var mortar = fx < 0.04f || fz < 0.04f;
                var tile = Hash((int)MathF.Floor(tx), (int)MathF.Floor(tz));
                var stone = new Vector3(0.62f, 0.58f, 0.52f) * (0.85f + 0.25f * tile) * (0.85f + 0.15f * Noise(p.X * 25, p.Z * 25));
                colour = mortar ? new Vector3(0.35f, 0.33f, 0.3f) : stone;
                var toVessel = new Vector2(p.X - VesselCentre.X + 0.25f, p.Z - VesselCentre.Z + 0.2f).Length();
                // The shadow scales brightness by 0.55 up to 0.2 m from its centre, rising
                // smoothly to 1 at 0.8 m.
                colour *= 0.55f + 0.45f * SmoothStep(0.2f, 0.8f, toVessel);
                break;
            case 2:
                colour = Vector3.Lerp(new Vector3(0.8f, 0.78f, 0.72f), new Vector3(0.45f, 0.42f, 0.4f), Math.Clamp(p.Z / 7, 0, 1));
                break;
            case 3:
            case 4:
                var plaster = new Vector3(0.78f, 0.68f, 0.55f) * (0.92f + 0.08f * Noise((p.X + p.Z) * 8, p.Y * 8));
                colour = plaster * (0.55f + 0.45f * Math.Clamp(p.Y / 3.2f, 0, 1));
                break;
            default:
                colour = Vector3.Zero;
                break;
        }
        return Vector3.Lerp(new Vector3(0.3f, 0.3f, 0.32f), colour, fog);
    }

    /// <summary>
    /// Keeps the nearest plane in front of the eye; on equal distances the one considered first
    /// stays.
    /// </summary>
    private static void Consider(float distance, int kind, ref float best, ref int surface)
    {
        if (distance > 0 && distance < best)
        {
            best = distance;
            surface = kind;
        }
    }

    private static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static float Hash(int x, int y)
    {
        // Relies on integer overflow wrapping round to mix the bits. The same lattice point must
        // give the same value in every frame, or the grain would flicker.
        var h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }

    // Value noise: smooth between hashed lattice points.
    private static float Noise(float x, float y)
    {
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var fx = x - ix;
        var fy = y - iy;
        // Easing the fractions makes the slope zero at lattice points, so no creases show between
        // cells.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        var top = Hash(ix, iy) + (Hash(ix + 1, iy) - Hash(ix, iy)) * fx;
        var bottom = Hash(ix, iy + 1) + (Hash(ix + 1, iy + 1) - Hash(ix, iy + 1)) * fx;
        return top + (bottom - top) * fy;
    }

    /// <summary>
    /// Clamps, applies a mild gamma and rounds to nearest: 0.5 becomes 0.5325 × 255 + 0.5, cut to
    /// 136.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(MathF.Pow(Math.Clamp(v, 0, 1), 1 / 1.1f) * 255 + 0.5f), 0, 255);
}
