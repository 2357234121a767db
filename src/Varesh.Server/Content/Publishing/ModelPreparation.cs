using System.Buffers.Binary;
using System.Text.Json.Nodes;

namespace Varesh.Server.Content.Publishing;

/// <summary>
/// Turns a content team's glTF into what the app reads faithfully: meshopt-compressed data
/// decoded, sparse accessors written out, WebP textures turned into PNG (or JPEG where that
/// keeps the package small), skin weights normalised, and the model put under a plain root and
/// one child of scale 1 that stands it on its lowest point, centred (<see cref="ModelStand"/>). What the
/// app would refuse (Draco meshes, KTX2 textures alone, too many nodes or levels, a package too
/// large, a file it cannot read) is refused with the reason and the way out, so nothing is
/// published that the app cannot show. A file that needs none of this keeps its bytes.
/// </summary>
internal static class ModelPreparation
{
    private const string Meshopt = "EXT_meshopt_compression";
    private const string Draco = "KHR_draco_mesh_compression";
    private const string Basis = "KHR_texture_basisu";

    /// <summary>The binary glTF to publish and its report; throws <see cref="ContentException"/> with the reason when it cannot be.</summary>
    public static PreparedModel Prepare(byte[] file, string? folder, string source) =>
        Prepare(() => GltfContainer.Parse(file, folder), folder, source, file);

    /// <summary>The model in the file at <paramref name="path"/>, read so that its data is held once, as <see cref="Prepare(byte[], string?, string)"/> does.</summary>
    public static PreparedModel Prepare(string path, string? folder) =>
        Prepare(() => GltfContainer.Open(path, folder), folder, path, null);

    /// <param name="original">The file's bytes, published as they are when nothing needs changing; null to write them again from what was read.</param>
    private static PreparedModel Prepare(Func<GltfContainer> open, string? folder, string source, byte[]? original)
    {
        try
        {
            var (glb, report) = Write(open, folder, source, original);
            // The model read from the file went with Write's frame: handing its memory back to the
            // system keeps the package's measuring, and the storing after it, from adding to the peak.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            return new PreparedModel(glb, report(AppReading.CheckPackage(glb, source)));
        }
        catch (ModelFileException e)
        {
            throw new ContentException($"The model {source} cannot be published: {e.Message}. Put the files it names (buffers, textures) beside it as plain files.");
        }
        catch (FormatException e)
        {
            throw new ContentException($"The model {source} cannot be read as glTF: {e.Message}.");
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new ContentException($"The model {source} cannot be read as glTF: its JSON is broken ({OneLine(e.Message)}).");
        }
        catch (InvalidOperationException)
        {
            throw new ContentException($"The model {source} cannot be read as glTF: a value in its JSON is of the wrong kind.");
        }
    }

    /// <summary>The binary glTF to publish and its report but for the package's size; the file's model is unreachable once this returns.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)] // its frame must end for that
    private static (byte[] Glb, Func<long, IReadOnlyList<string>> Report) Write(Func<GltfContainer> open, string? folder, string source, byte[]? original)
    {
        var container = open();
        NodeGraph.CheckNesting(container.Json, source);
        NodeGraph.Check(container, source);
        var changed = folder is not null || container.HoldsUnusedBytes();
        changed |= RefuseOrDropDraco(container, source);
        changed |= RefuseOrDropBasis(container, source);
        changed |= DecodeMeshopt(container);
        var notes = new List<string>();
        changed |= Textures.FromWebp(container, source, notes);
        changed |= Textures.FitApp(container, source, notes);
        changed |= SparseAccessors.Densify(container);
        changed |= NormaliseWeights(container);
        var holder = ModelStand.Wrap(container, out var wrapped);
        changed |= wrapped;
        var keep = !changed;

        // The app's reader reads the model's one buffer where it lies; the file is written
        // only once the read model is let go, so the two are never held at once.
        // Packed first: packing rewrites the JSON's buffers and views.
        var bin = container.Pack();
        var json = container.JsonBytes();
        AppReading.CheckSize(GltfContainer.GlbLength(json, bin), source);
        var model = AppReading.Read(json, bin, source);
        if (holder is { } child && ModelStand.Place(container, child, model) is { Count: > 0 } moves)
        {
            notes.AddRange(moves);
            keep = false;
        }
        var report = PublishReport.Describe(model, container.Json, notes);
        // The read model is about as large as the file: collected before the file is written,
        // the two are never held at once (the admin command runs in a process of its own).
        model = null!;
        GC.Collect();
        var glb = !keep ? container.ToGlb() : original ?? container.ToOriginalGlb();
        return (glb, report);
    }

