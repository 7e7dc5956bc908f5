/*
 * Gives scene loading one shared spelling per scene; the strings follow no common pattern of case,
 * separator or language, so use the constant instead of deriving the name.
 */
namespace Relief.Shell;

/// <summary>The names under which the app's scenes are registered and loaded.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string MainSelection = "Main_Selection";
    public const string ArAuto = "MODE_RA_AUTO";
    public const string ArDemo = "MODE_RA_DEMO";
    public const string Credits = "MODE_Credits";
    public const string Tutorial = "Tutorial";
    public const string About = "About";
    public const string Loading = "2-Loading";
    public const string Main = "main";
    public const string BaseSelector = "base-selector";
    public const string History = "Historique";
    /// <summary>
    /// SettingsScreen.Back compares its return scene with this and goes to MainSelection on a
    /// match.
    /// </summary>
    public const string Settings = "Parametres";
}
