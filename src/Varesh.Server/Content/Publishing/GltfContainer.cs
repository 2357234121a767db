using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Varesh.Content.Models;

namespace Varesh.Server.Content.Publishing;

/// <summary>
/// A glTF file taken apart into its JSON and the bytes of each buffer view, so that publishing
/// can rewrite what the glTF library cannot read (compressed views, WebP images) before that
/// library sees the file. <see cref="ToGlb"/> packs it again as one binary glTF with one buffer,
/// holding only the buffer views something uses. Views are slices of the file's own bytes until
/// one is replaced, so a large model is not copied piece by piece, and a file whose one buffer
/// needs no change keeps that buffer's array (<see cref="Pack"/>).
/// </summary>
internal sealed class GltfContainer
{
    private const uint GlbMagic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;

    /// <summary>Extras may nest deeper than the JSON reader's usual 64 levels and still be valid glTF.</summary>
    private static readonly System.Text.Json.JsonDocumentOptions Nesting = new() { MaxDepth = 1000 };

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The longest gap between buffer views taken for padding; packing aligns views to 16 bytes.</summary>
    private const int Alignment = 16;

    private readonly List<ReadOnlyMemory<byte>?> _buffers;
    private readonly Dictionary<int, ReadOnlyMemory<byte>> _views = [];
    private readonly ModelFolder? _folder;

    /// <summary>The JSON as the file gives it.</summary>
    private readonly ReadOnlyMemory<byte> _text;

    /// <summary>The one buffer the JSON's views lie in since the last <see cref="Pack"/>, until a view changes.</summary>
    private byte[]? _packed;

    private GltfContainer(ReadOnlyMemory<byte> text, JsonObject json, List<ReadOnlyMemory<byte>?> buffers, ModelFolder? folder)
    {
        _text = text;
        Json = json;
        _buffers = buffers;
        _folder = folder;
    }

    public JsonObject Json { get; }

    public JsonArray Array(string name) => Json[name] as JsonArray ?? [];

