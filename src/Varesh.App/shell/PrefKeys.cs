namespace Varesh.App.Shell;

/// <summary>The keys of the app's preference store: each key's value type and who writes it.</summary>
public static class PrefKeys
{
    /// <summary>int, <c>ARManager</c>: 1 while the scene restarts from the AR view (the shell then opens on the menu), 0 on quit.</summary>
    public const string IsReload = "IsReload";

    /// <summary>int, <c>XMLManager</c> and <c>ARManager</c>: present once the first-run setup is done.</summary>
    public const string AtStart = "AtStart";

    /// <summary>string, <c>UserManager</c> and <c>UIManager</c>: "Signed" or "SignedOut".</summary>
    public const string UserStatus = "UserStatus";

    /// <summary>string, <c>API</c> on sign-in: the account's id, sent with catalogue requests.</summary>
    public const string UserId = "UserId";

    /// <summary>string, <c>API</c> on sign-in: the name the greeting uses.</summary>
    public const string UserName = "UserName";

    /// <summary>string, <c>API</c> on sign-in.</summary>
    public const string FirstName = "FirstName";

    /// <summary>string, <c>API</c> on sign-in.</summary>
    public const string LastName = "LastName";

    /// <summary>string, <c>API</c> on a code request: the account the code was sent for.</summary>
    public const string OtpOnUserId = "OtpOnUserId";

    /// <summary>string, <c>API</c> on a code request: the code's SHA-256 digest, never the code.</summary>
    public const string UserOTP = "UserOTP";

    /// <summary>int, <c>QRManager</c>: 1 once a site code was scanned.</summary>
    public const string QRScan = "QRScan";

    /// <summary>string, <c>PhotoShareManager</c>: the path of the last photo taken.</summary>
    public const string SharePath = "SharePath";

    /// <summary>string, <c>GIFShareManager</c>: the path of the last GIF made.</summary>
    public const string GIFOriginPath = "GIFOriginPath";
}
