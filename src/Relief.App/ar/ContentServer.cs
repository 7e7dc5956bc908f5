using Relief.Engine.Core;

namespace Relief.Ar;

/// <summary>
/// The content server's base address (one setting for the four requests) and the request addresses built on it.
/// Every address is the base followed by its path part, with no separator added. Identifiers that come from
/// outside (marker, user, app names, entry pieces) are escaped as path segments, so that none of them can change
/// which resource a request names.
/// </summary>
public static class ContentServer
{
    public const string EnvironmentVariable = "RELIEF_SERVER";

    private sealed class Setting
    {
        public string BaseAddress = "";
    }

    private static Setting Current => EngineContext.Current.Service(_ => new Setting());

    /// <summary>Scheme, host and a path ending in "/"; set at start from --server, RELIEF_SERVER or the embedded server.</summary>
    public static string BaseAddress
    {
        get => Current.BaseAddress;
        set => Current.BaseAddress = Normalise(value);
    }

    public static string Normalise(string address)
    {
        if (!Uri.TryCreate(address?.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            throw new ArgumentException($"l'adresse du serveur de contenu doit être une adresse http(s), pas « {address} »");
        var text = uri.GetLeftPart(UriPartial.Path);
        return text.EndsWith('/') ? text : text + "/";
    }

    public static string Segment(string? value) => Uri.EscapeDataString(value ?? "");

    public static string ContentDocument(string marker, string app, string user) =>
        $"{BaseAddress}index.php?/WSC/get_content/{Segment(marker)}/{Segment(app)}/{Segment(user)}/";

    public static string AppInformation(string app) => $"{BaseAddress}index.php?WSC/get_app_info/{Segment(app)}/";

    /// <summary>The game entry address; <paramref name="entry"/> is the entry's own path, already built from escaped pieces.</summary>
    public static string GameEntry(string marker, string app, string user, string entry) =>
        $"{BaseAddress}index.php?WSC/send_content/{Segment(marker)}/{Segment(app)}/{Segment(user)}/game_add_mail/{entry}";

    /// <summary>The app's translation document, one of the app's media files.</summary>
    public static string Translations(string app) => $"{BaseAddress}media/apps/{Segment(app)}/traductions.json";

    public static string ScreenshotUpload(string user, string interfaceName) =>
        $"{BaseAddress}index.php?WSCV/send_content/{Segment(user)}/{Segment(interfaceName)}/add_marker";
}
