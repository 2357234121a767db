namespace Varesh.Server.Accounts.Hashing;

/// <summary>Who a hash is for, in the order the hashing threads take them.</summary>
public enum HashPriority
{
    /// <summary>An address that has signed in to this account before: its owner, most likely.</summary>
    Owner,

    /// <summary>An address without recent wrong passwords.</summary>
    Clean,

    /// <summary>Everybody else, a flood of guesses among them.</summary>
    Other,
}
