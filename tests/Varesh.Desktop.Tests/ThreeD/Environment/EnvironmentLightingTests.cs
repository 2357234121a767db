using System.Numerics;
using Varesh.Desktop.ThreeD.Environment;

namespace Varesh.Desktop.Tests.ThreeD.Environment;

[Collection(WindowCollection.Name)]
public class EnvironmentLightingTests(WindowThread window)
{
    /// <summary>A bright cap of light around <paramref name="towardGltf"/> (glTF's space), dim elsewhere.</summary>
    private static HdrPicture Cap(Vector3 towardGltf, int width = 256)
    {
        var picture = new HdrPicture(width, width / 2);
        var toward = new Vector3(-towardGltf.X, towardGltf.Y, -towardGltf.Z);
        for (var y = 0; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
            {
                var d = Equirectangular.Direction((x + 0.5f) / picture.Width, (y + 0.5f) / picture.Height);
                picture.SetPixel(x, y, new Vector3(Vector3.Dot(d, toward) > 0.8f ? 3f : 0.05f));
            }
        return picture;
    }

    [DisplayTheory]
    [InlineData(false, false, 0f)]
    [InlineData(false, true, 0f)]
    [InlineData(false, true, 1f)]
    [InlineData(true, false, 0f)]
    [InlineData(true, true, 0.5f)]
    [InlineData(true, true, 1f)]
    public void AUniformEnvironmentLightsASphereEvenly(bool fromPanorama, bool mirror, float roughness)
    {
        var spread = window.Run(() =>
        {
            using var maps = new EnvironmentMaps();
            using var white = fromPanorama ? maps.FromPanorama(new HdrPicture(64, 32, Enumerable.Repeat(0.5f, 64 * 32 * 3).ToArray())) : maps.Uniform(new Vector3(0.5f));
            using var probe = new SphereProbe();
            var pixels = probe.Render(white, mirror, roughness);
            var values = Enumerable.Range(0, SphereProbe.Size * SphereProbe.Size)
                .Select(i => (X: i % SphereProbe.Size, Y: i / SphereProbe.Size)).Where(p => SphereProbe.OnSphere(p.X, p.Y))
                .Select(p => pixels(p.X, p.Y).X).ToList();
            return (values.Min(), values.Max());
        });

        Assert.InRange(spread.Item1, 0.49f, 0.51f);
        Assert.InRange(spread.Item2, 0.49f, 0.51f);
    }

    /// <summary>Seen from GL's +z, glTF's +x is on the screen's left and +y at its top.</summary>
    [DisplayTheory]
    [InlineData(1f, 0f, 0f, 12, 32, 52, 32)]
    [InlineData(0f, 1f, 0f, 32, 12, 32, 52)]
    [InlineData(0f, 0f, -1f, 32, 32, 12, 32)]
    public void LightFromAPanoramaDirectionLightsThatSideOfTheSphere(float x, float y, float z, int litX, int litY, int darkX, int darkY)
    {
        var seen = window.Run(() =>
        {
            using var maps = new EnvironmentMaps();
            using var cap = maps.FromPanorama(Cap(new Vector3(x, y, z)));
            using var probe = new SphereProbe();
            var diffuse = probe.Render(cap);
            var shiny = probe.Render(cap, mirror: true, roughness: 0.4f);
            return (Lit: diffuse(litX, litY).X, Dark: diffuse(darkX, darkY).X, ShinyLit: shiny(litX, litY).X, ShinyDark: shiny(darkX, darkY).X);
        });

        Assert.True(seen.Lit > seen.Dark + 0.15f, $"diffuse: {seen.Lit} on the light's side, {seen.Dark} away from it");
        Assert.True(seen.ShinyLit > seen.ShinyDark + 0.15f, $"reflection: {seen.ShinyLit} on the light's side, {seen.ShinyDark} away from it");
    }

    [DisplayFact]
    public void RougherLevelsOfAPanoramaSpreadItsLight()
    {
        // A mirror shows the cap's edge sharp; at full roughness the same spot sees the light blurred over the sphere.
        var (sharp, blurred) = window.Run(() =>
        {
            using var maps = new EnvironmentMaps();
            using var cap = maps.FromPanorama(Cap(Vector3.UnitY));
            using var probe = new SphereProbe();
            var mirror = probe.Render(cap, mirror: true, roughness: 0);
            var rough = probe.Render(cap, mirror: true, roughness: 1);
            float Contrast(Func<int, int, Vector3> p) => p(32, 8).X - p(32, 56).X;
            return (Contrast(mirror), Contrast(rough));
        });

        Assert.True(sharp > 0.8f, $"the mirror's contrast {sharp}");
        Assert.InRange(blurred, 0.05f, sharp * 0.7f);
    }
}
