using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Varesh.Content.Models;

namespace Varesh.Content.Tests.Models;

/// <summary>Sparse accessors, as a file never published (given straight to the reader) has them: base values or zeros, then the listed elements replaced.</summary>
public sealed class GltfSparseTests
{
    private static readonly Vector3[] Corners = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];

    public static TheoryData<string, JsonObject, Vector3[]> Readable => new()
    {
        { "replacing a corner of the base values", Triangle(Sparse(indices: [2], values: [new(0, 2, 0)])), [Vector3.Zero, -Vector3.UnitX, new(0, 2, 0)] },
        { "over zeros", Triangle(Sparse(indices: [1, 2], values: [new(1, 0, 0), new(0, 3, 0)]), withBase: false), [Vector3.Zero, -Vector3.UnitX, new(0, 3, 0)] },
        { "with byte indices", Triangle(Sparse(indices: [0], values: [new(0, 0, 5)], indexType: 5121)), [new(0, 0, 5), -Vector3.UnitX, Vector3.UnitY] },
        { "with 32-bit indices", Triangle(Sparse(indices: [1], values: [new(4, 0, 0)], indexType: 5125)), [Vector3.Zero, new(-4, 0, 0), Vector3.UnitY] },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void A_sparse_accessor_reads_as_its_base_with_the_listed_elements_replaced(string what, JsonObject json, Vector3[] positions)
    {
        var read = GltfReader.Read(GlbJson.Glb(json.ToJsonString()), "bundle0");

        Assert.True(read.Succeeded, $"{what}: {read.Failure}");
        Assert.Equal(positions, Assert.Single(read.Value!.SelfAndDescendants().SelectMany(n => n.Meshes)).Positions);
    }

    public static TheoryData<string, JsonObject, string> Unreadable => new()
    {
        { "an index past the elements", Triangle(Sparse(indices: [3], values: [new(0, 2, 0)])), "replaces element 3 of 3" },
        { "more replaced than the accessor has", Triangle(Sparse(indices: [0, 1, 2, 2], values: [default, default, default, default])), "replaces 4 of its 3 elements" },
        { "indices past their data", Triangle(Sparse(indices: [2], values: [new(0, 2, 0)], count: 2)), "runs past the end of its data" },
        { "an unknown index type", Triangle(Sparse(indices: [2], values: [new(0, 2, 0)], indexType: 5126)), "sparse indices of an unknown type" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_sparse_accessor_that_points_outside_its_data_is_refused_with_why(string what, JsonObject json, string reason)
    {
        var read = GltfReader.Read(GlbJson.Glb(json.ToJsonString()), "bundle0");

        Assert.False(read.Succeeded, what);
        Assert.Contains(reason, read.Failure);
    }

    [Fact]
    public void A_sparse_morph_target_moves_only_the_listed_corners()
    {
        var json = Triangle(null);
        var target = Sparse(indices: [2], values: [new(0, 0.5f, 0)]);
        var (buffer, sparse) = target;
        json["buffers"]!.AsArray().Add(Buffer(buffer));
        json["bufferViews"]!.AsArray().Add(new JsonObject { ["buffer"] = 1, ["byteLength"] = buffer.Length });
        json["accessors"]!.AsArray().Add(new JsonObject { ["componentType"] = 5126, ["count"] = 3, ["type"] = "VEC3", ["sparse"] = Moved(sparse, 1) });
        json["meshes"]![0]!["primitives"]![0]!["targets"] = new JsonArray(new JsonObject { ["POSITION"] = 1 });

        var read = GltfReader.Read(GlbJson.Glb(json.ToJsonString()), "bundle0");

        Assert.True(read.Succeeded, read.Failure);
        var mesh = Assert.Single(read.Value!.SelfAndDescendants().SelectMany(n => n.Meshes));
        Assert.Equal([Vector3.Zero, Vector3.Zero, new Vector3(0, 0.5f, 0)], Assert.Single(mesh.MorphTargets).Positions);
    }

    /// <summary>One triangle's positions (glTF's axes), made sparse by <paramref name="sparse"/> when given: over the corners, or over zeros.</summary>
    private static JsonObject Triangle((byte[] Bytes, JsonObject Sparse)? sparse, bool withBase = true)
    {
        var corners = MemoryMarshal.AsBytes(Corners.AsSpan()).ToArray();
        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = new JsonArray(new JsonObject { ["name"] = "tile", ["mesh"] = 0 }),
            ["meshes"] = new JsonArray(new JsonObject { ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0 } }) }),
            ["buffers"] = new JsonArray(Buffer(corners)),
            ["bufferViews"] = new JsonArray(new JsonObject { ["buffer"] = 0, ["byteLength"] = corners.Length }),
            ["accessors"] = new JsonArray(new JsonObject { ["bufferView"] = 0, ["componentType"] = 5126, ["count"] = 3, ["type"] = "VEC3" }),
        };
        if (sparse is not ({ } bytes, { } part)) return json;
        var accessor = json["accessors"]![0]!.AsObject();
        if (!withBase) accessor.Remove("bufferView");
        json["buffers"]!.AsArray().Add(Buffer(bytes));
        json["bufferViews"]!.AsArray().Add(new JsonObject { ["buffer"] = 1, ["byteLength"] = bytes.Length });
        accessor["sparse"] = Moved(part, 1);
        return json;
    }

    /// <summary>A sparse part's bytes (its indices, then its values, each from a 4-byte boundary) and its JSON, pointing into buffer view 0 of them.</summary>
    private static (byte[] Bytes, JsonObject Sparse) Sparse(int[] indices, Vector3[] values, int indexType = 5123, int? count = null)
    {
        var size = indexType switch { 5121 => 1, 5123 => 2, _ => 4 };
        var indexBytes = new byte[(indices.Length * size + 3) / 4 * 4];
        for (var i = 0; i < indices.Length; i++) BitConverter.GetBytes(indices[i]).AsSpan(0, size).CopyTo(indexBytes.AsSpan(i * size));
        byte[] bytes = [.. indexBytes, .. MemoryMarshal.AsBytes(values.AsSpan())];
        return (bytes, new JsonObject
        {
            ["count"] = count ?? indices.Length,
            ["indices"] = new JsonObject { ["bufferView"] = 0, ["componentType"] = indexType },
            ["values"] = new JsonObject { ["bufferView"] = 0, ["byteOffset"] = indexBytes.Length },
        });
    }

    /// <summary>The sparse part's JSON with its buffer views at <paramref name="view"/>.</summary>
    private static JsonObject Moved(JsonObject sparse, int view)
    {
        var moved = sparse.DeepClone().AsObject();
        moved["indices"]!["bufferView"] = view;
        moved["values"]!["bufferView"] = view;
        return moved;
    }

    private static JsonObject Buffer(byte[] bytes) =>
        new() { ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(bytes), ["byteLength"] = bytes.Length };
}
