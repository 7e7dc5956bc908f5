/*
 * Builds the settings screen as rows in one scroll view, with a SettingsScreen component behind
 * it. That component is created first, because the controls bind to its methods, and it is then
 * given the widgets it works with, such as the video path, the value labels and the toast. Each
 * control is created with its stored value and gets its listener afterwards, so filling the screen
 * does not write settings back. Row, Section, Switch, Label and Value make the pieces; Left, Right
 * and Span place them inside a row.
 */
using System.Numerics;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.Platform;
using Relief.Engine.Recognition;
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.Scenes;

/// <summary>« Paramètres »: one scrolling column of settings, each stored as soon as it changes.</summary>
public static class SettingsScene
{
    public static void Build()
    {
        var root = ShellScreen.Canvas("Canvas");
        var screen = ShellScreen.Logic<SettingsScreen>("Parametres");
        ShellScreen.Corner(ShellScreen.LinkButton(root, "‹  Retour", new Vector2(170, 56), screen.Back, "Retour"),
            new Vector2(0, 1), new Vector2(16, -16));
        ShellScreen.Logic<BackKey>("ToucheRetour").onBack = screen.Back;
        var title = UIFactory.CreateText(root, "<b>Paramètres</b>", 44f, TextAnchor.MiddleCenter, Color.white,
            new Vector2(600, 70), "Titre");
        title.raycastTarget = false;
        UIFactory.Anchor(title.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -12));

        var scroll = UIFactory.CreateScrollView(root, Vector2.Zero, "Reglages");
        scroll.GetComponent<Image>()!.color = new Color(1f, 1f, 1f, 0.12f);
        var rt = scroll.rectTransform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(32, 24);
        // Leaves 96 units at the top for the title and the back link, which sit on the root and so
        // do not scroll.
        rt.offsetMax = new Vector2(-32, -96);
        var column = scroll.content!.transform;
        // Rows span the column: labels hold its left, controls its right, so portrait and landscape both fit.

        Section(column, "Caméra de « Réalité augmentée »");
        // Sits on the column but governs just the toggles that are passed it; the ones made by
        // Switch stay independent.
        var group = column.gameObject.AddComponent<ToggleGroup>();
        group.allowSwitchOff = false;
        var stored = CameraChoice.StoredSource;
        foreach (var (spec, label) in SettingsScreen.CameraSources(CameraChoice.listWebcams()))
        {
            var row = Row(column, 60);
            // A stored video source carries its path after the prefix, so the "file:" row matches
            // by prefix and the others by equality. With "file:/v/a.mp4" stored, that row starts
            // on and the path field shows "/v/a.mp4".
            var on = spec == "file:" ? stored.StartsWith("file:", StringComparison.Ordinal) : spec == stored;
            var toggle = UIFactory.CreateToggle(row.transform, label, on, new Vector2(0, 52), group, "Source-" + spec);
            Span(toggle.rectTransform, 20, 20);
            Whiten(toggle);
            var chosen = spec;
            // Changing the choice also notifies the toggle that goes off, hence the test on isOn.
            toggle.onValueChanged.AddListener(isOn => { if (isOn) screen.ChooseSource(chosen); });
            if (spec != "file:") continue;
            var pathRow = Row(column, 60);
            var path = UIFactory.CreateInputField(pathRow.transform, "~/Vidéos/page.mp4", new Vector2(0, 52), name: "VideoPath");
            // The right inset of 190 makes room for the button: 20 from the row's end, 150 wide,
            // and a gap of 20.
            Span(path.rectTransform, 64, 190);
            path.characterLimit = 400;
            if (stored.StartsWith("file:", StringComparison.Ordinal)) path.text = stored["file:".Length..];
            // Assigned only when the sources include "file:".
            screen.videoPath = path;
            // When the toggle is already on, setting it again changes nothing and raises no event,
            // so a newly typed path has to be applied directly.
            var use = UIFactory.CreateButton(pathRow.transform, "Utiliser", new Vector2(150, 52), () =>
            {
                // Turning the choice on applies the video itself.
                if (toggle.isOn) screen.ApplyVideo();
                else toggle.isOn = true;
            }, "UtiliserVideo");
            Right(use.rectTransform, 20);
        }
        screen.videoProblem = Label(Row(column, 34), "", 22, new Color(1f, 0.72f, 0.6f), 60);

