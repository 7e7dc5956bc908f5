using Relief.Engine.Core;
using Relief.Engine.UI;
using Application = Relief.Engine.Platform.Application;

namespace Relief.Shell;

/// <summary>
/// On a rich text: a tapped link opens the address bound to its identifier with the system (which opens only
/// http, https, mailto and tel addresses). <see cref="ShowHtml"/> puts converted HTML in the text and binds its
/// links in one step.
/// </summary>
public sealed class RichTextOpenUrl : Behaviour
{
    public LinkInfos[] urls = [];

    /// <summary>Puts an opener on <paramref name="text"/>, wired to its link-selection event as a scene wires it.</summary>
    public static RichTextOpenUrl AddTo(Text text)
    {
        var opener = text.gameObject.AddComponent<RichTextOpenUrl>();
        text.onLinkSelection.AddListener(opener.OpenRichTextUrl);
        return opener;
    }

    public void OpenRichTextUrl(string linkID, string linkText, int linkIdx)
    {
        var link = Array.Find(urls, u => u.linkID == linkID);
        if (link is null) return;
        Debug.Log($"{linkID}  {linkText}   {linkIdx}");
        Application.OpenURL(link.linkValue);
    }

    /// <summary>Shows <paramref name="html"/> in this object's text, its links bound to their addresses.</summary>
    public void ShowHtml(string? html, RichTextHtmlInterpreter? interpreter = null)
    {
        interpreter ??= new RichTextHtmlInterpreter();
        var converted = interpreter.Interpret(html);
        urls = [.. interpreter.links];
        var text = GetComponent<Text>();
        if (text is not null) text.text = converted;
    }
}
