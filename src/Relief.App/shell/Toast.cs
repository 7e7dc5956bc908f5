using Relief.Engine.Core;
using Relief.Engine.UI;

namespace Relief.Shell;

/// <summary>
/// A short notice at the foot of the screen that goes by itself: an outcome (« Vue envoyée ») or a change that can
/// still be taken back, with its button (« Annuler »). A new notice replaces the one on screen.
/// </summary>
public sealed class Toast : Behaviour
{
    public const float DefaultSeconds = 4f;

    public Text? message;
    public Button? action;
    public Text? actionLabel;

    private Action? _onAction;
    private float _left;

    /// <summary>The notice on screen, or null.</summary>
    public string? shown => gameObject.activeSelf ? message?.text : null;

    protected override void Awake()
    {
        action?.onClick.AddListener(RunAction);
    }

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/>, with a button when <paramref name="label"/> is given.</summary>
    public void Show(string text, float seconds = DefaultSeconds, string? label = null, Action? onAction = null)
    {
        if (message is not null) message.text = text;
        _onAction = onAction;
        _left = seconds;
        if (action is not null) action.gameObject.SetActive(label is not null);
        if (actionLabel is not null) actionLabel.text = label ?? "";
        gameObject.SetActive(true);
    }

    public void Hide()
    {
        _onAction = null;
        gameObject.SetActive(false);
    }

    private void RunAction()
    {
        var run = _onAction;
        Hide();
        run?.Invoke();
    }

    protected override void Update()
    {
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f) Hide();
    }
}
