using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Varesh.Server.Content;

namespace Varesh.Benchmarks.Models;

/// <summary>
/// Publishing as `product add` does it: how long a model of 100,000 nodes takes to be refused
/// (<see cref="ModelFile.Load"/>), and the peak memory of publishing a 1-million-triangle model
/// (positions, normals, texture coordinates, 32-bit indices; centred on its origin and in
/// centimetres, so it is rewritten: wrapped and moved up), against its file size: prepared
/// alone, and the whole command (the model stored, its package written and read back). Each run is a
/// process of its own. Peaks are read from /proc (Linux only): the process's whole resident peak,
/// its peak above what it held just before the command, and that less the same command's
/// baseline (the whole command with a one-triangle model: loaded code, database, runtime).
/// Goals: refused within 2 s; peak under 3× the file.
/// <c>dotnet run -c Release --project bench/Varesh.Benchmarks -- publish [RUNS]</c>
/// </summary>
public static class PublishBenchmark
{
    private const int Side = 708; // vertices a side: 2 × 707² = 999,698 triangles

    public static async Task<int> RunAsync(string[] args)
    {
        if (args is ["once", var kind, var file]) return await OnceAsync(kind, file);
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var folder = Directory.CreateTempSubdirectory("varesh-publish-bench").FullName;
        try
        {
            var nodes = Path.Combine(folder, "nodes.glb");
            File.WriteAllBytes(nodes, GlbJson.Glb(ManyNodes(100_000)));
            var grid = Path.Combine(folder, "grid.glb");
            File.WriteAllBytes(grid, Grid());
            var fileBytes = new FileInfo(grid).Length;
            Console.WriteLine($"100,000 nodes: {new FileInfo(nodes).Length / 1024} KiB; grid: {2 * (Side - 1) * (Side - 1)} triangles, {fileBytes / (1024.0 * 1024):F1} MiB");
            var tiny = Path.Combine(folder, "triangle.glb");
            File.WriteAllBytes(tiny, Triangle());
            var refusals = Enumerable.Range(0, runs).Select(_ => Child("refuse", nodes)).ToList();
            var publishes = Enumerable.Range(0, runs).Select(_ => Child("publish", grid)).ToList();
            var baselines = Enumerable.Range(0, runs).Select(_ => Child("add", tiny)).ToList();
            var adds = Enumerable.Range(0, runs).Select(_ => Child("add", grid)).ToList();
            var refusal = refusals.Select(r => r.Seconds).Order().ElementAt(runs / 2);
            Console.WriteLine($"100,000 nodes refused in {refusal:F2} s (goal 2 s; median of {runs})");
            var baseline = Median(baselines);
            Console.WriteLine($"Baseline, a one-triangle model added as a product: peak {Mib(baseline.PeakBytes)} above the start, whole process {Mib(baseline.ProcessPeakBytes)} (median of {runs})");
            foreach (var (what, results, less) in new[] { ("1M triangles prepared", publishes, 0L), ("1M triangles added as a product (package written)", adds, baseline.PeakBytes) })
            {
                var (seconds, peak, processPeak) = Median(results);
                Console.WriteLine($"{what} in {seconds:F2} s (median of {runs}), against the file (goal 3×):");
                Console.WriteLine($"  whole process's peak {Mib(processPeak)} = {(double)processPeak / fileBytes:F2}×; above the start {Mib(peak)} = {(double)peak / fileBytes:F2}×"
                    + (less > 0 ? $"; above the baseline {Mib(peak - less)} = {(double)(peak - less) / fileBytes:F2}×" : ""));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static (double Seconds, long PeakBytes, long ProcessPeakBytes) Median(List<(double Seconds, long PeakBytes, long ProcessPeakBytes)> results) =>
        results.OrderBy(p => p.PeakBytes).ElementAt(results.Count / 2);

    private static string Mib(long bytes) => $"{bytes / (1024.0 * 1024):F0} MiB";

    private static (double Seconds, long PeakBytes, long ProcessPeakBytes) Child(string kind, string file)
    {
        var self = Environment.ProcessPath!;
        string[] arguments = Path.GetFileNameWithoutExtension(self) == "dotnet" ? [typeof(PublishBenchmark).Assembly.Location] : [];
        var run = Programs.Run(self, [.. arguments, "publish", "once", kind, file], timeout: TimeSpan.FromMinutes(30));
        var output = run.Text.Trim().Split(' ');
        if (run.ExitCode != 0 || output.Length != 3) throw new InvalidOperationException($"the {kind} run failed: {string.Join(' ', output)} {run.Errors}");
        return (double.Parse(output[0], CultureInfo.InvariantCulture), long.Parse(output[1], CultureInfo.InvariantCulture), long.Parse(output[2], CultureInfo.InvariantCulture));
    }

    /// <summary>One publish, printing its seconds, its peak resident bytes above the start and the process's whole peak.</summary>
    private static async Task<int> OnceAsync(string kind, string file)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        File.WriteAllText("/proc/self/clear_refs", "5"); // starts the peak over from here
        var before = Status("VmRSS");
        var clock = Stopwatch.StartNew();
        var refused = false;
        try
        {
            if (kind == "add") refused = await AddAsync(file) != 0;
            else ModelFile.Load(file);
        }
        catch (ContentException)
        {
            refused = true;
        }
        clock.Stop();
        if (refused != (kind == "refuse")) return 1;
        var peak = Status("VmHWM");
        Console.WriteLine(FormattableString.Invariant($"{clock.Elapsed.TotalSeconds:F3} {peak - before} {peak}"));
        return 0;
    }

    /// <summary>The whole of `product add` with the model: prepared, stored, and its package written and read back.</summary>
    private static Task<int> AddAsync(string model)
    {
        var folder = Path.GetDirectoryName(model)!;
        var data = Path.Combine(folder, $"data-{Environment.ProcessId}");
        var thumbnail = Path.Combine(folder, "thumbnail.png");
        if (!File.Exists(thumbnail)) File.WriteAllBytes(thumbnail, Varesh.Content.Imaging.PictureCodec.EncodePng(new Varesh.Content.Imaging.Picture(64, 64)));
        string[] command = ["product", "add", "--data-dir", data, "--header", "Relief", "--name", "Relief", "--model", model, "--thumbnail", thumbnail];
        return Varesh.Server.Admin.AdminCommandLine.RunAsync(command, TextWriter.Null, Console.Error);
    }

    private static long Status(string field) => (ProcessStatus.Kib(field) ?? throw new InvalidOperationException($"/proc/self/status has no {field}")) * 1024;

    private static string ManyNodes(int count) =>
        $$"""{"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"children":[{{string.Join(",", Enumerable.Range(1, count))}}]}{{string.Concat(Enumerable.Repeat(",{}", count))}}]}""";

    /// <summary>A wavy square grid 2 m across, centred on its origin, in centimetres under a root of scale 0.01.</summary>
    private static byte[] Grid()
    {
        var vertices = Side * Side;
        var positions = new Vector3[vertices];
        var normals = new Vector3[vertices];
        var uvs = new Vector2[vertices];
        for (var y = 0; y < Side; y++)
        {
            for (var x = 0; x < Side; x++)
            {
                var (u, v) = (x / (Side - 1f), y / (Side - 1f));
                positions[y * Side + x] = new Vector3((u - 0.5f) * 200, (v - 0.5f) * 200, MathF.Sin(u * 20) * 5);
                normals[y * Side + x] = Vector3.UnitZ;
                uvs[y * Side + x] = new Vector2(u, v);
            }
        }
        var indices = new uint[(Side - 1) * (Side - 1) * 6];
        var at = 0;
        for (var y = 0; y < Side - 1; y++)
        {
            for (var x = 0; x < Side - 1; x++)
            {
                var i = (uint)(y * Side + x);
                foreach (var corner in new[] { i, i + 1, i + Side, i + Side, i + 1, i + Side + 1 }) indices[at++] = (uint)corner;
            }
        }
        byte[] bin = [.. MemoryMarshal.AsBytes(positions.AsSpan()), .. MemoryMarshal.AsBytes(normals.AsSpan()), .. MemoryMarshal.AsBytes(uvs.AsSpan()), .. MemoryMarshal.AsBytes(indices.AsSpan())];
        var (p, n, t) = (vertices * 12, vertices * 12, vertices * 8);
        var json = $$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],
             "nodes":[{"name":"relief","scale":[0.01,0.01,0.01],"mesh":0}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0,"NORMAL":1,"TEXCOORD_0":2},"indices":3}]}],
             "buffers":[{"byteLength":{{bin.Length}}}],
             "bufferViews":[{"buffer":0,"byteLength":{{p}},"target":34962},{"buffer":0,"byteOffset":{{p}},"byteLength":{{n}},"target":34962},
               {"buffer":0,"byteOffset":{{p + n}},"byteLength":{{t}},"target":34962},{"buffer":0,"byteOffset":{{p + n + t}},"byteLength":{{indices.Length * 4}},"target":34963}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":{{vertices}},"type":"VEC3","min":[-100,-100,-5],"max":[100,100,5]},
               {"bufferView":1,"componentType":5126,"count":{{vertices}},"type":"VEC3"},{"bufferView":2,"componentType":5126,"count":{{vertices}},"type":"VEC2"},
               {"bufferView":3,"componentType":5125,"count":{{indices.Length}},"type":"SCALAR"}]}
            """;
        return GlbJson.Glb(json, bin);
    }

    private static byte[] Triangle()
    {
        Vector3[] positions = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        var json = """
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"mesh":0}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0}}]}],"buffers":[{"byteLength":36}],
             "bufferViews":[{"buffer":0,"byteLength":36}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]}]}
            """;
        return GlbJson.Glb(json, MemoryMarshal.AsBytes(positions.AsSpan()).ToArray());
    }
}
