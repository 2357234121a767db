namespace Varesh.Fidelity.Tests;

public sealed class DigestTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("fidelity-digest-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private string File(string name, string text)
    {
        var path = Path.Combine(m_folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    private static readonly Scenario s_view = Scenario.ParseAll("M m.gltf 64 64 0 75 2 0 0 0 30 1", "s")[0];

    [Fact]
    public void Every_input_of_a_render_changes_its_digest()
    {
        var model = File("model/m.gltf", "{}");
        var buffer = File("model/m.bin", "geometry");
        var environment = File("sky.hdr", "sky");
        var script = File("render.py", "script");
        string Digest(Scenario view, string version = "Blender 3.4.1") =>
            CyclesRenders.Digest(view, model, environment, script, version);
        var first = Digest(s_view);

        Assert.Equal(first, Digest(s_view));
        var changed = new List<string>
        {
            Digest(s_view with { Exposure = 2 }),
            Digest(s_view, "Blender 4.0"),
        };
        foreach (var (path, text) in new[] { (buffer, "other geometry"), (environment, "other sky"), (script, "other script") })
        {
            var before = System.IO.File.ReadAllText(path);
            System.IO.File.WriteAllText(path, text);
            changed.Add(Digest(s_view));
            System.IO.File.WriteAllText(path, before);
        }

        Assert.Equal(first, Digest(s_view));
        Assert.DoesNotContain(first, changed);
        Assert.Equal(changed.Count, changed.Distinct().Count());
    }
}
