using Relief.Engine.Core;
using Relief.Engine.Net;
using Relief.Engine.Platform;

namespace Relief.History;

/// <summary>
/// Puts the persistent answer cache under the world's web requests: in the user's data folder (the temporary
/// cache is emptied at start-up), bounded by the "offlineCacheMegabytes" setting (500 by default).
/// </summary>
public static class OfflineCache
{
    public const string FolderName = "offline";
    public const string CapacitySetting = "offlineCacheMegabytes";
    public const int DefaultMegabytes = 500;

    public static ResponseCache Install(bool offline)
    {
        var megabytes = PlayerPrefs.GetInt(CapacitySetting, DefaultMegabytes);
        if (megabytes <= 0) megabytes = DefaultMegabytes;
        var service = WebRequestService.Current;
        var contentServer = Ar.ContentServer.BaseAddress;
        service.cache = new ResponseCache(Path.Combine(Application.persistentDataPath, FolderName), megabytes * 1024L * 1024,
            url => KeyOf(url, contentServer));
        service.offline = offline;
        if (offline) Debug.Log("offline: requests are answered from the offline cache only");
        return service.cache;
    }

    /// <summary>
    /// Answers of the content server, and of any server on this machine, are kept under their path and query: the
    /// embedded server takes a new port at each start, and the documents kept from an earlier run name that port.
    /// </summary>
    public static string KeyOf(string url, string contentServer)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return url;
        var own = Uri.TryCreate(contentServer, UriKind.Absolute, out var b) &&
                  string.Equals(b.Authority, u.Authority, StringComparison.OrdinalIgnoreCase);
        return own || u.IsLoopback ? "content:" + u.PathAndQuery : url;
    }
}
