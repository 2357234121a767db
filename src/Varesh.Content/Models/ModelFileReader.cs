using Varesh.Content.Packages;

namespace Varesh.Content.Models;

/// <summary>
/// Reads a model from a file as the content team hands one over: a binary glTF (.glb), a text
/// glTF (.gltf) with its files beside it (read through <see cref="ModelFolder"/>), or a model
/// package (.mdlpak) holding one. Anything wrong gives a failed result with the reason, never an
/// exception. Safe on any thread.
/// </summary>
public static class ModelFileReader
{
    public static ReadResult<ModelNode> Read(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var extension = Path.GetExtension(path).ToLowerInvariant();
        if (extension is not (".glb" or ".gltf" or ModelPackage.FileExtension))
            return ReadResult<ModelNode>.Failed("it is neither a .glb, a .gltf nor a .mdlpak file");
        if (!File.Exists(path)) return ReadResult<ModelNode>.Failed("there is no such file");
        if (extension == ModelPackage.FileExtension) return FromPackage(path, name);
        // The file named is the caller's own choice, a link or not; what it names in turn is checked.
        var file = Path.GetFullPath(path);
        var folder = new ModelFolder(Path.GetDirectoryName(file)!);
        try
        {
            if (new FileInfo(file).Length > ModelFolder.MaxFileBytes) return ReadResult<ModelNode>.Failed($"it is larger than {ModelFolder.MaxFileBytes} bytes");
            return GltfReader.Read(File.ReadAllBytes(file), name, extension == ".gltf" ? folder : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ReadResult<ModelNode>.Failed($"it cannot be read: {e.Message}");
        }
    }

    /// <summary>The package's model: the one named like the file, else its only one.</summary>
    private static ReadResult<ModelNode> FromPackage(string path, string name)
    {
        var opened = ModelPackageReader.Open(path);
        if (!opened.Succeeded) return ReadResult<ModelNode>.Failed(opened.Failure!);
        var models = opened.Value.Assets.Where(a => a.Kind == PackageAsset.ModelKind).ToList();
        var asset = opened.Value.Find(name, PackageAsset.ModelKind) ?? (models.Count == 1 ? models[0] : null);
        return asset is null
            ? ReadResult<ModelNode>.Failed(models.Count == 0 ? "the package holds no model" : $"the package holds several models and none is called {name}")
            : GltfReader.Read(asset.Content, asset.Name);
    }
}