    /// <summary>Reads a .glb, or a .gltf whose files lie in <paramref name="folder"/>.</summary>
    public static GltfContainer Parse(byte[] file, string? folder)
    {
        if (!IsGlb(file)) return Build(file, null, folder);
        var offset = 12;
        ReadOnlyMemory<byte>? json = null, bin = null;
        while (offset + 8 <= file.Length)
        {
            var length = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(offset));
            var type = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(offset + 4));
            if (length > (uint)(file.Length - offset - 8)) throw new FormatException("a chunk runs past the end of the file");
            var data = file.AsMemory(offset + 8, (int)length);
            if (type == JsonChunk && json is null) json = data;
            else if (type == BinChunk && bin is null) bin = data;
            offset += 8 + (int)((length + 3) / 4 * 4);
        }
        return Build(json ?? throw new FormatException("it has no JSON chunk"), bin, folder);
    }

    /// <summary>
    /// Reads the file at <paramref name="path"/> as <see cref="Parse"/> does, a .glb's binary
    /// chunk into an array of its own: publishing can then hand it on whole, never copied.
    /// </summary>
    public static GltfContainer Open(string path, string? folder)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var header = new byte[12];
        if (folder is not null || stream.Read(header) < header.Length || !IsGlb(header))
            return Parse(File.ReadAllBytes(path), folder);
        byte[]? json = null, bin = null;
        var chunk = new byte[8];
        while (stream.Position + 8 <= stream.Length)
        {
            stream.ReadExactly(chunk);
            var length = BinaryPrimitives.ReadUInt32LittleEndian(chunk);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(chunk.AsSpan(4));
            if (length > stream.Length - stream.Position) throw new FormatException("a chunk runs past the end of the file");
            if ((type == JsonChunk && json is null) || (type == BinChunk && bin is null))
            {
                var data = new byte[length];
                stream.ReadExactly(data);
                if (type == JsonChunk) json = data;
                else bin = data;
            }
            else
            {
                stream.Seek(length, SeekOrigin.Current);
            }
            stream.Seek(Math.Min((4 - length % 4) % 4, stream.Length - stream.Position), SeekOrigin.Current);
        }
        return Build(json ?? throw new FormatException("it has no JSON chunk"), bin, folder);
    }

    private static bool IsGlb(ReadOnlySpan<byte> file) => file.Length >= 12 && BinaryPrimitives.ReadUInt32LittleEndian(file) == GlbMagic;

    private static GltfContainer Build(ReadOnlyMemory<byte> text, ReadOnlyMemory<byte>? bin, string? folder)
    {
        // Some writers pad a .glb's JSON with zero bytes where spaces belong; the app reads past them
        // too, and a file published as it is gets spaces instead.
        text = text[..text.Span.TrimEnd((byte)0).Length];
        if (JsonNode.Parse(text.Span, documentOptions: Nesting) is not JsonObject root) throw new FormatException("its JSON is not an object");
        var models = folder is null ? null : new ModelFolder(folder);
        var buffers = new List<ReadOnlyMemory<byte>?>();
        var declared = root["buffers"] as JsonArray ?? [];
        for (var i = 0; i < declared.Count; i++)
        {
            var uri = (string?)declared[i]?["uri"];
            buffers.Add(uri is null ? (i == 0 ? bin : null) : ReadUri(uri, models));
        }
        return new GltfContainer(text, root, buffers, models);
    }

    /// <summary>The bytes of buffer view <paramref name="index"/>, as replaced or as in the file.</summary>
    public ReadOnlyMemory<byte> View(int index)
    {
        if (_views.TryGetValue(index, out var replaced)) return replaced;
        var view = Array("bufferViews").ElementAtOrDefault(index) as JsonObject ?? throw new FormatException($"there is no buffer view {index}");
        return Slice(Index(view["buffer"]) ?? 0, Index(view["byteOffset"]) ?? 0, Index(view["byteLength"]) ?? 0, $"buffer view {index}");
    }

    /// <summary>Bytes of a buffer as the file holds them; compressed views point into buffers like this.</summary>
    public ReadOnlyMemory<byte> Slice(int buffer, int offset, int length, string what)
    {
        var data = buffer >= 0 && buffer < _buffers.Count ? _buffers[buffer] : null;
        if (data is not { } bytes) throw new FormatException($"{what} points into a buffer that holds no data");
        if (offset < 0 || length < 0 || (long)offset + length > bytes.Length) throw new FormatException($"{what} runs past the end of its buffer");
        return bytes.Slice(offset, length);
    }

    public void ReplaceView(int index, ReadOnlyMemory<byte> data)
    {
        _packed = null;
        _views[index] = data;
        Array("bufferViews")[index]!["byteLength"] = data.Length;
    }

    /// <summary>Adds a buffer view holding <paramref name="data"/>; its index.</summary>
    public int AddView(ReadOnlyMemory<byte> data, int? byteStride = null)
    {
        if (Json["bufferViews"] is not JsonArray views) Json["bufferViews"] = views = [];
        var view = new JsonObject { ["buffer"] = 0, ["byteLength"] = data.Length };
        if (byteStride is { } stride) view["byteStride"] = stride;
        views.Add(view);
        _packed = null;
        _views[views.Count - 1] = data;
        return views.Count - 1;
    }

    /// <summary>An image's bytes, whether it lies in a buffer view, a data address or a file beside the model.</summary>
    public ReadOnlyMemory<byte> Image(JsonObject image, int index) =>
        Index(image["bufferView"]) is { } view ? View(view)
        : (string?)image["uri"] is { } uri ? ReadUri(uri, _folder)
        : throw new FormatException($"image {index} has no data");

    public void RemoveExtension(string name)
    {
        foreach (var list in new[] { "extensionsUsed", "extensionsRequired" })
        {
            if (Json[list] is not JsonArray names) continue;
            foreach (var item in names.Where(n => (string?)n == name).ToList()) names.Remove(item);
            if (names.Count == 0) Json.Remove(list);
        }
    }

    public bool Uses(string extension) =>
        Array("extensionsUsed").Concat(Array("extensionsRequired")).Any(n => (string?)n == extension);

    public bool Requires(string extension) => Array("extensionsRequired").Any(n => (string?)n == extension);

    /// <summary>A glTF index: a whole number that fits, else null (a missing value, or one of the wrong kind).</summary>
    public static int? Index(JsonNode? node)
    {
        if (node is not JsonValue value) return null;
        if (value.TryGetValue<int>(out var whole)) return whole;
        if (value.TryGetValue<long>(out var large)) return large is >= int.MinValue and <= int.MaxValue ? (int)large : null;
        return value.TryGetValue<double>(out var number) && number == Math.Floor(number) && number is >= int.MinValue and <= int.MaxValue ? (int)number : null;
    }

    /// <summary>
    /// Brings every image inside the file as a buffer view, so that <see cref="ToGlb"/> needs
    /// nothing from outside; an image that cannot be had is refused by name.
    /// </summary>
    private void EmbedImages()
    {
        var images = Array("images");
        for (var i = 0; i < images.Count; i++)
        {
            if (images[i] is not JsonObject image || image["uri"] is null) continue;
            var bytes = Image(image, i);
            image.Remove("uri");
            image["bufferView"] = AddView(bytes);
            image["mimeType"] ??= bytes.Span.StartsWith(PngSignature) ? "image/png" : "image/jpeg";
        }
    }

    /// <summary>
    /// Packs every buffer view something uses into one buffer, and every image inside it, and
    /// reads on from there; that buffer, or null when the model holds no data. A file whose one
    /// buffer, an array of its own, holds nothing else is kept as it is, not copied.
    /// </summary>
    public byte[]? Pack()
    {
        EmbedImages();
        if (_packed is not null) return _packed;
        var views = Array("bufferViews");
        if (_views.Count == 0 && _buffers is [{ } only] && MemoryMarshal.TryGetArray(only, out var whole) && whole.Offset == 0 && whole.Count == whole.Array!.Length && whole.Count > 0
            && views.All(v => Index(v?["buffer"]) == 0) && !HoldsUnusedBytes())
        {
            Json["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = whole.Count });
            return _packed = whole.Array;
        }
        var used = UsedViews(views.Count);
        // Laid out first, so the buffer is written once into an array of its final size.
        var kept = new List<(JsonObject View, ReadOnlyMemory<byte> Bytes, long At)>();
        long length = 0;
        for (var i = 0; i < views.Count; i++)
        {
            if (used[i] < 0) continue;
            var view = views[i] as JsonObject ?? throw new FormatException($"buffer view {i} is not an object");
            var bytes = View(i);
            length = (length + Alignment - 1) / Alignment * Alignment;
            if (length + bytes.Length > System.Array.MaxLength - 1024) throw new FormatException("it would be larger than a binary glTF can be");
            view["buffer"] = 0;
            view["byteOffset"] = (int)length;
            view["byteLength"] = bytes.Length;
            kept.Add((view, bytes, length));
            length += bytes.Length;
        }
        length = (length + 3) / 4 * 4;
        views.Clear();
        foreach (var (view, _, _) in kept) views.Add(view);
        if (views.Count == 0) Json.Remove("bufferViews");
        if (length == 0)
        {
            Json.Remove("buffers");
            _buffers.Clear();
            return null;
        }
        Json["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = length });
        var packed = new byte[length];
        foreach (var (_, bytes, at) in kept) bytes.Span.CopyTo(packed.AsSpan((int)at));
        // The views now lie in the buffer just written: let the file's go.
        _views.Clear();
        _buffers.Clear();
        _buffers.Add(packed);
        return _packed = packed;
    }

    /// <summary>The JSON as it stands, as UTF-8.</summary>
    public byte[] JsonBytes() => Encoding.UTF8.GetBytes(Json.ToJsonString());

    /// <summary>The size of the binary glTF of <paramref name="text"/> and <paramref name="bin"/>, as <see cref="ToGlb"/> writes it.</summary>
    public static long GlbLength(byte[] text, byte[]? bin) => 12L + 8 + Padded(text.Length) + (bin is null ? 0 : 8 + Padded(bin.Length));

    private static long Padded(long length) => (length + 3) / 4 * 4;

    /// <summary>One binary glTF of the JSON and the buffer <see cref="Pack"/> makes.</summary>
    public byte[] ToGlb()
    {
        var bin = Pack();
        return ToGlb(JsonBytes(), bin);
    }

    /// <summary>The binary glTF it was read from, its JSON as the file gave it: for a file nothing about which changed but the way it was read.</summary>
    public byte[] ToOriginalGlb() => ToGlb(_text.ToArray(), Pack());

    private static byte[] ToGlb(byte[] text, byte[]? bin)
    {
        var jsonLength = (int)Padded(text.Length);
        var binLength = bin is null ? 0 : Padded(bin.Length);
        var total = GlbLength(text, bin);
        if (total > System.Array.MaxLength) throw new FormatException("it would be larger than a binary glTF can be");
        var glb = new byte[total];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, GlbMagic);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), JsonChunk);
        text.CopyTo(glb, 20);
        glb.AsSpan(20 + text.Length, jsonLength - text.Length).Fill((byte)' ');
        if (bin is not null)
        {
            var at = 20 + jsonLength;
            BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(at), (uint)binLength);
            BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(at + 4), BinChunk);
            bin.CopyTo(glb, at + 8);
        }
        return glb;
    }

    /// <summary>
    /// Whether the file holds bytes nothing uses: a buffer view nothing refers to, or a stretch
    /// of a buffer longer than alignment padding that no view covers. Such bytes are not
    /// published as they are, whatever they hold.
    /// </summary>
    public bool HoldsUnusedBytes()
    {
        var views = Array("bufferViews");
        var references = new List<JsonObject>();
        Collect(Json, references);
        var used = references.Select(r => Index(r["bufferView"])).OfType<int>().ToHashSet();
        if (Enumerable.Range(0, views.Count).Any(i => !used.Contains(i))) return true;
        for (var buffer = 0; buffer < _buffers.Count; buffer++)
        {
            if (_buffers[buffer] is not { } bytes) continue;
            var covered = 0L;
            foreach (var (start, end) in views.OfType<JsonObject>().Where(v => (Index(v["buffer"]) ?? 0) == buffer)
                         .Select(v => ((long)(Index(v["byteOffset"]) ?? 0), (long)(Index(v["byteOffset"]) ?? 0) + (Index(v["byteLength"]) ?? 0))).OrderBy(r => r.Item1))
            {
                if (start - covered >= Alignment) return true;
                covered = Math.Max(covered, end);
            }
            if (bytes.Length - covered >= Alignment) return true;
        }
        return false;
    }

    /// <summary>
    /// Each view's new index, or -1 for one nothing uses, with every "bufferView" reference
    /// (of accessors, their sparse parts, images, extensions) renumbered to match.
    /// </summary>
    private int[] UsedViews(int count)
    {
        var references = new List<JsonObject>();
        Collect(Json, references);
        var index = new int[count];
        System.Array.Fill(index, -1);
        foreach (var owner in references)
            if (Index(owner["bufferView"]) is { } view && view >= 0 && view < count) index[view] = 0;
        var next = 0;
        for (var i = 0; i < count; i++)
            if (index[i] == 0) index[i] = next++;
        foreach (var owner in references)
        {
            if (Index(owner["bufferView"]) is not { } view || view < 0 || view >= count)
                throw new FormatException($"it refers to buffer view {owner["bufferView"]?.ToJsonString()}, which is not there");
            owner["bufferView"] = index[view];
        }
        return index;
    }

    /// <summary>Every object in the JSON with a "bufferView" property, at any depth.</summary>
    private static void Collect(JsonNode? node, List<JsonObject> into)
    {
        // Iterative: a file's nesting is the file's choice.
        var pending = new Stack<JsonNode?>([node]);
        while (pending.TryPop(out var current))
        {
            if (current is JsonObject obj)
            {
                if (obj.ContainsKey("bufferView")) into.Add(obj);
                foreach (var (_, value) in obj) pending.Push(value);
            }
            else if (current is JsonArray array)
            {
                foreach (var item in array) pending.Push(item);
            }
        }
    }

    /// <summary>A data address, or a file named relative to the model's own folder, inside it and no link.</summary>
    private static ReadOnlyMemory<byte> ReadUri(string uri, ModelFolder? folder)
    {
        if (uri.StartsWith("data:", StringComparison.Ordinal))
        {
            var comma = uri.IndexOf(',', StringComparison.Ordinal);
            if (comma < 0 || !uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.Ordinal)) throw new FormatException("a data address in it is not base64");
            try
            {
                return Convert.FromBase64String(uri[(comma + 1)..]);
            }
            catch (FormatException)
            {
                throw new FormatException("a data address in it holds broken base64");
            }
        }
        if (folder is null) throw new FormatException($"it refers to the outside file \"{uri}\"; a .glb must hold all it needs");
        var read = folder.Read(uri);
        return read.Succeeded ? read.Value : throw new ModelFileException(read.Failure!);
    }
}

/// <summary>A file a text glTF names that cannot be had: missing, outside its folder, a link, too large.</summary>
internal sealed class ModelFileException(string message) : Exception(message);
