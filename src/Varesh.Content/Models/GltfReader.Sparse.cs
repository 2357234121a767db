using System.Buffers.Binary;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Varesh.Content.Models;

public static partial class GltfReader
{
    /// <summary>
    /// A sparse accessor (its base values, or zeros, with listed elements replaced) is read by the
    /// glTF library, which trusts what the file says of it: how many it replaces, where its
    /// indices and values lie, and that every index is one of its elements. Checked here first.
    /// </summary>
    private static void CheckSparse(ModelRoot model, JsonNode? json)
    {
        var accessors = json?["accessors"] as JsonArray ?? [];
        for (var i = 0; i < accessors.Count && i < model.LogicalAccessors.Count; i++)
        {
            if (accessors[i]?["sparse"] is not JsonObject sparse) continue;
            var what = $"accessor {i}";
            var accessor = model.LogicalAccessors[i];
            var replaced = Whole(sparse["count"]);
            if (replaced is not > 0 || replaced > accessor.Count) throw new ModelFormatException($"{what} replaces {sparse["count"]?.ToJsonString() ?? "no number"} of its {accessor.Count} elements");
            var indexSize = Whole(sparse["indices"]?["componentType"]) switch
            {
                5121 => 1,
                5123 => 2,
                5125 => 4,
                _ => throw new ModelFormatException($"{what} has sparse indices of an unknown type"),
            };
            var indices = Part(model, sparse["indices"], replaced.Value * indexSize, what);
            Part(model, sparse["values"], replaced.Value * Components(accessor.Dimensions) * ComponentBytes(accessor.Encoding), what);
            for (var k = 0; k < replaced; k++)
            {
                var index = indexSize switch
                {
                    1 => indices[k],
                    2 => BinaryPrimitives.ReadUInt16LittleEndian(indices[(k * 2)..]),
                    _ => BinaryPrimitives.ReadUInt32LittleEndian(indices[(k * 4)..]),
                };
                if (index >= accessor.Count) throw new ModelFormatException($"{what} replaces element {index} of {accessor.Count}");
            }
        }
    }

    /// <summary>The <paramref name="length"/> bytes a sparse accessor's indices or values take in their buffer view.</summary>
    private static ReadOnlySpan<byte> Part(ModelRoot model, JsonNode? part, long length, string what)
    {
        var views = model.LogicalBufferViews;
        if (Whole(part?["bufferView"]) is not { } view || view < 0 || view >= views.Count) throw new ModelFormatException($"{what} has sparse data in no buffer view");
        var content = views[(int)view].Content;
        var offset = Whole(part?["byteOffset"]) ?? 0;
        if (offset < 0 || offset + length > content.Count) throw new ModelFormatException($"{what} runs past the end of its data");
        return content.AsSpan((int)offset, (int)length);
    }

    /// <summary>A whole number the JSON gives, or null for a missing value or one of another kind.</summary>
    private static long? Whole(JsonNode? node) =>
        node is JsonValue value && value.TryGetValue<long>(out var whole) ? whole
        : node is JsonValue number && number.TryGetValue<double>(out var real) && real == Math.Floor(real) && Math.Abs(real) < 1e15 ? (long)real
        : null;
}
