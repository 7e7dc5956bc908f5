using System.Collections;
using Relief.Engine.Core;
using Relief.Engine.Net;
using Relief.Engine.Platform;
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.Game;

/// <summary>
/// The rules panel: the rules page (fetched from the rules address each time the panel opens on a new address, and
/// shown as rich text whose links open with the system), the consent text, and "next" once the rules are accepted.
/// </summary>
public sealed class PanoRegles : Behaviour
{
    public const string LoadingText = "Chargement du règlement…";
    public const string NotLoadedText = "Le règlement n'a pas pu être chargé. Ouvrez-le avec le bouton ci-dessous.";

    public string URL_Regles = "";
    public Text? textOptIn;
    /// <summary>The rules page, converted; its <see cref="RichTextOpenUrl"/> opens its links.</summary>
    public RichTextOpenUrl? textRegles;
    public Toggle? agreeToRules;
    public Toggle? agreeToUseData;
    public Button? nextPanelButton;
    public GameObject? nextPanel;
    public bool isGagne;

    /// <summary>Both toggles off; "next" waits for the rules to be accepted.</summary>
    public void init()
    {
        agreeToRules?.SetIsOnWithoutNotify(false);
        agreeToUseData?.SetIsOnWithoutNotify(false);
        ShowNextButton();
    }

    /// <summary>The address whose page <see cref="textRegles"/> shows.</summary>
    public string ShownRules { get; private set; } = "";

    protected override void OnEnable()
    {
        base.OnEnable();
        if (Exists(textRegles) && URL_Regles != ShownRules) StartCoroutine(LoadRules(URL_Regles));
    }

    private IEnumerator LoadRules(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            textRegles!.ShowHtml(TranslationManager.Text("jeu.regles.erreur", NotLoadedText));
            yield break;
        }
        textRegles!.ShowHtml(TranslationManager.Text("jeu.regles.chargement", LoadingText));
        using var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        if (URL_Regles != url || !Exists(textRegles)) yield break;
        if (request.result != WebRequestResult.Success)
        {
            Debug.LogWarning($"rules not loaded: {request.error}");
            textRegles!.ShowHtml(TranslationManager.Text("jeu.regles.erreur", NotLoadedText));
            yield break;
        }
        textRegles!.ShowHtml(request.downloadHandler.text, new RichTextHtmlInterpreter { baseUrl = url });
        ShownRules = url;
    }

    public void ShowNextButton()
    {
        if (nextPanelButton is not null) nextPanelButton.interactable = agreeToRules is { isOn: true };
    }

    public void clickNext()
    {
        if (agreeToRules is { isOn: true } && nextPanel is not null)
        {
            nextPanel.SetActive(true);
            var form = nextPanel.GetComponent<PanoForm>();
            if (form is not null) form.isGagne = isGagne;
        }
        gameObject.SetActive(false);
    }

    public void clickURL() => Application.OpenURL(URL_Regles);
}
