using System.Diagnostics;
using Debug = Relief.Engine.Core.Debug;
using Relief.Engine.Core;

namespace Relief.Engine.Platform;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>
/// What the engine asks of the operating system: opening links, quitting, network reachability. The headless
/// host records links instead of opening them.
/// </summary>
public sealed class PlatformServices
{
    private static readonly string[] AllowedSchemes = ["http", "https", "mailto", "tel"];
    private readonly bool _headless;
    private readonly List<string> _openedUrls = new();

    public PlatformServices(bool headless) => _headless = headless;

    /// <summary>Decides reachability; the app sets it (for instance to a probe of its content server).</summary>
    public Func<NetworkReachability> Reachability { get; set; } = () => NetworkReachability.ReachableViaLocalAreaNetwork;

    public bool QuitRequested { get; private set; }
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// Opens an address with the system's handler: only http, https, mailto and tel, passed as one argument
    /// (never through a shell). Returns false, with a log line, for anything else.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (!IsOpenable(url, out var uri))
        {
            Debug.Log($"link refused: {url}");
            return false;
        }
        _openedUrls.Add(uri.AbsoluteUri);
        if (_headless) return true;
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo("explorer.exe")
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
            psi.ArgumentList.Add(uri.AbsoluteUri);
            psi.UseShellExecute = false;
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.Log($"link not opened: {e.Message}");
            return false;
        }
    }

    public static bool IsOpenable(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (!AllowedSchemes.Contains(u.Scheme.ToLowerInvariant())) return false;
        if ((u.Scheme is "http" or "https") && string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }
}
