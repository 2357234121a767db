using System.Buffers.Binary;
using System.Text.Json.Nodes;

namespace Varesh.Content.Models;

/// <summary>
/// A binary glTF's JSON and binary chunks as views of the file itself. The glTF library's own
/// binary reading copies the binary chunk, which is most of a large model; read as a text glTF
/// whose first buffer names <see cref="BinaryName"/>, the library is handed this view instead.
/// </summary>
internal sealed class GlbChunks
{
    /// <summary>The name the first buffer is given for the binary chunk; no file of a .glb's can have it, as a .glb names none.</summary>
    public const string BinaryName = "glb-binary-chunk";

    private const uint Magic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;

    /// <summary>JSON nested deeper than this is refused here; the reader refuses far less deep.</summary>
    private static readonly System.Text.Json.JsonDocumentOptions Nesting = new() { MaxDepth = 1000 };

    private GlbChunks(ArraySegment<byte> json, ArraySegment<byte>? binary)
    {
        Json = json;
        Binary = binary;
    }

    /// <summary>The JSON, its first buffer pointed at the binary chunk when there is one.</summary>
    public ArraySegment<byte> Json { get; }

    public ArraySegment<byte>? Binary { get; }

    /// <summary>Throws <see cref="FormatException"/> for anything that is not a binary glTF of version 2.</summary>
    public static GlbChunks Split(ArraySegment<byte> file)
    {
        var bytes = file.AsSpan();
        if (bytes.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic) throw new FormatException("it is not a binary glTF");
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]) != 2) throw new FormatException("it is not a binary glTF of version 2");
        var end = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]), (uint)bytes.Length);
        ArraySegment<byte>? json = null, binary = null;
        for (var offset = 12; offset + 8 <= end;)
        {
            var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes[offset..]);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(offset + 4)..]);
            if (length > (uint)(end - offset - 8)) throw new FormatException("a chunk runs past the end of the file");
            var data = file.Slice(offset + 8, (int)length);
            if (json is null && type != JsonChunk) throw new FormatException("its first chunk is not JSON");
            if (json is null) json = WithoutNulPadding(data);
            else if (binary is null && type == BinChunk) binary = data;
            offset += 8 + (int)((length + 3) / 4 * 4);
        }
        return Of(json ?? throw new FormatException("it has no JSON chunk"), binary);
    }

    /// <summary>A binary glTF's chunks given apart.</summary>
    public static GlbChunks Of(ArraySegment<byte> json, ArraySegment<byte>? binary) =>
        new(binary is null ? json : PointAtBinary(json), binary);

    /// <summary>The JSON without the zero bytes some writers pad it with where spaces belong.</summary>
    private static ArraySegment<byte> WithoutNulPadding(ArraySegment<byte> json)
    {
        var length = json.Count;
        while (length > 0 && json[length - 1] == 0) length--;
        return json[..length];
    }

    private static byte[] PointAtBinary(ArraySegment<byte> text)
    {
        if (JsonNode.Parse(text, documentOptions: Nesting) is not JsonObject root) throw new FormatException("its JSON is not an object");
        if (root["buffers"] is JsonArray { Count: > 0 } buffers && buffers[0] is JsonObject first && first["uri"] is null) first["uri"] = BinaryName;
        return System.Text.Encoding.UTF8.GetBytes(root.ToJsonString());
    }
}
