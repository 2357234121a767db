namespace Varesh.Runtime.Media;

/// <summary>
/// The share sheet: opens over the app for one file and lists what this machine can do with it.
/// When it closes, <c>finished(result, targetName)</c> runs on the main thread (targetName empty
/// when nothing was chosen). Opening while a sheet is open closes the earlier one as not shared.
/// Main thread only.
/// </summary>
public interface IShareSheet
{
    void Share(string path, string text, Action<ShareResult, string> finished);

    bool IsOpen { get; }

    /// <summary>The names of the targets the open sheet lists (empty when closed), in order.</summary>
    IReadOnlyList<string> Targets { get; }

    /// <summary>Chooses a target of the open sheet by its name; false when there is no such target or no sheet.</summary>
    bool Pick(string target);

    /// <summary>Closes the open sheet as not shared; false when none is open.</summary>
    bool Cancel();
}
