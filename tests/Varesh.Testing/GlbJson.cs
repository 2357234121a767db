using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Varesh.Testing;

/// <summary>Binary glTF files written or edited at the JSON level, to say what the glTF library would not write.</summary>
public static class GlbJson
{
    /// <summary>A binary glTF with its JSON changed by <paramref name="edit"/> and its binary chunk kept.</summary>
    public static byte[] Edited(byte[] glb, Action<JsonNode> edit)
    {
        var jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        var json = JsonNode.Parse(glb.AsSpan(20, jsonLength))!;
        edit(json);
        var rest = glb.AsSpan(20 + jsonLength).ToArray();
        var text = Encoding.UTF8.GetBytes(json.ToJsonString());
        var padded = new byte[(text.Length + 3) / 4 * 4];
        Array.Fill(padded, (byte)' ');
        text.CopyTo(padded, 0);
        var result = new byte[20 + padded.Length + rest.Length];
        glb.AsSpan(0, 12).CopyTo(result);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(8), (uint)result.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(12), (uint)padded.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(16), 0x4E4F534A);
        padded.CopyTo(result, 20);
        rest.CopyTo(result, 20 + padded.Length);
        return result;
    }

    /// <summary>
    /// A binary glTF of <paramref name="json"/>, and of a binary chunk holding <paramref name="bin"/>
    /// when there is one, written by hand so it can say what the library would not write.
    /// </summary>
    public static byte[] Glb(string json, byte[]? bin = null)
    {
        var text = Encoding.UTF8.GetBytes(json);
        var jsonLength = (text.Length + 3) / 4 * 4;
        var binLength = bin is null ? 0 : (bin.Length + 3) / 4 * 4;
        var glb = new byte[12 + 8 + jsonLength + (bin is null ? 0 : 8 + binLength)];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67); // "glTF"
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A); // "JSON"
        glb.AsSpan(20, jsonLength).Fill((byte)' ');
        text.CopyTo(glb, 20);
        if (bin is null) return glb;
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(20 + jsonLength), (uint)binLength);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(24 + jsonLength), 0x004E4942); // "BIN"
        bin.CopyTo(glb, 28 + jsonLength);
        return glb;
    }
}
