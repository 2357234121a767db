using System.Globalization;

namespace Varesh.Server.Admin;

internal static class UserCommands
{
    public static readonly AdminCommand List = new("""
        varesh-server user list [--data-dir DIR]
          Lists the registered accounts: ID, name, e-mail, mobile number, status, registration time (UTC).
        """, AdminCommand.Set(), new HashSet<string>(), ListAsync);

    private static async Task<int> ListAsync(AdminArguments arguments, AdminContext context, TextWriter output)
    {
        if (arguments.Words.Count > 0) throw new UsageException($"Unexpected '{arguments.Words[0]}'.");
        var accounts = await context.Accounts.ListAsync();
        await Table.WriteAsync(output, ["ID", "NAME", "E-MAIL", "MOBILE", "STATUS", "REGISTERED"], accounts.Select(a => new[]
        {
            a.Id.ToString(CultureInfo.InvariantCulture),
            $"{a.FirstName} {a.LastName}",
            a.Email,
            a.Mobile,
            a.Status,
            a.CreatedAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
        }));
        return 0;
    }
}
