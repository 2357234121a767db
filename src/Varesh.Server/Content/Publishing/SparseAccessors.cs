using System.Buffers.Binary;
using System.Text.Json.Nodes;

namespace Varesh.Server.Content.Publishing;

/// <summary>
/// Sparse accessors written out as plain ones: the base values (or zeros) with the listed
/// elements replaced, every offset and index checked against the data it points into. The
/// app's reader takes plain accessors only; the published file means the same.
/// </summary>
internal static class SparseAccessors
{
    public static bool Densify(GltfContainer container)
    {
        var accessors = container.Array("accessors");
        var changed = false;
        for (var i = 0; i < accessors.Count; i++)
        {
            if (accessors[i] is not JsonObject accessor || accessor["sparse"] is not JsonObject sparse) continue;
            Densify(container, accessor, sparse, $"accessor {i}");
            changed = true;
        }
        return changed;
    }

    private static void Densify(GltfContainer container, JsonObject accessor, JsonObject sparse, string what)
    {
        var component = ComponentBytes(GltfContainer.Index(accessor["componentType"])) ?? throw new FormatException($"{what} has an unknown component type");
        var components = Components((string?)accessor["type"]) ?? throw new FormatException($"{what} has an unknown type");
        if (components >= 4 && (string?)accessor["type"] != "VEC4" && component < 4)
            throw new FormatException($"{what} is a sparse matrix of small components, which publishing does not unpack");
        var element = component * components;
        var count = GltfContainer.Index(accessor["count"]) is { } n and > 0 ? n : throw new FormatException($"{what} has no count");
        // Vertex data keeps every element on a 4-byte boundary.
        var stride = (element + 3) / 4 * 4;
        if ((long)count * stride > Array.MaxLength) throw new FormatException($"{what} is larger than any model");
        var dense = new byte[count * stride];

        if (GltfContainer.Index(accessor["bufferView"]) is { } baseView)
        {
            var data = container.View(baseView).Span;
            var offset = GltfContainer.Index(accessor["byteOffset"]) ?? 0;
            var from = GltfContainer.Index(container.Array("bufferViews")[baseView]?["byteStride"]) is { } s and > 0 ? s : element;
            if (offset < 0 || offset + (count - 1L) * from + element > data.Length) throw new FormatException($"{what} runs past the end of its data");
            for (var e = 0; e < count; e++) data.Slice(offset + e * from, element).CopyTo(dense.AsSpan(e * stride));
        }

        var replaced = GltfContainer.Index(sparse["count"]) is { } r and > 0 && r <= count ? r : throw new FormatException($"{what} replaces a number of elements it does not have");
        var indices = Part(container, sparse["indices"], what, "indices");
        var indexBytes = GltfContainer.Index(sparse["indices"]?["componentType"]) switch
        {
            5121 => 1,
            5123 => 2,
            5125 => 4,
            _ => throw new FormatException($"{what} gives its sparse indices in an unknown type"),
        };
        var values = Part(container, sparse["values"], what, "values");
        if ((long)replaced * indexBytes > indices.Length || (long)replaced * element > values.Length)
            throw new FormatException($"{what} has fewer sparse indices or values than it replaces");
        for (var k = 0; k < replaced; k++)
        {
            long index = indexBytes switch
            {
                1 => indices.Span[k],
                2 => BinaryPrimitives.ReadUInt16LittleEndian(indices.Span[(k * 2)..]),
                _ => BinaryPrimitives.ReadUInt32LittleEndian(indices.Span[(k * 4)..]),
            };
            if (index >= count) throw new FormatException($"{what} replaces element {index} of {count}");
            values.Span.Slice(k * element, element).CopyTo(dense.AsSpan((int)index * stride));
        }

        accessor.Remove("sparse");
        accessor.Remove("byteOffset");
        accessor["bufferView"] = container.AddView(dense, stride == element ? null : stride);
    }

    /// <summary>The bytes from the sparse part's offset to the end of its buffer view.</summary>
    private static ReadOnlyMemory<byte> Part(GltfContainer container, JsonNode? part, string what, string name)
    {
        var view = GltfContainer.Index(part?["bufferView"]) ?? throw new FormatException($"{what} has no buffer view for its sparse {name}");
        var data = container.View(view);
        var offset = GltfContainer.Index(part?["byteOffset"]) ?? 0;
        if (offset < 0 || offset > data.Length) throw new FormatException($"{what} has its sparse {name} past the end of their data");
        return data[offset..];
    }

    private static int? ComponentBytes(int? type) => type switch
    {
        5120 or 5121 => 1,
        5122 or 5123 => 2,
        5125 or 5126 => 4,
        _ => null,
    };

    private static int? Components(string? type) => type switch
    {
        "SCALAR" => 1,
        "VEC2" => 2,
        "VEC3" => 3,
        "VEC4" or "MAT2" => 4,
        "MAT3" => 9,
        "MAT4" => 16,
        _ => null,
    };
}
