using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Varesh.Server.Content.Publishing;

/// <summary>
/// A glTF file taken apart into its JSON and the bytes of each buffer view, so that publishing
/// can rewrite what the glTF library cannot read (compressed views, WebP images) before that
/// library sees the file. <see cref="ToGlb"/> packs it again as one binary glTF with one buffer.
/// </summary>
internal sealed class GltfContainer
{
    private const uint GlbMagic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;

    private readonly List<byte[]?> _buffers;
    private readonly Dictionary<int, byte[]> _views = [];
    private readonly string? _folder;

    private GltfContainer(JsonObject json, List<byte[]?> buffers, string? folder)
    {
        Json = json;
        _buffers = buffers;
        _folder = folder;
    }

    public JsonObject Json { get; }

    public JsonArray Array(string name) => Json[name] as JsonArray ?? [];

    /// <summary>Reads a .glb, or a .gltf whose files lie in <paramref name="folder"/>.</summary>
    public static GltfContainer Parse(byte[] file, string? folder)
    {
        byte[]? bin = null;
        JsonNode? json;
        if (file.Length >= 12 && BinaryPrimitives.ReadUInt32LittleEndian(file) == GlbMagic)
        {
            var offset = 12;
            string? text = null;
            while (offset + 8 <= file.Length)
            {
                var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(offset));
                var type = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(offset + 4));
                if (length < 0 || offset + 8 + length > file.Length) throw new FormatException("a chunk runs past the end of the file");
                var data = file.AsSpan(offset + 8, length);
                if (type == JsonChunk && text is null) text = Encoding.UTF8.GetString(data);
                else if (type == BinChunk && bin is null) bin = data.ToArray();
                offset += 8 + (length + 3) / 4 * 4;
            }
            json = JsonNode.Parse(text ?? throw new FormatException("it has no JSON chunk"));
        }
        else
        {
            json = JsonNode.Parse(file);
        }
        if (json is not JsonObject root) throw new FormatException("its JSON is not an object");
        var buffers = new List<byte[]?>();
        var declared = root["buffers"] as JsonArray ?? [];
        for (var i = 0; i < declared.Count; i++)
        {
            var uri = (string?)declared[i]?["uri"];
            buffers.Add(uri is null ? (i == 0 ? bin : null) : ReadUri(uri, folder));
        }
        return new GltfContainer(root, buffers, folder);
    }

    /// <summary>The bytes of buffer view <paramref name="index"/>, as replaced or as in the file.</summary>
    public byte[] View(int index)
    {
        if (_views.TryGetValue(index, out var replaced)) return replaced;
        var view = Array("bufferViews")[index] as JsonObject ?? throw new FormatException($"there is no buffer view {index}");
        return Slice((int?)view["buffer"] ?? 0, (int?)view["byteOffset"] ?? 0, (int?)view["byteLength"] ?? 0, $"buffer view {index}");
    }

    /// <summary>Bytes of a buffer as the file holds them; compressed views point into buffers like this.</summary>
    public byte[] Slice(int buffer, int offset, int length, string what)
    {
        var data = buffer >= 0 && buffer < _buffers.Count ? _buffers[buffer] : null;
        if (data is null) throw new FormatException($"{what} points into a buffer that holds no data");
        if (offset < 0 || length < 0 || (long)offset + length > data.Length) throw new FormatException($"{what} runs past the end of its buffer");
        return data.AsSpan(offset, length).ToArray();
    }

    public void ReplaceView(int index, byte[] data)
    {
        _views[index] = data;
        Array("bufferViews")[index]!["byteLength"] = data.Length;
    }

    /// <summary>Adds a buffer view holding <paramref name="data"/>; its index.</summary>
    public int AddView(byte[] data)
    {
        if (Json["bufferViews"] is not JsonArray views) Json["bufferViews"] = views = [];
        views.Add(new JsonObject { ["buffer"] = 0, ["byteLength"] = data.Length });
        _views[views.Count - 1] = data;
        return views.Count - 1;
    }

    /// <summary>An image's bytes, whether it lies in a buffer view, a data address or a file beside the model.</summary>
    public byte[] Image(JsonObject image, int index) =>
        (int?)image["bufferView"] is { } view ? View(view)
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

    /// <summary>One binary glTF: every buffer view packed into one buffer, every image inside the file.</summary>
    public byte[] ToGlb()
    {
        var images = Array("images");
        for (var i = 0; i < images.Count; i++)
        {
            if (images[i] is not JsonObject image || image["uri"] is null) continue;
            var bytes = Image(image, i);
            image.Remove("uri");
            image["bufferView"] = AddView(bytes);
            image["mimeType"] ??= bytes.AsSpan().StartsWith("\x89PNG"u8) ? "image/png" : "image/jpeg";
        }
        using var bin = new MemoryStream();
        var views = Array("bufferViews");
        for (var i = 0; i < views.Count; i++)
        {
            var view = views[i] as JsonObject ?? throw new FormatException($"buffer view {i} is not an object");
            var bytes = View(i);
            while (bin.Length % 16 != 0) bin.WriteByte(0);
            view["buffer"] = 0;
            view["byteOffset"] = bin.Length;
            view["byteLength"] = bytes.Length;
            bin.Write(bytes);
        }
        while (bin.Length % 4 != 0) bin.WriteByte(0);
        if (bin.Length == 0) Json.Remove("buffers");
        else Json["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length });

        var text = Encoding.UTF8.GetBytes(Json.ToJsonString());
        var jsonLength = (text.Length + 3) / 4 * 4;
        var total = 12 + 8 + jsonLength + (bin.Length > 0 ? 8 + (int)bin.Length : 0);
        var glb = new byte[total];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, GlbMagic);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), JsonChunk);
        text.CopyTo(glb, 20);
        glb.AsSpan(20 + text.Length, jsonLength - text.Length).Fill((byte)' ');
        if (bin.Length > 0)
        {
            var at = 20 + jsonLength;
            BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(at), (uint)bin.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(at + 4), BinChunk);
            bin.GetBuffer().AsSpan(0, (int)bin.Length).CopyTo(glb.AsSpan(at + 8));
        }
        return glb;
    }

    /// <summary>A data address, or a file named relative to the model's own folder and inside it.</summary>
    private static byte[] ReadUri(string uri, string? folder)
    {
        if (uri.StartsWith("data:", StringComparison.Ordinal))
        {
            var comma = uri.IndexOf(',', StringComparison.Ordinal);
            if (comma < 0 || !uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.Ordinal)) throw new FormatException("a data address is not base64");
            return Convert.FromBase64String(uri[(comma + 1)..]);
        }
        if (folder is null) throw new FormatException($"it refers to the outside file \"{uri}\"");
        var root = Path.GetFullPath(folder);
        var path = Path.GetFullPath(Path.Combine(root, Uri.UnescapeDataString(uri)));
        if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new FormatException($"it refers to \"{uri}\", outside its folder");
        return File.Exists(path) ? File.ReadAllBytes(path) : throw new FormatException($"its file \"{uri}\" is missing");
    }
}
