using System.Buffers.Binary;
using System.Text;

namespace Varesh.Server.Tests.Support;

/// <summary>Binary glTF files written by hand, so a test can say what no exporter would write.</summary>
internal static class GlbBytes
{
    /// <summary>A .glb of <paramref name="json"/> and a binary chunk holding <paramref name="bin"/>.</summary>
    public static byte[] Of(string json, byte[] bin)
    {
        var text = Encoding.UTF8.GetBytes(json);
        var jsonLength = (text.Length + 3) / 4 * 4;
        var binLength = (bin.Length + 3) / 4 * 4;
        var glb = new byte[12 + 8 + jsonLength + 8 + binLength];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        glb.AsSpan(20, jsonLength).Fill((byte)' ');
        text.CopyTo(glb, 20);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(20 + jsonLength), (uint)binLength);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(24 + jsonLength), 0x004E4942);
        bin.CopyTo(glb, 28 + jsonLength);
        return glb;
    }
}
