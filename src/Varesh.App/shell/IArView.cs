namespace Varesh.App.Shell;

/// <summary>The AR view, as the description panel's button opens it; the AR folder supplies it.</summary>
public interface IArView
{
    /// <summary>Opens the view on the current product.</summary>
    void StartAR();
}
