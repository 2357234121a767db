using System.Collections;
using Varesh.App.Shell;
using Varesh.Runtime.Scenes;
using Varesh.Runtime.Tasks;

namespace Varesh.App.Accounts;

/// <summary>
/// The account screens: five sub-panels of the account panel, their forms and the visitor's
/// session (signed in in the preference store, skipped in memory only).
/// </summary>
public sealed partial class UserManager : Component
{
    public static UserManager instance = null!;

    /// <summary>Sign In, Sign Up, Forgot Password, OTP, Reset Password, by index.</summary>
    public List<SceneObject> userPanels = [];

    /// <summary>The visitor chose to go on without signing in; a new scene starts without it.</summary>
    public bool isSkippedSign;

    /// <summary>Shows the sub-panel at <paramref name="index"/> and hides the other four; an index outside them hides all.</summary>
    public void ActivePanel(int index)
    {
        for (var i = 0; i < userPanels.Count; i++) userPanels[i].SetActive(i == index);
    }

    public void LateActivePanel(int panelIndex, float lateTime) => StartTask(ActivePanelAfterWait(panelIndex, lateTime));

    /// <summary>Waits, then switches the sub-panel and hides the shell's success overlay.</summary>
    public IEnumerator ActivePanelAfterWait(int index, float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        ActivePanel(index);
        UIManager.instance.successPanel.SetActive(false);
    }
}