        var fovRow = Row(column, 64);
        Label(fovRow, "Champ de vision", 26, Color.white, 20);
        var fov = UIFactory.CreateSlider(fovRow.transform, new Vector2(220, 40), 30, 120, CameraChoice.StoredFieldOfView, "ChampDeVision");
        fov.wholeNumbers = true;
        // The value label is 100 wide and ends 10 from the edge, so an inset of 120 leaves 10
        // units between it and the slider.
        Right(fov.rectTransform, 120);
        screen.fieldOfViewValue = Value(fovRow, $"{CameraChoice.StoredFieldOfView:0}°");
        fov.onValueChanged.AddListener(screen.SetFieldOfView);
        var fovHint = Label(Row(column, 30), "Au départ : chaque caméra mesure ensuite le sien.", 20, new Color(0.8f, 0.86f, 0.9f), 20);
        Span(fovHint.rectTransform, 20, 20);

        Switch(column, "Vue en miroir (gauche et droite inversées)", CameraChoice.StoredMirror, "Miroir",
            on => SettingsScreen.Store(() => CameraChoice.StoredMirror = on));

        Switch(column, "Lisser la position suivie de la page", PoseSmoothing.FromPrefs().enabled, "Lissage",
            on => SettingsScreen.Store(() => PlayerPrefs.SetInt(PoseSmoothing.EnabledKey, on ? 1 : 0)));

        Section(column, "Pages");
        // The preference says the opposite of the switch: 0, also the default when nothing is
        // stored, shows as on, and turning the switch off writes 1.
        Switch(column, "Passer à la page que la caméra vise",
            PlayerPrefs.GetInt(ContentManager2.KeepPageUntilCancelSetting, 0) == 0, "ChangementDePage",
            on => SettingsScreen.Store(() => PlayerPrefs.SetInt(ContentManager2.KeepPageUntilCancelSetting, on ? 0 : 1)));

        Section(column, "Affichage");
        // Inverted as well: the switch is on while the help is not hidden.
        Switch(column, "Aide souris et clavier dans la vue", !ControlsHelp.HiddenByUser, "Aide",
            on => ControlsHelp.HiddenByUser = !on);

        var languages = TranslationManager.GetInstance().lang;
        // With a single language there is nothing to choose, so the section is left out.
        if (languages.Length > 1)
        {
            Section(column, "Langue");
            // An empty row of height 0 carries the group, since the column's own ToggleGroup
            // serves the cameras. Sharing that one would make picking a language clear the camera
            // choice.
            var languageGroup = Row(column, 0).gameObject.AddComponent<ToggleGroup>();
            // Keeps an out-of-range index usable: 3 with two languages becomes 1, so one row
            // always starts on.
            var chosen = Math.Clamp(TranslationManager.choosenLang, 0, languages.Length - 1);
            for (var i = 0; i < languages.Length; i++)
            {
                var row = Row(column, 56);
                var name = languages[i].TryGetValue("langue.nom", out var n) ? n : $"Langue {i + 1}";
                var toggle = UIFactory.CreateToggle(row.transform, name, i == chosen, new Vector2(0, 52), languageGroup, "Langue-" + i);
                Span(toggle.rectTransform, 20, 20);
                Whiten(toggle);
                toggle.gameObject.AddComponent<LanguageIDHolder>().setText(name, i);
                // The loop variable is shared by all the closures and ends at languages.Length;
                // without this copy every toggle would choose that invalid index.
                var index = i;
                toggle.onValueChanged.AddListener(isOn => { if (isOn) screen.ChooseLanguage(index); });
            }
        }

