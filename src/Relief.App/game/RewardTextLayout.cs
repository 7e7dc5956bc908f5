using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Rendering;

namespace Relief.Game;

/// <summary>
/// Keeps the scratch card's reward text clear of the result buttons: its plate grows with the wrapped lines and the
/// buttons stand below the last one, however many lines the game's text takes. Laid out again when the text changes.
/// </summary>
public sealed class RewardTextLayout : Behaviour
{
    public TextMesh? text;
    public Transform? plate;
    public Transform[] buttons = [];

    /// <summary>Depth of the buttons along the text's lines, and the space kept between the text and them.</summary>
    public float buttonDepth = 0.26f;
    public float gap = 0.09f;

    /// <summary>How far the plate reaches past the lines.</summary>
    public float plateMargin = 0.05f;

    /// <summary>The lines' height the template was drawn for; a shorter text keeps that layout.</summary>
    public float minimumTextHeight = 0.22f;

    private string? laidOut;

    protected override void LateUpdate()
    {
        if (text is null || text.text == laidOut) return;
        laidOut = text.text;
        // The lines run down the text's local −y; the panel lies with that direction along its +z.
        var height = MathF.Max(minimumTextHeight, -text.localBounds.min.Y);
        if (plate is not null)
        {
            plate.localPosition = new Vector3(plate.localPosition.X, -height / 2f - 0.01f, plate.localPosition.Z);
            plate.localScale = new Vector3(plate.localScale.X, height + plateMargin, plate.localScale.Z);
        }
        var below = text.transform.localPosition.Z + height + gap + buttonDepth / 2f;
        foreach (var b in buttons)
            b.localPosition = new Vector3(b.localPosition.X, b.localPosition.Y, below);
    }
}