    public static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    private static bool RefuseOrDropDraco(GltfContainer container, string source)
    {
        if (!container.Uses(Draco)) return false;
        if (container.Requires(Draco))
            throw new ContentException($"The model {source} uses Draco mesh compression ({Draco}), which the app does not read. " +
                $"Write it without: gltf-transform copy {Path.GetFileName(source)} plain.glb");
        // Optional Draco comes with plain data beside it: keep that.
        foreach (var primitive in Primitives(container)) DropExtension(primitive, Draco);
        container.RemoveExtension(Draco);
        return true;
    }

    private static bool RefuseOrDropBasis(GltfContainer container, string source)
    {
        if (!container.Uses(Basis)) return false;
        var ktx2 = new HashSet<int>();
        foreach (var texture in container.Array("textures").OfType<JsonObject>())
        {
            if (texture["extensions"]?[Basis] is not { } basis) continue;
            if (texture["source"] is null)
                throw new ContentException($"The model {source} has KTX2 (Basis Universal) textures ({Basis}) with no PNG or JPEG beside them; the app shows PNG, JPEG and WebP textures only. " +
                    "Write it with PNG or JPEG textures instead.");
            if (GltfContainer.Index(basis["source"]) is { } image) ktx2.Add(image);
            DropExtension(texture, Basis);
        }
        container.RemoveExtension(Basis);
        RemoveUnusedImages(container, ktx2);
        return true;
    }

    /// <summary>Takes out those of <paramref name="candidates"/> no texture uses any more, renumbering the textures' sources.</summary>
    private static void RemoveUnusedImages(GltfContainer container, HashSet<int> candidates)
    {
        var sources = container.Array("textures").OfType<JsonObject>().SelectMany(TextureSources).ToList();
        var used = sources.Select(s => GltfContainer.Index(s.Owner[s.Key])).OfType<int>().ToHashSet();
        var images = container.Array("images");
        var removed = candidates.Where(i => !used.Contains(i) && i >= 0 && i < images.Count).Order().ToList();
        if (removed.Count == 0) return;
        foreach (var (owner, key) in sources)
            if (GltfContainer.Index(owner[key]) is { } index) owner[key] = index - removed.Count(r => r < index);
        for (var k = removed.Count - 1; k >= 0; k--) images.RemoveAt(removed[k]);

        static IEnumerable<(JsonObject Owner, string Key)> TextureSources(JsonObject texture)
        {
            if (texture.ContainsKey("source")) yield return (texture, "source");
            foreach (var extension in (texture["extensions"] as JsonObject ?? []).Select(e => e.Value).OfType<JsonObject>())
                if (extension.ContainsKey("source")) yield return (extension, "source");
        }
    }

    private static bool DecodeMeshopt(GltfContainer container)
    {
        if (!container.Uses(Meshopt)) return false;
        var views = container.Array("bufferViews");
        for (var i = 0; i < views.Count; i++)
        {
            if (views[i] is not JsonObject view || view["extensions"]?[Meshopt] is not JsonObject compressed) continue;
            var what = $"buffer view {i}";
            var data = container.Slice((int?)compressed["buffer"] ?? 0, (int?)compressed["byteOffset"] ?? 0, (int?)compressed["byteLength"] ?? 0, what);
            var decoded = MeshoptDecoder.Decode(
                (string?)compressed["mode"] ?? throw new FormatException($"{what} names no compression mode"),
                (int?)compressed["count"] ?? 0,
                (int?)compressed["byteStride"] ?? 0,
                data.Span,
                (string?)compressed["filter"] ?? "NONE");
            DropExtension(view, Meshopt);
            container.ReplaceView(i, decoded);
        }
        container.RemoveExtension(Meshopt);
        return true;
    }

    /// <summary>Skin weights that do not add up to 1 are scaled so they do; the app draws skins static but its reader checks them.</summary>
    private static bool NormaliseWeights(GltfContainer container)
    {
        var accessors = container.Array("accessors");
        var changed = false;
        foreach (var primitive in Primitives(container))
        {
            if (primitive["attributes"] is not JsonObject attributes) continue;
            var sets = attributes.Where(a => a.Key.StartsWith("WEIGHTS_", StringComparison.Ordinal)).Select(a => (int?)a.Value).OfType<int>()
                .Select(i => accessors.ElementAtOrDefault(i) as JsonObject).OfType<JsonObject>().ToList();
            if (sets.Count > 0) changed |= new WeightSets(container, sets).Normalise();
        }
        return changed;
    }

