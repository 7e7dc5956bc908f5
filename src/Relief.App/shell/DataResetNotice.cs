using Relief.Engine.Core;
using Relief.Engine.Platform;

namespace Relief.Shell;

/// <summary>
/// Tells the user, once and in French, which of the files the viewer keeps were found damaged and started afresh
/// (each is moved aside, not deleted). It lives across scenes: the history, for one, is opened only when first shown.
/// </summary>
public sealed class DataResetNotice : Behaviour
{
    public const float ShownSeconds = 12f;

    /// <summary>The banner shown while the notice is up, and its text.</summary>
    public GameObject? banner;
    public Engine.UI.Text? message;

    private float _hideAt;

    protected override void Update()
    {
        var reset = DataResets.Current.Take();
        if (reset.Count > 0)
        {
            if (message is not null) message.text = Text(reset);
            banner?.SetActive(true);
            _hideAt = Time.time + ShownSeconds;
        }
        else if (banner is { activeSelf: true } && Time.time >= _hideAt)
        {
            banner.SetActive(false);
        }
    }

    public static string Text(IReadOnlyList<string> reset) =>
        (reset.Count == 1 ? "Un fichier abîmé a été mis de côté et remplacé par un neuf : " : "Des fichiers abîmés ont été mis de côté et remplacés par des neufs : ")
        + string.Join(" ; ", reset.Select(Name)) + ".";

    private static string Name(string what) => what switch
    {
        DataFolder => "le dossier des données de Relief",
        Engine.Net.ResponseCache.What => "le cache hors ligne (les pages vues seront rechargées du serveur)",
        History.ScanHistory.What => "l'historique des pages vues",
        EmbeddedServer => "les données du serveur intégré (catalogue de démonstration refait)",
        Engine.Platform.PlayerPrefs.What => "les réglages (ceux qui ne se lisaient plus reprennent leur valeur par défaut)",
        _ => what,
    };

    public const string DataFolder = "data folder";
    public const string EmbeddedServer = "embedded server";
}
