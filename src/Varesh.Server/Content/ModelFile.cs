using SharpGLTF.Schema2;
using Varesh.Server.Content.Publishing;

namespace Varesh.Server.Content;

/// <summary>
/// Loads a product's model from a .glb or .gltf file and gives it as a binary glTF that the app
/// reads faithfully, refusing anything that does not load as glTF or has nothing to show.
/// </summary>
public static class ModelFile
{
    public const long MaxBytes = 200L * 1024 * 1024;

    /// <summary>The model at <paramref name="path"/> made ready to publish, with its report; a refusal saying why and what to do otherwise.</summary>
    public static PreparedModel Load(string path)
    {
        if (!File.Exists(path)) throw new ContentException($"There is no model file at {path}.");
        if (new FileInfo(path).Length > MaxBytes) throw new ContentException($"The model {path} is larger than {MaxBytes} bytes.");
        var extension = Path.GetExtension(path).ToLowerInvariant();
        var folder = extension switch
        {
            ".glb" => null,
            ".gltf" => Path.GetDirectoryName(Path.GetFullPath(path)),
            _ => throw new ContentException($"The model {path} is neither a .glb nor a .gltf file."),
        };
        // Checked by the app's own reader as it is prepared: a glTF library's validating parse
        // would refuse what the app mends, and costs more than the rest of publishing.
        return ModelPreparation.Prepare(path, folder);
    }

    /// <summary>The same bytes once they load as a binary glTF with something to show.</summary>
    public static byte[] Check(byte[] glb, string source)
    {
        var model = Parse(() => ModelRoot.ParseGLB(glb, new ReadSettings()), source);
        if (model.DefaultScene is null || !model.DefaultScene.VisualChildren.Any())
            throw new ContentException($"The model {source} has no scene with a node in it.");
        if (model.LogicalMeshes.Count == 0) throw new ContentException($"The model {source} has no mesh.");
        return glb;
    }

    private static ModelRoot Parse(Func<ModelRoot> load, string source)
    {
        try
        {
            return load();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The glTF reader fails in many ways (schema, links, data, I/O); to the admin they all mean a bad file.
            throw new ContentException($"The model {source} cannot be read as glTF: {ModelPreparation.OneLine(e.Message)}");
        }
    }
}
