/*
 * Times two model loaders, each in child processes of this same program. Run without a loader name
 * is the parent: it writes the model, starts the children in turn and prints medians and ratios.
 * Run with a loader name and a file is the child: LoadOnce opens a hidden window, loads twice and
 * prints one "result" line, which Child in the parent parses. The two sides must therefore agree
 * on the arguments and on the order of the fields in that line.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SharpGLTF.Schema2;
using Varesh.Content.Imaging;
using Varesh.Content.Models;
using Varesh.Desktop.Rendering;
using Varesh.Desktop.ThreeD;

namespace Varesh.Benchmarks.Models;

/// <summary>
/// Loading a large model: a 200,000-triangle binary glTF with 20 textures (made here) read by our
/// reader and uploaded to the GPU, against raylib's own LoadModel of the same file, which also
/// reads, decodes and uploads. Each load runs in a process of its own, so that the peak memory
/// is that process's; the runs alternate. Needs a display (Xvfb will do).
/// <c>dotnet run -c Release --project bench/Varesh.Benchmarks -- model-load [RUNS]</c>
/// </summary>
public static class ModelLoadComparison
{
    private const int Triangles = 200_000;
    private const int Textures = 20;
    private const int TextureSize = 512;

    public static int Run(string[] args)
    {
        // Has to come before the run count is parsed, since a child's first argument is a name and
        // not a number.
        if (args is ["ours" or "raylib", var file]) return LoadOnce(args[0], file);
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var path = Path.Combine(Path.GetTempPath(), "varesh-model-load.glb");
        File.WriteAllBytes(path, MakeModel());
        Console.WriteLine($"model: {Triangles} triangles, {Textures} textures of {TextureSize} px, {new FileInfo(path).Length / 1024} KiB");
        var results = new Dictionary<string, List<(double First, double Second, long Peak)>> { ["ours"] = [], ["raylib"] = [] };
        // One child of each loader per round, so a slow spell of the machine does not fall on one
        // loader alone.
        for (var i = 0; i < runs; i++)
            foreach (var who in results.Keys) results[who].Add(Child(who, path));
        // The middle of the sorted figures: index 2 of 5, and the upper middle for an even count.
        // It needs at least one run.
        double Median(string who, Func<(double First, double Second, long Peak), double> figure) => results[who].Select(figure).Order().ElementAt(runs / 2);
        foreach (var who in results.Keys)
            Console.WriteLine($"{who,-7} first load {Median(who, r => r.First),7:F1} ms, later load {Median(who, r => r.Second),7:F1} ms, peak memory {Median(who, r => r.Peak) / 1024:F0} MiB (medians of {runs})");
        Console.WriteLine($"ratio ours/raylib: first load {Median("ours", r => r.First) / Median("raylib", r => r.First):F2}, later load {Median("ours", r => r.Second) / Median("raylib", r => r.Second):F2}, peak memory {Median("ours", r => r.Peak) / Median("raylib", r => r.Peak):F2}");
        return 0;
    }

    private static (double First, double Second, long PeakKiB) Child(string who, string path)
    {
        var self = Environment.ProcessPath!;
        // When started through the dotnet host, the process path is the host itself, so the
        // assembly must be passed as its first argument; the program's own executable needs
        // nothing extra.
        string[] arguments = Path.GetFileNameWithoutExtension(self) == "dotnet" ? [typeof(ModelLoadComparison).Assembly.Location] : [];
        var run = Programs.Run(self, [.. arguments, "model-load", who, path], timeout: TimeSpan.FromMinutes(30));
        // Other output may surround the result, so the line is found by its prefix; a child that
        // printed none makes Last throw. "result 812.4 95.1 524288" reads as 812.4 ms, 95.1 ms and
        // 512 MiB.
        var line = run.Text.Split('\n').Last(l => l.StartsWith("result ", StringComparison.Ordinal));
        var parts = line.Split(' ');
        return (double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture), long.Parse(parts[3], CultureInfo.InvariantCulture));
    }

    /// <summary>Loads the model twice: the first load pays for starting up (JIT for ours), the second is the steady cost.</summary>
    private static int LoadOnce(string who, string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        // Uploading needs an OpenGL context, which opening the window creates; both loads must
        // come before it is closed.
        Raylib.InitWindow(64, 64, "model load");
        var first = Load(who, path);
        var second = Load(who, path);
        // Written in the invariant culture because the parent parses it so. The peak is read after
        // both loads and covers the whole life of the process.
        Console.WriteLine($"result {first.ToString(CultureInfo.InvariantCulture)} {second.ToString(CultureInfo.InvariantCulture)} {PeakKiB()}");
        Raylib.CloseWindow();
        return 0;
    }

    private static double Load(string who, string path)
    {
        var clock = Stopwatch.StartNew();
        if (who == "raylib")
        {
            var model = Raylib.LoadModel(path);
            // OpenGL calls may return before the work is done; waiting here brings the uploads
            // into the time. The clock stops before unloading, which is not part of a load.
            GlFinish();
            clock.Stop();
            Raylib.UnloadModel(model);
            return clock.Elapsed.TotalMilliseconds;
        }
        // Reading the file is timed here because raylib's LoadModel reads it too.
        var read = GltfReader.Read(File.ReadAllBytes(path), "model");
        if (read.Value is null) throw new InvalidOperationException(read.Failure);
        // New caches for each call, so the second load uploads everything again. They are disposed
        // after the return value is computed, which keeps the release out of the time.
        using var meshes = new MeshUploads();
        using var pictures = new PictureTextures();
        foreach (var node in read.Value.SelfAndDescendants())
            foreach (var mesh in node.Meshes)
            {
                meshes.Get(mesh, 0);
                if (mesh.Material.Texture is { } texture) pictures.Get(texture, 0);
            }
        GlFinish();
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// VmHWM is the highest resident memory the process has reached, in KiB, as Linux reports it.
    /// </summary>
    private static long PeakKiB() => ProcessStatus.Kib("VmHWM") ?? throw new InvalidOperationException("/proc/self/status has no VmHWM");

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    /// <summary>20 meshes of 10,000 triangles (a wavy grid each), each with its own noisy PNG texture.</summary>
    private static byte[] MakeModel()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("scene");
        var root = scene.CreateNode("model");
        // A fixed seed gives the same pixels, and so the same work, each time the model is made.
        var random = new Random(7);
        const int side = 71; // 70 × 70 cells × 2 ≈ 10,000 triangles
        for (var m = 0; m < Textures; m++)
        {
            var picture = new Picture(TextureSize, TextureSize);
            // The random blue channel keeps the PNG from shrinking to almost nothing, so decoding
            // costs real work. The green value stays within a byte: 19 × 12 = 228 at most.
            for (var y = 0; y < TextureSize; y++)
                for (var x = 0; x < TextureSize; x++)
                    picture.SetPixel(x, y, new Rgba((byte)(x ^ y), (byte)(m * 12), (byte)random.Next(256)));
            var material = model.CreateMaterial($"m{m}");
            material.InitializePBRMetallicRoughness();
            material.FindChannel("BaseColor")!.Value.SetTexture(0, model.UseImage(new SharpGLTF.Memory.MemoryImage(PictureCodec.EncodePng(picture))));
            var positions = new Vector3[side * side];
            var normals = new Vector3[side * side];
            var uvs = new Vector2[side * side];
            for (var y = 0; y < side; y++)
                for (var x = 0; x < side; x++)
                {
                    var i = y * side + x;
                    // Each grid is 0.7 wide and starts at x = m, so the meshes stand side by side
                    // without overlapping.
                    positions[i] = new Vector3(x * 0.01f + m, MathF.Sin(x * 0.3f) * 0.02f, y * 0.01f);
                    normals[i] = Vector3.UnitY;
                    uvs[i] = new Vector2(x / (side - 1f), y / (side - 1f));
                }
            var indices = new List<uint>();
            // Stops one short of the edge, as each cell uses the next row and column. Cell 0 gives
            // the triangles 0, 71, 1 and 1, 71, 72, both wound the same way.
            for (var y = 0; y + 1 < side; y++)
                for (var x = 0; x + 1 < side; x++)
                {
                    var i = (uint)(y * side + x);
                    indices.AddRange([i, i + side, i + 1, i + 1, i + side, i + side + 1]);
                }
            var primitive = model.CreateMesh($"mesh{m}").CreatePrimitive();
            primitive.Material = material;
            primitive.SetVertexAccessor("POSITION", Vertex(model, positions, SharpGLTF.Memory.AttributeFormat.Float3));
            primitive.SetVertexAccessor("NORMAL", Vertex(model, normals, SharpGLTF.Memory.AttributeFormat.Float3));
            primitive.SetVertexAccessor("TEXCOORD_0", Vertex(model, uvs, SharpGLTF.Memory.AttributeFormat.Float2));
            // The indices are stored as raw 32-bit values, matching UNSIGNED_INT below: 4,900
            // cells × 6 = 29,400 indices, or 117,600 bytes.
            var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(indices)).ToArray();
            var accessor = model.CreateAccessor();
            accessor.SetIndexData(model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, indices.Count, IndexEncodingType.UNSIGNED_INT);
            primitive.SetIndexAccessor(accessor);
            // One mesh is created per round, so the mesh at index m is the one just built.
            root.CreateNode($"part{m}").Mesh = model.LogicalMeshes[m];
        }
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// Copies the values byte for byte into a buffer of their own, so the type must have exactly
    /// the layout the format names: three packed floats for Float3, two for Float2.
    /// </summary>
    private static Accessor Vertex<T>(ModelRoot model, T[] values, SharpGLTF.Memory.AttributeFormat format) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ARRAY_BUFFER), 0, values.Length, format);
        return accessor;
    }
}
