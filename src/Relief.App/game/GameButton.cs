using Relief.Widgets;

namespace Relief.Game;

/// <summary>A result button lying by a scratch card: an accepted tap on it opens the card's rules panel.</summary>
public sealed class GameButton : ClickActionElement
{
    public GrattageScript? card;
    /// <summary>The win button (else the loss button of a draw).</summary>
    public bool win = true;

    public override void TriggerAction()
    {
        if (card is null) return;
        if (win) card.OnGagne();
        else card.OnPerdu();
    }
}
