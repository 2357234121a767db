namespace Varesh.Server.Admin;

/// <summary>One admin command: its help, the options it takes, and what it does.</summary>
internal sealed record AdminCommand(string Help, IReadOnlySet<string> Options, IReadOnlySet<string> Flags, Func<AdminArguments, AdminContext, TextWriter, Task<int>> Run)
{
    public static IReadOnlySet<string> Set(params string[] names) => new HashSet<string>(names.Concat(["data-dir", "database", "content-root"]), StringComparer.Ordinal);
}
