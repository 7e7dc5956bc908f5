using Relief.Engine.Core;

namespace Relief.Engine.Platform;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
}

public static class Application
{
    private static EngineContext C => EngineContext.Current;

    /// <summary>The app's temporary cache folder; it may be deleted at any start.</summary>
    public static string temporaryCachePath => C.Paths.CacheDirectory;

    public static string persistentDataPath => C.Paths.DataDirectory;

    public static NetworkReachability internetReachability => C.Platform.Reachability();

    public static bool isPlaying => true;

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static bool isMobilePlatform => false;

    /// <summary>
    /// Opens the link with the system (http, https, mailto and tel only). False when it was refused or no opener
    /// could be started; <paramref name="failedLater"/> runs when the opener then reports that nothing took the link.
    /// </summary>
    public static bool OpenURL(string url, Action? failedLater = null) => C.Platform.OpenUrl(url, failedLater);

    /// <summary>Ends the frame loop after the current frame; stored settings are saved on the way out.</summary>
    public static void Quit() => C.Platform.RequestQuit();
}
