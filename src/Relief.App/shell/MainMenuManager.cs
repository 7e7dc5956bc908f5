using Relief.Engine.Core;

namespace Relief.Shell;

/// <summary>The main menu's buttons, and the way back to the menu from the other screens.</summary>
public sealed class MainMenuManager : Behaviour
{
    public void launchCredit() => SceneManager.LoadScene(SceneNames.Credits);
    public void launchAR_AUTO() => SceneManager.LoadScene(SceneNames.ArAuto);
    public void launchAR_DEMO() => SceneManager.LoadScene(SceneNames.ArDemo);
    public void launch_MainMenu() => SceneManager.LoadScene(SceneNames.MainSelection);
    public void launchTuto() => SceneManager.LoadScene(SceneNames.Tutorial);
    public void launchAbout() => SceneManager.LoadScene(SceneNames.About);
    public void launchHistory() => SceneManager.LoadScene(SceneNames.History);

    /// <summary>The settings screen, whose « ‹ Retour » comes back to the screen it was opened from.</summary>
    public void launchSettings()
    {
        SettingsScreen.returnTo = SceneManager.GetActiveScene().name;
        SceneManager.LoadScene(SceneNames.Settings);
    }
}
