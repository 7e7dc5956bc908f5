/*
 * Builds the notice bar with proportions derived from its height, connects the text and button to
 * a Toast component on the card, and returns it hidden.
 */
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.Scenes;

/// <summary>The notice bar of a screen: a dark rounded card at the foot of the canvas, its text and an optional button.</summary>
public static class ToastPanel
{
    public static Toast Build(Transform canvas, Vector2 size, float bottom, float fontSize)
    {
        // The corner radius is capped at half the height: a bar 40 high gets 20, one 100 high gets
        // 24.
        var card = UIFactory.CreateImage(canvas, new Color(0.07f, 0.11f, 0.16f, 0.94f), size, "Toast",
            ShellArt.Current.Rounded((int)size.X, (int)size.Y, (int)MathF.Min(24, size.Y / 2)));
        UIFactory.Anchor(card.rectTransform, new Vector2(0.5f, 0f), new Vector2(0, bottom));
        var toast = card.gameObject.AddComponent<Toast>();
        // For a height of 100 the button is 260 wide and the text stops 290 from the right edge,
        // which covers the button and its margin of 20 with 10 to spare.
        var buttonWidth = size.Y * 2.6f;
        var text = UIFactory.CreateText(card.transform, "", fontSize, TextAnchor.MiddleLeft, Color.white, name: "Message");
        text.rectTransform.StretchToParent();
        text.rectTransform.offsetMin = new Vector2(size.Y * 0.4f, 0);
        text.rectTransform.offsetMax = new Vector2(-buttonWidth - size.Y * 0.3f, 0);
        text.raycastTarget = false;
        var button = UIFactory.CreateButton(card.transform, "", new Vector2(buttonWidth, size.Y * 0.72f), name: "Action");
        UIFactory.Anchor(button.rectTransform, new Vector2(1f, 0.5f), new Vector2(-size.Y * 0.2f, 0));
        ((Image)button.targetGraphic!).color = new Color(1f, 1f, 1f, 0.001f);
        var label = button.GetComponentInChildren<Text>()!;
        label.color = ShellArt.Sun;
        label.fontStyle = FontStyle.Bold;
        label.fontSize = fontSize;
        toast.message = text;
        toast.action = button;
        toast.actionLabel = label;
        // Hidden only after the Toast has all its references.
        card.gameObject.SetActive(false);
        return toast;
    }
}