        Section(column, "Cache hors connexion");
        var cacheRow = Row(column, 64);
        Label(cacheRow, "Taille maximale", 26, Color.white, 20);
        var sizes = SettingsScreen.CacheSizes;
        // The slider moves over positions in CacheSizes, not over sizes. A stored size that is not
        // in the list gives -1 and falls back to the position of 500, so 500 has to stay in the
        // list.
        var at = Array.IndexOf(sizes, SettingsScreen.StoredCacheSize);
        var cache = UIFactory.CreateSlider(cacheRow.transform, new Vector2(220, 40), 0, sizes.Length - 1, at < 0 ? Array.IndexOf(sizes, 500) : at, "TailleCache");
        cache.wholeNumbers = true;
        Right(cache.rectTransform, 120);
        screen.cacheValue = Value(cacheRow, "");
        // Whole-number steps from 0 to sizes.Length - 1 make the cast a valid index.
        cache.onValueChanged.AddListener(v => screen.SetCacheSize(sizes[(int)v]));
        var usedRow = Row(column, 64);
        screen.cacheUsed = Label(usedRow, "", 24, ShellArt.Mist, 20);
        var clear = UIFactory.CreateButton(usedRow.transform, "Vider le cache", new Vector2(260, 52), screen.ClearCache, "ViderCache");
        Right(clear.rectTransform, 20);

        screen.notice = ToastPanel.Build(root, new Vector2(640, 72), 40, 24);
    }

    /// <summary>
    /// The height is given twice: preferredHeight is for the column's layout, while sizeDelta can
    /// be read at once by Label and Value to size their text.
    /// </summary>
    private static RectTransform Row(Transform column, float height)
    {
        var row = UIFactory.CreateRect("Ligne", column, new Vector2(0, height));
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = height;
        return row;
    }

    /// <summary>
    /// Anchor and pivot share the row's left middle, so x is the distance between the two left
    /// edges.
    /// </summary>
    private static void Left(RectTransform rt, float x)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 0.5f);
        rt.pivot = new Vector2(0f, 0.5f);
        rt.anchoredPosition = new Vector2(x, 0);
    }

    /// <summary>Stretches <paramref name="rt"/> across its row, <paramref name="left"/> and <paramref name="right"/> in from its ends.</summary>
    private static void Span(RectTransform rt, float left, float right)
    {
        rt.anchorMin = new Vector2(0f, 0.5f);
        rt.anchorMax = new Vector2(1f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        // On a stretched axis sizeDelta is relative to the parent. For insets 64 and 190 in a row
        // 600 wide, the width is 600 - 254 = 346 and the centre moves by -63, so the control runs
        // from 64 to 410.
        rt.sizeDelta = new Vector2(-(left + right), rt.sizeDelta.Y);
        rt.anchoredPosition = new Vector2((left - right) / 2, 0);
    }

    private static void Right(RectTransform rt, float inset)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(1f, 0.5f);
        rt.pivot = new Vector2(1f, 0.5f);
        rt.anchoredPosition = new Vector2(-inset, 0);
    }

    /// <summary>The value shown at a row's right end, after its slider.</summary>
    private static Text Value(RectTransform row, string text)
    {
        var t = UIFactory.CreateText(row.transform, text, 26, TextAnchor.MiddleRight, Color.white, new Vector2(100, row.sizeDelta.Y), "Valeur");
        t.raycastTarget = false;
        Right(t.rectTransform, 10);
        return t;
    }

    /// <summary>
    /// The width is fixed at 440; callers whose text may need more call Span on the result, which
    /// replaces both width and position.
    /// </summary>
    private static Text Label(RectTransform row, string text, float size, Color colour, float x)
    {
        var t = UIFactory.CreateText(row.transform, text, size, TextAnchor.MiddleLeft, colour, new Vector2(440, row.sizeDelta.Y), "Texte");
        t.raycastTarget = false;
        Left(t.rectTransform, x);
        return t;
    }

    private static void Section(Transform column, string title)
    {
        var t = Label(Row(column, 58), $"<b>{title}</b>", 30, ShellArt.Sun, 10);
        Span(t.rectTransform, 10, 10);
    }

    private static void Switch(Transform column, string label, bool on, string name, Action<bool> changed)
    {
        var row = Row(column, 60);
        var toggle = UIFactory.CreateToggle(row.transform, label, on, new Vector2(0, 52), name: name);
        Span(toggle.rectTransform, 20, 20);
        Whiten(toggle);
        toggle.onValueChanged.AddListener(changed);
    }

    /// <summary>
    /// Does nothing when the toggle has no child named "Label" or that child has no Text.
    /// </summary>
    private static void Whiten(Toggle toggle)
    {
        if (toggle.transform.Find("Label")?.GetComponent<Text>() is { } text) text.color = Color.white;
    }
}
