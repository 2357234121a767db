namespace Varesh.Runtime.Packages;

/// <summary>The outcome of opening a package: the package, or why there is none.</summary>
public sealed class PackageReadResult
{
    private PackageReadResult(ModelPackage? package, string? failure)
    {
        Package = package;
        Failure = failure;
    }

    public ModelPackage? Package { get; }

    /// <summary>Why no package came back; null on success.</summary>
    public string? Failure { get; }

    public bool Succeeded => Package is not null;

    internal static PackageReadResult Success(ModelPackage package) => new(package, null);

    internal static PackageReadResult Failed(string reason) => new(null, reason);

    public override string ToString() => Succeeded ? $"package of {Package!.Assets.Count} asset(s)" : $"no package: {Failure}";
}
