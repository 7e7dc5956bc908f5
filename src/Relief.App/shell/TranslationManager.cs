using Relief.Content;
using Relief.Engine.Core;

namespace Relief.Shell;

/// <summary>
/// The translation store: one table from key to text per language of a translation document, and the language
/// chosen. One per engine world (so parallel headless hosts keep their own), reached through
/// <see cref="GetInstance"/>. A document that cannot be read leaves what was filled before it failed, with a log
/// line; nothing is thrown.
/// </summary>
public sealed class TranslationManager
{
    public Dictionary<string, string>[] lang = [];
    private int chosen = -1;

    /// <summary>The address of the document last read into the store, so that a scene does not fetch it again.</summary>
    public string source = "";

    /// <summary>Raised when a document changed the tables or another language was chosen.</summary>
    public event Action? changed;

    // The language chosen in the settings, kept across runs.
    private static TranslationManager _Instance => EngineContext.Current.Service(_ =>
        new TranslationManager { chosen = Relief.Engine.Platform.PlayerPrefs.GetInt(SettingsScreen.LanguageKey, -1) });

    public static TranslationManager GetInstance() => _Instance;

    /// <summary>Index of the chosen language; -1 until one is chosen, when texts come from the first language.</summary>
    public static int choosenLang
    {
        get => _Instance.chosen;
        set
        {
            var store = _Instance;
            if (store.chosen == value) return;
            store.chosen = value;
            store.changed?.Invoke();
        }
    }

    /// <summary>The text of <paramref name="key"/> in the chosen language, or null when it has none.</summary>
    public string? Translate(string key)
    {
        // A stored choice the current document does not have reads as its first language.
        var index = chosen >= 0 && chosen < lang.Length ? chosen : 0;
        return index < lang.Length && lang[index].TryGetValue(key, out var text) ? text : null;
    }

    /// <summary>The text of <paramref name="key"/>, or <paramref name="fallback"/> when no table has it.</summary>
    public static string Text(string key, string fallback) => _Instance.Translate(key) ?? fallback;

    public int parse(string text)
    {
        Debug.Log("--------------------------------");
        Debug.Log("str = " + text);
        try
        {
            Fill(text);
        }
        catch (JsonReadException e)
        {
            Debug.Log("translation document not read: " + e.Message);
        }
        changed?.Invoke();
        return 0;
    }

    private void Fill(string text)
    {
        var root = JsonItem.Parse(text);
        if (root["error"].Exists) Debug.Log("error with url=" + text);
        if (!root["success"].Exists) return;
        var first = root["success"][0];
        var n = first["count"].AsInt;
        Debug.Log("nbLang = " + n);
        var languages = first["languages"].Take(n);
        // Tables only for the languages the document holds: a count past them is the document's fault, and must
        // not make the store allocate what the count says.
        lang = new Dictionary<string, string>[languages.Length];
        for (var i = 0; i < languages.Length; i++)
        {
            Debug.Log("l = " + i);
            var table = lang[i] = new Dictionary<string, string>(StringComparer.Ordinal);
            var translations = languages[i]["translations"];
            foreach (var key in translations.Keys)
            {
                var translate = translations[key]["translate"];
                if (translate.Value is not { } value)
                {
                    Debug.Log("translation without text: [" + key + "]");
                    continue;
                }
                table[key] = value;
                Debug.Log("adding  [" + key + "]" + value);
            }
        }
        if (languages.Length < n)
            Debug.Log($"translation document: {n} languages announced, {languages.Length} given");
    }
}
