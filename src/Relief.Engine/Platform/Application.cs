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

    public static void OpenURL(string url) => C.Platform.OpenUrl(url);

    /// <summary>Ends the frame loop after the current frame; stored settings are saved on the way out.</summary>
    public static void Quit() => C.Platform.RequestQuit();
}
