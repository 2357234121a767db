namespace Varesh.Server.Accounts;

public enum PasswordCheck
{
    Wrong,
    Right,

    /// <summary>Right, but hashed with fewer rounds than the server now uses: hash it again.</summary>
    RightButWeak,
}
