using Varesh.App.Accounts;

namespace Varesh.App.Scene;

/// <summary>The account panel's five forms and the account manager.</summary>
internal static class AccountScreens
{
    public static void Build(AppSceneContext ctx)
    {
        ctx.Managers.AddComponent<UserManager>();
    }
}
