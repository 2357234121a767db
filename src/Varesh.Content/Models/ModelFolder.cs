namespace Varesh.Content.Models;

/// <summary>
/// The folder a text glTF (.gltf) lies in, from which the files it names (buffers, images) are
/// read. The model is untrusted: a name that is a path out of the folder (absolute, with "..",
/// another scheme) or that passes through a symbolic link is refused, so a model cannot make
/// its reader show or copy any other file of the machine. Safe on any thread.
/// </summary>
public sealed class ModelFolder(string path)
{
    /// <summary>No single file a model names may be larger.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    public string Root { get; } = Path.GetFullPath(path);

    /// <summary>The bytes of the file that <paramref name="uri"/> (a relative glTF address) names, or why it cannot be had.</summary>
    public ReadResult<byte[]> Read(string uri)
    {
        if (Resolve(uri, out var failure) is not { } path) return ReadResult<byte[]>.Failed(failure!);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes) return ReadResult<byte[]>.Failed($"its file \"{uri}\" is larger than {MaxFileBytes} bytes");
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return ReadResult<byte[]>.Success(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ReadResult<byte[]>.Failed($"its file \"{uri}\" cannot be read: {e.Message}");
        }
    }

    /// <summary>The full path of the file inside the folder, each step of the way checked to be no link; null with the reason otherwise.</summary>
    private string? Resolve(string uri, out string? failure)
    {
        var name = uri.Contains('%', StringComparison.Ordinal) ? Uri.UnescapeDataString(uri) : uri;
        var steps = name.Split('/').Where(s => s is not ("" or ".")).ToArray();
        failure = steps.Length == 0 || name.Contains('\0', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal)
                || name.Contains(':', StringComparison.Ordinal) || Path.IsPathRooted(name)
            ? $"it refers to \"{uri}\", which is not a file beside it"
            : steps.Contains("..") ? $"it refers to \"{uri}\", outside its folder" : null;
        if (failure is not null) return null;
        var path = Root;
        for (var i = 0; i < steps.Length && failure is null; i++)
        {
            path = Path.Join(path, steps[i]);
            FileSystemInfo entry = i == steps.Length - 1 ? new FileInfo(path) : new DirectoryInfo(path);
            // Checked before existence: a link's target is what Exists looks at.
            if (entry.LinkTarget is not null) failure = $"its file \"{uri}\" passes through a symbolic link";
            else if (!entry.Exists) failure = File.Exists(path) || Directory.Exists(path) ? $"its file \"{uri}\" is not a plain file" : $"its file \"{uri}\" is missing";
        }
        return failure is null ? path : null;
    }
}
