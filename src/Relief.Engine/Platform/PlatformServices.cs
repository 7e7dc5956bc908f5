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

    /// <summary>The program that hands a link to the application registered for it.</summary>
    internal string Opener { get; set; } =
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    private volatile bool _quitRequested;

    /// <summary>Set from any thread (a termination signal arrives on one of its own); the loop ends after its frame.</summary>
    public bool QuitRequested => _quitRequested;
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    public void RequestQuit() => _quitRequested = true;

    /// <summary>
    /// Opens an address with the system's handler: only http, https, mailto and tel, passed as one argument
    /// (never through a shell). Returns false, with a log line, for an address it refuses or an opener that could
    /// not be started. The opener reports later whether it found an application for the link: when it did not,
    /// <paramref name="failedLater"/> runs (on the main thread when called from it).
    /// </summary>
    public bool OpenUrl(string? url, Action? failedLater = null)
    {
        if (!IsOpenable(url, out var uri))
        {
            Debug.Log($"link refused: {Printable(url)}");
            return false;
        }
        _openedUrls.Add(uri.AbsoluteUri);
        if (_headless) return true;
        Process? opener;
        try
        {
            var psi = new ProcessStartInfo(Opener);
            psi.ArgumentList.Add(uri.AbsoluteUri);
            psi.UseShellExecute = false;
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            opener = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.Log($"link not opened: {e.Message}");
            return false;
        }
        if (opener is null) return false;
        _ = WatchOpener(opener, failedLater);
        return true;
    }

    // Explorer's exit code says nothing; xdg-open and open end with a non-zero code when no application takes the
    // link. An opener that is still running after a while has handed the link over (some wait for the browser).
    private static async Task WatchOpener(Process opener, Action? failedLater)
    {
        using (opener)
        {
            _ = opener.StandardOutput.BaseStream.CopyToAsync(Stream.Null).ContinueWith(static _ => { });
            var errors = opener.StandardError.ReadToEndAsync();
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await opener.WaitForExitAsync(patience.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (OperatingSystem.IsWindows() || opener.ExitCode == 0) return;
            var detail = (await errors).Trim();
            Debug.Log($"link not opened: the system's opener ended with code {opener.ExitCode}" +
                      (detail.Length > 0 ? $" ({detail.Split('\n')[0]})" : ""));
            failedLater?.Invoke();
        }
    }

    private static string Printable(string? url) =>
        url is null ? "(none)" : new string(url.Select(c => char.IsControl(c) ? '?' : c).ToArray());

    /// <summary>
    /// Whether <paramref name="url"/> may be handed to the system: an absolute http or https address with a host,
    /// or a mailto or tel address with something after the colon. Anything holding a control character (a
    /// newline could smuggle a second line to an opener) or reading like an option ("-…", also after "mailto:"
    /// or "tel:") is refused.
    /// </summary>
    public static bool IsOpenable(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        var text = url.Trim();
        if (text.StartsWith('-') || !Uri.TryCreate(text, UriKind.Absolute, out var u)) return false;
        var scheme = u.Scheme.ToLowerInvariant();
        if (!AllowedSchemes.Contains(scheme)) return false;
        if (scheme is "http" or "https")
        {
            if (string.IsNullOrEmpty(u.Host)) return false;
        }
        else
        {
            var rest = text[(text.IndexOf(':') + 1)..];
            if (rest.Length == 0 || rest.StartsWith('-')) return false;
        }
        uri = u;
        return true;
    }
}
