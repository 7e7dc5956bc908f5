namespace Relief.Engine.Platform;

/// <summary>Where the engine keeps settings, cache, data and its log for one app.</summary>
public sealed record EnginePaths(string ConfigDirectory, string CacheDirectory, string DataDirectory, string LogFile)
{
    /// <summary>The user's folders (XDG on Linux, the usual ones elsewhere), under the app's name.</summary>
    public static EnginePaths ForUser(string appName)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string variable, string fallback)
        {
            var v = Environment.GetEnvironmentVariable(variable);
            return Path.Combine(string.IsNullOrEmpty(v) ? Path.Combine(home, fallback) : v, appName);
        }
        var config = OperatingSystem.IsWindows()
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), appName)
            : Xdg("XDG_CONFIG_HOME", ".config");
        var cache = OperatingSystem.IsWindows()
            ? Path.Combine(Path.GetTempPath(), appName)
            : Xdg("XDG_CACHE_HOME", ".cache");
        var data = OperatingSystem.IsWindows()
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), appName)
            : Xdg("XDG_DATA_HOME", Path.Combine(".local", "share"));
        var state = OperatingSystem.IsWindows() ? data : Xdg("XDG_STATE_HOME", Path.Combine(".local", "state"));
        return new EnginePaths(config, cache, data, Path.Combine(state, appName.ToLowerInvariant() + ".log"));
    }

    /// <summary>Everything under one root folder (tests, portable runs).</summary>
    public static EnginePaths Under(string root) => new(
        Path.Combine(root, "config"), Path.Combine(root, "cache"), Path.Combine(root, "data"),
        Path.Combine(root, "log", "engine.log"));
}
