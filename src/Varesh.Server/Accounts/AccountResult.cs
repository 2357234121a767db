namespace Varesh.Server.Accounts;

public enum AccountResult
{
    Done,

    /// <summary>Well-formed, but no: wrong password, unknown account, no valid code.</summary>
    Refused,

    /// <summary>A field failed its shape check.</summary>
    Invalid,

    /// <summary>The e-mail or mobile number belongs to an account already.</summary>
    Duplicate,

    /// <summary>Past a per-account limit.</summary>
    Limited,
}
