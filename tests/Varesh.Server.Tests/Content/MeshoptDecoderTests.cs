using System.Buffers.Binary;
using Varesh.Server.Content.Publishing;

namespace Varesh.Server.Tests.Content;

public sealed class MeshoptDecoderTests
{
    [Fact]
    public void Attributes_decode_from_groups_of_no_bits_two_bits_with_an_escape_four_bits_and_whole_bytes()
    {
        // Two elements of four bytes: (1, 2, 3, 4) then (3, 2, 1, 200). The first is the baseline at
        // the end; the second differs by (+2, 0, -2, +196), zigzagged to (4, 0, 3, 119): 196 wraps to -60.
        byte[] data =
        [
            0xA0,
            0x02, 0x04, 0, 0, 0, 0, 0, 0, 0,  // byte 0: four bits a value, 4 in the second
            0x00,                             // byte 1: all zero
            0x01, 0x30, 0, 0, 0, 0x03,        // byte 2: two bits a value; 3 escapes to the byte after
            0x03, 0, 119, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, // byte 3: whole bytes
            .. new byte[28], 1, 2, 3, 4,      // the tail: padding, then the first element
        ];

        Assert.Equal([1, 2, 3, 4, 3, 2, 1, 200], MeshoptDecoder.Decode("ATTRIBUTES", 2, 4, data, "NONE"));
    }

    [Fact]
    public void Triangles_decode_through_the_edge_fifo_and_a_new_vertex()
    {
        // (0, 1, 2) are three new vertices (code 0xF0, table entry 0); (2, 1, 3) reuses the edge
        // pushed second by the first triangle (code 0x10: edge 1, new vertex).
        byte[] data = [0xE1, 0xF0, 0x10, .. new byte[16]];

        var indices = MeshoptDecoder.Decode("TRIANGLES", 6, 2, data, "NONE");

        Assert.Equal([0, 1, 2, 2, 1, 3], Enumerable.Range(0, 6).Select(i => (int)BinaryPrimitives.ReadUInt16LittleEndian(indices.AsSpan(i * 2))));
    }

    [Theory]
    [InlineData(0xD0)]
    [InlineData(0xD1)] // the version the extension's bitstream names
    public void Index_sequences_decode_as_zigzag_deltas_against_two_baselines(byte header)
    {
        // 5 (delta +5 on baseline 0), 3 (delta -2 on baseline 0), 7 (delta +7 on baseline 1).
        byte[] data = [header, 5 << 2, 3 << 1, 14 << 1 | 1, 0, 0, 0, 0];

        var indices = MeshoptDecoder.Decode("INDICES", 3, 4, data, "NONE");

        Assert.Equal([5, 3, 7], Enumerable.Range(0, 3).Select(i => (int)BinaryPrimitives.ReadUInt32LittleEndian(indices.AsSpan(i * 4))));
    }

    [Fact]
    public void The_filters_turn_stored_values_into_vectors_quaternions_and_floats()
    {
        Assert.Equal([0, 0, 127, 9], Filtered("OCTAHEDRAL", 4, [0, 0, 127, 9]));
        Assert.Equal([0, 0, 0, 0, 0, 0, 0xFF, 0x7F], Filtered("QUATERNION", 8, [0, 0, 0, 0, 0, 0, 0xFF, 0x7F]));
        var exponential = Filtered("EXPONENTIAL", 4, BitConverter.GetBytes((-2 << 24) | 6));
        Assert.Equal(1.5f, BitConverter.ToSingle(exponential));
    }

    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "no header", [0x00, .. new byte[40]], "header" },
        { "newer version", [0xA5, .. new byte[40]], "version 5" },
        { "cut short", [0xA0, 0x03, 1, 2], "cut short" },
        { "left over bytes", [0xA0, 0x00, 0x00, 0x00, 0x00, 9, 9, .. new byte[32]], "more data" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_attributes_are_refused_with_the_reason(string what, byte[] data, string reason)
    {
        var error = Assert.Throws<FormatException>(() => MeshoptDecoder.Decode("ATTRIBUTES", 1, 4, data, "NONE"));
        Assert.True(error.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {error.Message}");
    }

    /// <summary>Raw bytes run through a filter: encoded as whole-byte groups, each element its own delta.</summary>
    private static byte[] Filtered(string filter, int stride, byte[] element)
    {
        var data = new List<byte> { 0xA0 };
        foreach (var _ in element) data.AddRange([0x00]);
        data.AddRange(new byte[Math.Max(32, stride) - stride]);
        data.AddRange(element);
        return MeshoptDecoder.Decode("ATTRIBUTES", 1, stride, data.ToArray(), filter);
    }
}
