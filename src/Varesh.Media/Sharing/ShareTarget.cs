namespace Varesh.Media.Sharing;

/// <summary>
/// One thing the share sheet offers for a file. <see cref="Tool"/> is the program it runs (looked
/// up on the search path; the target is listed only when found), or null for one done in-process
/// (copying the path). <see cref="Arguments"/> makes the program's argument list from the file's
/// absolute path; it is never handed to a shell.
/// </summary>
public sealed record ShareTarget(string Name, string Label, string? Tool, Func<string, IReadOnlyList<string>> Arguments)
{
    public const string Open = "open";
    public const string Folder = "folder";
    public const string CopyPath = "copy";
    public const string Email = "email";

    /// <summary>What a desktop offers, in the order the sheet lists it.</summary>
    public static IReadOnlyList<ShareTarget> Desktop { get; } =
    [
        new(Open, "Open with the default application", "xdg-open", path => [path]),
        new(Folder, "Show in the file manager", "xdg-open", path => [Path.GetDirectoryName(path)!]),
        new(CopyPath, "Copy the path", null, _ => []),
        new(Email, "Attach to a new e-mail", "xdg-email", path => ["--attach", path]),
    ];
}
