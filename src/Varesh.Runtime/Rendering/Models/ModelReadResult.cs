namespace Varesh.Runtime.Rendering.Models;

/// <summary>The outcome of reading a model: its root node, or why there is none.</summary>
public sealed class ModelReadResult
{
    private ModelReadResult(ModelNode? root, string? failure)
    {
        Root = root;
        Failure = failure;
    }

    public ModelNode? Root { get; }

    /// <summary>Why no model came back; null on success.</summary>
    public string? Failure { get; }

    public bool Succeeded => Root is not null;

    internal static ModelReadResult Success(ModelNode root) => new(root, null);

    internal static ModelReadResult Failed(string reason) => new(null, reason);

    public override string ToString() => Succeeded ? $"model {Root!.Name}" : $"no model: {Failure}";
}
