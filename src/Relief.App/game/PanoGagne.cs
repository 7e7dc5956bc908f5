using Relief.Engine.Core;
using Relief.Engine.Platform;
using Relief.Engine.UI;

namespace Relief.Game;

/// <summary>The win panel: the server's message for an accepted winning entry, and the way to the reward.</summary>
public sealed class PanoGagne : Behaviour
{
    public string msg = "";
    public string URLtogift = "";
    public Text? ui_msg;

    protected override void Start() => init();

    public void init()
    {
        if (ui_msg is not null) ui_msg.text = msg;
    }

    public void openGift() => Application.OpenURL(URLtogift);
}