    private static IEnumerable<JsonObject> Primitives(GltfContainer container) =>
        container.Array("meshes").OfType<JsonObject>()
            .SelectMany(mesh => (mesh["primitives"] as JsonArray ?? []).OfType<JsonObject>());

    private static void DropExtension(JsonObject owner, string extension)
    {
        if (owner["extensions"] is not JsonObject extensions) return;
        extensions.Remove(extension);
        if (extensions.Count == 0) owner.Remove("extensions");
    }

    /// <summary>The weight accessors of one primitive, read and written in place in their buffer views.</summary>
    private sealed class WeightSets(GltfContainer container, List<JsonObject> accessors)
    {
        private const int UnsignedByte = 5121;
        private const int UnsignedShort = 5123;
        private const int Float = 5126;

        public bool Normalise()
        {
            var sets = accessors.Select(Open).ToList();
            if (sets.Any(s => s is null)) return false; // sparse or unusual data: left for the reader to judge
            var count = sets.Min(s => s!.Count);
            var changed = false;
            Span<float> weights = stackalloc float[4 * sets.Count];
            for (var v = 0; v < count; v++)
            {
                for (var s = 0; s < sets.Count; s++)
                    for (var c = 0; c < 4; c++) weights[s * 4 + c] = sets[s]!.Get(v, c);
                var sum = 0f;
                foreach (var w in weights) sum += w;
                if (MathF.Abs(sum - 1) <= 2e-3f) continue;
                changed = true;
                if (sum <= 0) weights[0] = 1;
                else for (var i = 0; i < weights.Length; i++) weights[i] /= sum;
                for (var s = 0; s < sets.Count; s++)
                    for (var c = 0; c < 4; c++) sets[s]!.Set(v, c, weights[s * 4 + c]);
                sets[0]!.AbsorbRounding(v, sets.Skip(1).Select(x => x!).ToList());
            }
            return changed;
        }

        private WeightView? Open(JsonObject accessor)
        {
            if (accessor["sparse"] is not null || (string?)accessor["type"] != "VEC4" || (int?)accessor["bufferView"] is not { } viewIndex) return null;
            var type = (int?)accessor["componentType"] ?? 0;
            var size = type switch { Float => 4, UnsignedShort => 2, UnsignedByte => 1, _ => 0 };
            if (size == 0 || (type != Float && accessor["normalized"]?.GetValue<bool>() != true)) return null;
            var view = container.Array("bufferViews")[viewIndex]!;
            var data = container.View(viewIndex).ToArray();
            container.ReplaceView(viewIndex, data);
            var stride = (int?)view["byteStride"] ?? size * 4;
            return new WeightView(data, (int?)accessor["byteOffset"] ?? 0, stride, size, (int?)accessor["count"] ?? 0);
        }
    }

    private sealed class WeightView(byte[] data, int offset, int stride, int size, int count)
    {
        public int Count => (long)offset + (long)(count - 1) * stride + size * 4 <= data.Length ? count : 0;

        public float Get(int v, int c)
        {
            var at = offset + v * stride + c * size;
            return size switch
            {
                4 => BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(at)),
                2 => BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at)) / 65535f,
                _ => data[at] / 255f,
            };
        }

        public void Set(int v, int c, float w)
        {
            var at = offset + v * stride + c * size;
            switch (size)
            {
                case 4: BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(at), w); break;
                case 2: BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(at), (ushort)MathF.Round(w * 65535)); break;
                default: data[at] = (byte)MathF.Round(w * 255); break;
            }
        }

        /// <summary>Normalised integers round away from an exact 1; the largest weight takes the difference.</summary>
        public void AbsorbRounding(int v, List<WeightView> others)
        {
            if (size == 4) return;
            var full = size == 2 ? 65535 : 255;
            int Raw(WeightView view, int c) => (int)MathF.Round(view.Get(v, c) * full);
            var total = Enumerable.Range(0, 4).Sum(c => Raw(this, c)) + others.Sum(o => Enumerable.Range(0, 4).Sum(c => Raw(o, c)));
            var largest = Enumerable.Range(0, 4).MaxBy(c => Raw(this, c));
            Set(v, largest, (Raw(this, largest) + full - total) / (float)full);
        }
    }
}
