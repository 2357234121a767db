using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using SharpGLTF.Schema2;
using Varesh.Content.Packages;

namespace Varesh.Server.Tests.Support;

internal static class Downloads
{
    /// <summary>Fetches a record's package and opens it as the app would: the model asset named after the position.</summary>
    public static async Task<ModelRoot> ModelAsync(HttpClient client, JsonElement record, int position) =>
        ModelRoot.ParseGLB(await ModelAssetAsync(client, record, position));

    public static async Task<byte[]> ModelAssetAsync(HttpClient client, JsonElement record, int position)
    {
        var bytes = await client.GetByteArrayAsync(record.GetProperty("android").GetString());
        var package = ModelPackageReader.Read(new MemoryStream(bytes));
        Assert.True(package.Succeeded, package.Failure);
        var asset = package.Value!.Find("bundle" + position, PackageAsset.ModelKind);
        Assert.NotNull(asset);
        return asset.Content.ToArray();
    }

    /// <summary>A GET sent byte for byte, so no client tidies the path first; the status line.</summary>
    public static async Task<string> RawGetAsync(string origin, string path)
    {
        var uri = new Uri(origin);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        return await reader.ReadLineAsync() ?? "";
    }
}
