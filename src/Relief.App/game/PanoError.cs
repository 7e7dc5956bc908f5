using Relief.Engine.Core;
using Relief.Engine.UI;

namespace Relief.Game;

/// <summary>The message panel: form checks, game errors and the server's answers that are not a win.</summary>
public sealed class PanoError : Behaviour
{
    public string errrorMsg = "";
    public Text? ui_errorMsg;

    protected override void Start() => init();

    public void init()
    {
        if (ui_errorMsg is not null) ui_errorMsg.text = errrorMsg;
    }
}
