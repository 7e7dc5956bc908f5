using Relief.Engine.Core;
using Relief.Engine.InputSystem;
using Relief.Engine.Platform;
using Keys = Relief.Engine.InputSystem.Input;

namespace Relief.Shell;

/// <summary>
/// The mouse and keyboard help of the AR view: a card that can be hidden once learned (remembered in the stored
/// settings) and brought back with its « ? » button or F1. It shows only over the bare AR view: the screen flow
/// disables this component while another screen is up.
/// </summary>
public sealed class ControlsHelp : Behaviour
{
    public const string HiddenKey = "controlsHelpHidden";

    public GameObject? card;
    public GameObject? reopenButton;

    public static bool HiddenByUser
    {
        get => PlayerPrefs.GetInt(HiddenKey, 0) == 1;
        set
        {
            PlayerPrefs.SetInt(HiddenKey, value ? 1 : 0);
            PlayerPrefs.Save();
        }
    }

    public bool IsCardShown => card is not null && card.activeSelf;

    protected override void OnEnable() => Show();

    protected override void OnDisable()
    {
        card?.SetActive(false);
        reopenButton?.SetActive(false);
    }

    public void Hide()
    {
        HiddenByUser = true;
        Show();
    }

    public void Reopen()
    {
        HiddenByUser = false;
        Show();
    }

    private void Show()
    {
        if (!enabled) return;
        var hidden = HiddenByUser;
        card?.SetActive(!hidden);
        reopenButton?.SetActive(hidden);
    }

    protected override void Update()
    {
        if (!Keys.GetKeyDown(KeyCode.F1)) return;
        if (HiddenByUser) Reopen();
        else Hide();
    }
}
