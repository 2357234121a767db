namespace Varesh.Server.Admin;

/// <summary>
/// A command's words and options: <c>--name VALUE</c>, <c>--name=VALUE</c> or a bare flag.
/// Only the options a command names are accepted.
/// </summary>
internal sealed class AdminArguments
{
    private readonly Dictionary<string, string> _options = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    private AdminArguments() { }

    public List<string> Words { get; } = [];

    public bool Help => _flags.Contains("help");

    public static AdminArguments Parse(IEnumerable<string> args, IReadOnlySet<string> valued, IReadOnlySet<string> flags)
    {
        var parsed = new AdminArguments();
        var queue = new Queue<string>(args);
        while (queue.TryDequeue(out var arg))
        {
            if (arg is "-h" or "--help")
            {
                parsed._flags.Add("help");
                continue;
            }
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                parsed.Words.Add(arg);
                continue;
            }
            var equals = arg.IndexOf('=');
            var name = equals < 0 ? arg[2..] : arg[2..equals];
            if (flags.Contains(name) && equals < 0)
            {
                parsed._flags.Add(name);
            }
            else if (valued.Contains(name))
            {
                var value = equals >= 0 ? arg[(equals + 1)..] : queue.TryDequeue(out var next) ? next : throw new UsageException($"--{name} needs a value.");
                if (!parsed._options.TryAdd(name, value)) throw new UsageException($"--{name} is given twice.");
            }
            else
            {
                throw new UsageException($"Unknown option {arg}.");
            }
        }
        return parsed;
    }

    public string? Option(string name) => _options.GetValueOrDefault(name);

    public bool Flag(string name) => _flags.Contains(name);
}
