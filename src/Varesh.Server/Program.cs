using Varesh.Server;
using Varesh.Server.Admin;

return AdminCommandLine.Handles(args)
    ? await AdminCommandLine.RunAsync(args, Console.Out, Console.Error)
    : await ContentServer.RunAsync(args);
