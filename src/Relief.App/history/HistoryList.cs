using System.Collections;
using System.Globalization;
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Net;
using Relief.Engine.Rendering;
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.History;

/// <summary>
/// The « Historique » list: one row per recognised page, most recently seen first, with its thumbnail, title,
/// last sighting and count. A tap on a row opens the page without its print; « Retirer » forgets the row and
/// « Tout effacer » the whole list, each at once with an « Annuler » in the notice bar that puts them back.
/// </summary>
public sealed class HistoryList : Behaviour
{
    public const float RowHeight = 132f;

    public RectTransform? rows;
    public GameObject? emptyNotice;
    public GameObject? clearButton;
    public Texture2D? noImage;
    public Toast? notice;

    /// <summary>How long « Annuler » stays offered after a removal.</summary>
    public const float UndoSeconds = 8f;

    /// <summary>Opens an entry (set by the scene: loads the AR view on that marker).</summary>
    public Action<string>? open;

    /// <summary>
    /// Holds the downloaded pictures, not the shared `noImage`. `Refresh` does not empty it, so
    /// textures from replaced rows stay here until `OnDestroy`.
    /// </summary>
    private readonly List<Texture2D> _thumbnails = [];

    protected override void Start() => Refresh();

    protected override void OnDestroy()
    {
        foreach (var t in _thumbnails) Destroy(t);
        _thumbnails.Clear();
    }

    public void Refresh()
    {
        if (rows is null) return;
        foreach (var child in rows.transform.EnumerateChildren()) Destroy(child.gameObject);
        // Detaching empties the container at once, so the new rows do not share it with the old
        // ones, whenever `Destroy` takes effect.
        rows.transform.DetachChildren();
        var entries = ScanHistory.Current.Entries();
        foreach (var e in entries) Row(e);
        emptyNotice?.SetActive(entries.Count == 0);
        clearButton?.SetActive(entries.Count > 0);
    }

    public void Remove(string marker)
    {
        if (ScanHistory.Current.Find(marker) is not { } entry) return;
        ScanHistory.Current.Remove(marker);
        Refresh();
        OfferUndo($"Page « {entry.Title} » retirée de l'historique.", [entry]);
    }

    public void ClearAll()
    {
        var entries = ScanHistory.Current.Entries();
        if (entries.Count == 0) return;
        ScanHistory.Current.Clear();
        Refresh();
        OfferUndo(entries.Count == 1 ? "Historique effacé (1 page)." : $"Historique effacé ({entries.Count} pages).", entries);
    }

    private void OfferUndo(string text, IReadOnlyList<HistoryEntry> removed) =>
        notice?.Show(text, UndoSeconds, "Annuler", () =>
        {
            ScanHistory.Current.Restore(removed);
            Refresh();
        });

    /// <summary>"vue le 24/12/2026 à 10:40 · 3 fois", in local time.</summary>
    public static string Seen(HistoryEntry e)
    {
        // `Entries` builds the times with UTC kind, which is what makes this conversion shift them
        // correctly. The fixed French culture keeps "/" as the date separator on any system
        // language.
        var local = e.LastSeenUtc.ToLocalTime();
        var fr = CultureInfo.GetCultureInfo("fr-FR");
        return $"vue le {local.ToString("dd/MM/yyyy", fr)} à {local.ToString("HH:mm", fr)} · {e.Count} fois";
    }

    private void Row(HistoryEntry e)
    {
        var marker = e.Marker;
        var row = UIFactory.CreateButton(rows!.transform, "", new Vector2(0, RowHeight), () => open?.Invoke(marker),
            "Entree-" + marker);
        var height = row.gameObject.AddComponent<LayoutElement>();
        height.preferredHeight = RowHeight;
        Destroy(row.GetComponentInChildren<Text>()!.gameObject);

        var thumb = UIFactory.CreateRawImage(row.transform, noImage, new Vector2(168, RowHeight - 20), "Vignette");
        thumb.raycastTarget = false;
        UIFactory.Anchor(thumb.rectTransform, new Vector2(0, 0.5f), new Vector2(10, 0));

        var text = UIFactory.CreateText(row.transform,
            $"<b>{Escape(e.Title)}</b>\n<size=22><color=#4A6A80>{Seen(e)}</color></size>", 30f, TextAnchor.MiddleLeft,
            UIFactory.Ink, name: "Texte");
        text.raycastTarget = false;
        text.rectTransform.StretchToParent();
        text.rectTransform.offsetMin = new Vector2(196, 0);
        text.rectTransform.offsetMax = new Vector2(-200, 0);
        var fit = row.gameObject.AddComponent<RowFitsText>();
        fit.text = text;
        fit.row = height;
        fit.minHeight = RowHeight;

        var remove = UIFactory.CreateButton(row.transform, "Retirer", new Vector2(170, 64), () => Remove(marker), "Retirer");
        UIFactory.Anchor(remove.rectTransform, new Vector2(1, 0.5f), new Vector2(-16, 0));

        if (e.ThumbnailUrl.Length > 0) StartCoroutine(LoadThumbnail(thumb, e.ThumbnailUrl));
    }

    private IEnumerator LoadThumbnail(RawImage target, string url)
    {
        using var request = WebRequest.GetTexture(url);
        yield return request.SendWebRequest();
        var picture = request.downloadHandler.texture;
        if (picture is null) yield break;
        // Registered before the row is checked, so a picture that arrives after its row was
        // removed is still destroyed with the list.
        _thumbnails.Add(picture);
        if (!Object.Exists(target))
            yield break;
        target.texture = picture;
        var side = target.rectTransform.sizeDelta;
        // Fit the picture inside the thumbnail box, keeping its shape.
        var scale = MathF.Min(side.X / picture.width, side.Y / picture.height);
        // The box is 168 × 112. An 800 × 400 picture gives min(0.21, 0.28) = 0.21 and so a size of
        // 168 × 84.
        target.rectTransform.sizeDelta = new Vector2(picture.width * scale, picture.height * scale);
    }

    /// <summary>
    /// Titles go into rich text, where angle brackets would be read as tags; look-alike characters
    /// replace them.
    /// </summary>
    private static string Escape(string text) => text.Replace("<", "‹").Replace(">", "›");
}
