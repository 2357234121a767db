using Microsoft.Extensions.DependencyInjection;
using Varesh.Server.Data;

namespace Varesh.Server.Tests.Support;

internal static class ServiceExtensions
{
    public static Task<IReadOnlyList<Account>> GetAccountsAsync(this IServiceProvider services) => services.GetRequiredService<IAccountStore>().ListAsync();
}
