using Relief.Engine.Core;
using Relief.Engine.UI;

namespace Relief.Shell;

/// <summary>
/// A UI text that comes from the translation store when the store has its key: read as HTML (so a translation can
/// hold bold text or a line break, and never smuggle in markup), else the scene's text stays.
/// </summary>
public sealed class TranslatedText : Behaviour
{
    public string key = "";
    private TranslationManager? store;

    /// <summary>Puts the translation of <paramref name="key"/> on <paramref name="text"/> whenever the store has it.</summary>
    public static TranslatedText AddTo(Text text, string key)
    {
        var translated = text.gameObject.AddComponent<TranslatedText>();
        translated.key = key;
        return translated;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        store = TranslationManager.GetInstance();
        store.changed += Apply;
        Apply();
    }

    protected override void OnDisable()
    {
        if (store is not null) store.changed -= Apply;
        base.OnDisable();
    }

    private void Apply()
    {
        if (store?.Translate(key) is not { } translation || GetComponent<Text>() is not { } text) return;
        if (GetComponent<RichTextOpenUrl>() is { } rich) rich.ShowHtml(translation);
        else text.text = new RichTextHtmlInterpreter().Interpret(translation);
    }
}
