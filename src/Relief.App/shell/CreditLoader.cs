using System.Collections;
using Relief.Ar;
using Relief.Content;
using Relief.Engine.Core;
using Relief.Engine.Net;
using Relief.Engine.Rendering;
using Relief.Engine.UI;

namespace Relief.Shell;

/// <summary>
/// Fills the information screen from the content server's app information: title, description, e-mail,
/// telephone, logo and theme colour. Whatever the answer lacks (or an answer that never comes, is not JSON, holds
/// a broken logo or a colour that does not parse) leaves the scene's own text, picture or colour in place.
/// </summary>
public sealed class CreditLoader : Behaviour
{
    /// <summary>The colour the scene's texts are written with, replaced by the app's own.</summary>
    public const string PlaceholderColour = "#008CB2";

    public ContentManager2? contentManager;
    public Text? titre;
    public Text? textPro;
    public Text? mail;
    public Text? tel;
    public Image? icone_mail;
    public Image? icone_phone;
    public Scrollbar? scrollbarCredit;
    public Image? channelLogoPortrait;
    public Image? channelLogoLandscape;
    public Text? etape1;
    /// <summary>The app asked for on a screen without a content controller.</summary>
    public string appName = "";

    private Texture2D? logo;

    /// <summary>The task has run to its end (whatever came of it).</summary>
    public bool Loaded { get; private set; }

    protected override void Start() => StartCoroutine(Load());

    protected override void OnDestroy()
    {
        if (logo is not null) Destroy(logo);
    }

    /// <summary>The app whose information is asked for: the start-up screens' base name, else the controller's.</summary>
    private string AppName =>
        ContentManager2.baseName.Length > 0 ? ContentManager2.baseName : contentManager?.appName ?? appName;

    /// <summary>Writes to the address shown in <see cref="mail"/> with the system's mail application.</summary>
    public void OpenMail()
    {
        if (Exists(mail) && mail!.text.Trim() is { Length: > 0 } address) Engine.Platform.Application.OpenURL("mailto:" + address);
    }

    /// <summary>Calls the number shown in <see cref="tel"/> with the system's telephone application.</summary>
    public void OpenTel()
    {
        if (!Exists(tel)) return;
        var number = new string(tel!.text.Where(c => char.IsDigit(c) || c == '+').ToArray());
        if (number.Length > 0) Engine.Platform.Application.OpenURL("tel:" + number);
    }

    private IEnumerator Load()
    {
        var url = ContentServer.AppInformation(AppName);
        Debug.Log("URL = " + url);
        using var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            Debug.LogWarning($"app information not loaded: {request.error}");
            Loaded = true;
            yield break;
        }

        JsonItem info;
        try
        {
            info = JsonItem.Parse(request.downloadHandler.text)["application_info"];
        }
        catch (JsonReadException e)
        {
            Debug.Log($"app information not read: {e.Message}");
            Loaded = true;
            yield break;
        }

        SetText(titre, info["titre"].Value);
        ShowDescription(info["description"].Value);
        SetText(mail, info["mail"].Value);
        SetText(tel, info["tel"].Value);

        if (info["logo_application"].Value is { Length: > 0 } logoUrl)
        {
            using var image = WebRequest.GetTexture(logoUrl);
            yield return image.SendWebRequest();
            if (image.result == WebRequestResult.Success && image.downloadHandler.texture is { } picture)
                ShowLogo(picture);
            else Debug.LogWarning($"app logo not loaded: {image.error ?? image.downloadHandler.error}");
        }

        var couleur = info["couleur"].Value;
        if (Color.TryParseHtml(couleur, out var colour))
        {
            ApplyColour(colour);
            // Only a colour the markup reads goes into it: anything else could close the tag and add markup of its own.
            if (Exists(etape1)) etape1!.text = etape1.text.Replace(PlaceholderColour, couleur!.Trim());
        }
        Loaded = true;
    }

    /// <summary>The description is HTML: converted when the field has a link opener, else only its line breaks.</summary>
    private void ShowDescription(string? description)
    {
        if (description is null || !Exists(textPro)) return;
        if (textPro!.GetComponent<RichTextOpenUrl>() is { } rich) rich.ShowHtml(description);
        else textPro.text = description.Replace("<br />", "\n");
    }

    private static void SetText(Text? field, string? value)
    {
        if (value is not null && Exists(field)) field!.text = value;
    }

    private void ShowLogo(Texture2D picture)
    {
        if (logo is not null) Destroy(logo);
        logo = picture;
        foreach (var image in new[] { channelLogoPortrait, channelLogoLandscape })
        {
            if (!Exists(image)) continue;
            image!.texture = picture;
            image.textureRect = null;
            image.preserveAspect = true;
            // The scene's placeholder may be a tinted tile; the logo shows in its own colours.
            image.color = Color.white with { a = image.color.a };
        }
    }

    private void ApplyColour(Color colour)
    {
        if (Exists(titre)) titre!.color = colour;
        if (Exists(icone_mail)) icone_mail!.color = colour;
        if (Exists(icone_phone)) icone_phone!.color = colour;
        if (Exists(scrollbarCredit))
        {
            var colours = scrollbarCredit!.colors;
            colours.normalColor = colour;
            scrollbarCredit.colors = colours;
        }
    }
}
