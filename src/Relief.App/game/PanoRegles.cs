using Relief.Engine.Core;
using Relief.Engine.Platform;
using Relief.Engine.UI;

namespace Relief.Game;

/// <summary>The rules panel: the rules address, the consent text, and "next" once the rules are accepted.</summary>
public sealed class PanoRegles : Behaviour
{
    public string URL_Regles = "";
    public Text? textOptIn;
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
