using Varesh.Server.Content;

namespace Varesh.Server.Admin;

/// <summary>
/// The admin command line, in the server's executable: <c>varesh-server product ...</c> and
/// <c>varesh-server user ...</c>. It works on the data directory directly, also while the
/// server runs. Exit codes: 0 done, 1 refused (bad file, unknown id), 2 a wrong command line.
/// </summary>
public static class AdminCommandLine
{
    public const string Usage = """
        usage: varesh-server product list [--all] [--data-dir DIR]
               varesh-server product add --header TEXT --name TEXT [--description TEXT | --description-file FILE]
                                         --model FILE.glb|FILE.gltf --thumbnail FILE.png [--data-dir DIR]
               varesh-server product update ID [--header TEXT] [--name TEXT] [--description TEXT | --description-file FILE]
                                         [--model FILE] [--thumbnail FILE] [--data-dir DIR]
               varesh-server product retire ID [--data-dir DIR]
               varesh-server user list [--data-dir DIR]

        Each command takes --help. --data-dir defaults to the server's configured data directory;
        --database CONNECTION and --content-root DIR, to the server's configured ones.
        """;

    private static readonly Dictionary<string, AdminCommand> Commands = new(StringComparer.Ordinal)
    {
        ["product list"] = ProductCommands.List,
        ["product add"] = ProductCommands.Add,
        ["product update"] = ProductCommands.Update,
        ["product retire"] = ProductCommands.Retire,
        ["user list"] = UserCommands.List,
    };

    public static bool Handles(string[] args) => args.Length > 0 && args[0] is "product" or "user";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var key = string.Join(' ', args.Take(2));
        if (!Commands.TryGetValue(key, out var command))
        {
            var help = args.Length == 2 && args[1] is "--help" or "-h";
            await (help ? output : error).WriteAsync(Usage);
            return help ? 0 : 2;
        }
        try
        {
            var arguments = AdminArguments.Parse(args.Skip(2), command.Options, command.Flags);
            if (arguments.Help)
            {
                await output.WriteLineAsync(command.Help);
                return 0;
            }
            var context = await AdminContext.OpenAsync(arguments.Option("data-dir"), arguments.Option("database"), arguments.Option("content-root"));
            return await command.Run(arguments, context, output);
        }
        catch (UsageException e)
        {
            await error.WriteLineAsync($"varesh-server {key}: {e.Message}\n\n{command.Help}");
            return 2;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException or System.Data.Common.DbException or InvalidOperationException or ArgumentException)
        {
            await error.WriteLineAsync($"varesh-server {key}: {e.Message}");
            return 1;
        }
    }
}
