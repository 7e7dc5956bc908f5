using Relief.Engine.Core;
using Relief.Engine.UI;

namespace Relief.Shell;

/// <summary>An entry of a language list: the language's number in the translation store and its label.</summary>
public sealed class LanguageIDHolder : Behaviour
{
    public int codeLang;
    public string language = "";

    /// <summary>Sets the number and shows <paramref name="label"/> in the text on the entry's first child.</summary>
    public void setText(string label, int id)
    {
        codeLang = id;
        if (transform.childCount > 0 && transform.GetChild(0).GetComponent<Text>() is { } text) text.text = label;
    }
}
