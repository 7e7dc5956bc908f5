using Relief.Engine.Core;
using Relief.Engine.Net;
using Relief.Engine.Recognition;
using Relief.History;

namespace Relief.Ar;

/// <summary>The scan history's side of the content: recording each recognised page, and opening one without its print.</summary>
public sealed partial class ContentManager2
{
    public const string OfflineGameMessage =
        "Ce jeu a besoin du serveur : il n'est pas disponible hors connexion. Réessayez une fois connecté.";

    public const string NotKeptMessage =
        "Cette page n'a pas été gardée pour une consultation hors connexion, et le serveur ne répond pas.";

    private bool openedFromHistory;
    private bool documentServedOffline;

    /// <summary>The document shown came from the offline cache without the server confirming it.</summary>
    public bool DocumentServedOffline => documentServedOffline;

    /// <summary>
    /// Shows a marker's content without its print: the content comes to rest in front of the camera as when the
    /// print leaves the view, with « Recadrer » and the cancel control as there.
    /// </summary>
    public void OpenWithoutPrint(string marker)
    {
        ShowPage(marker, fromHistory: true);
        isTracking3D = true;
        OnTrackingLost();
    }

    private void RecordSighting(string marker, string thumbnailUrl)
    {
        if (openedFromHistory) return;
        var title = RecognitionService.Current.database.Find(marker)?.title;
        try
        {
            ScanHistory.Current.Record(marker, string.IsNullOrWhiteSpace(title) ? marker : title, thumbnailUrl,
                DateTime.UtcNow);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            Debug.LogWarning("history: the page could not be recorded: " + e.Message);
        }
    }

    private void ReportUnavailable(WebRequest request)
    {
        if (!openedFromHistory || request.result == WebRequestResult.Success) return;
        var panel = pano_error?.GetComponent<Game.PanoError>();
        if (panel is null) return;
        panel.errrorMsg = NotKeptMessage;
        panel.init();
        pano_error!.SetActive(true);
    }
}
