namespace Varesh.App.Accounts;

public sealed partial class UserManager
{
    protected override void OnStart()
    {
        instance = this;
    }
}
