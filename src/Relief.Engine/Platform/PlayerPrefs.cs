using Relief.Engine.Core;

namespace Relief.Engine.Platform;

/// <summary>
/// Stored settings of the app. Values live in memory until <see cref="Save"/> (also run when the app quits);
/// a value written before a crash without Save may be lost, one written after Save never is.
/// </summary>
public static class PlayerPrefs
{
    private static SettingsStore S => EngineContext.Current.Settings;

    /// <summary>What the stored settings are called among the app's reset files (<see cref="DataResets"/>).</summary>
    public const string What = SettingsStore.What;

    public static bool HasKey(string key) => S.Has(key);
    public static void DeleteKey(string key) => S.Delete(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void SetString(string key, string value) => S.SetString(key, value ?? "");
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static void Save() => S.Save();
}
