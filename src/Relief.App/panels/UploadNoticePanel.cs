/*
 * Builds a hidden card with a picture on its left and a message beside it, and returns it as an
 * UploadNotice whose preview and message are already set, ready to be filled and shown.
 */
using System.Numerics;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.UI;

namespace Relief.Scenes;

/// <summary>The card of « Envoyer la vue »: the picture being sent beside what became of it, under the top buttons.</summary>
public static class UploadNoticePanel
{
    public static UploadNotice Build(Transform canvas)
    {
        var size = new Vector2(760, 220);
        var card = UIFactory.CreateImage(canvas, new Color(0.07f, 0.11f, 0.16f, 0.94f), size, "UploadNotice",
            ShellArt.Current.Rounded((int)size.X, (int)size.Y, 24));
        // The card, its picture and its text refuse raycasts, so a notice on screen doesn't take
        // clicks meant for what lies under it.
        card.raycastTarget = false;
        UIFactory.Anchor(card.rectTransform, new Vector2(0.5f, 1f), new Vector2(0, -150));
        var notice = card.gameObject.AddComponent<UploadNotice>();
        var preview = UIFactory.CreateRawImage(card.transform, null, new Vector2(250, 180), "Preview");
        preview.raycastTarget = false;
        UIFactory.Anchor(preview.rectTransform, new Vector2(0f, 0.5f), new Vector2(20, 0));
        var text = UIFactory.CreateText(card.transform, "", 30, TextAnchor.MiddleLeft, Color.white, name: "Message");
        text.rectTransform.StretchToParent();
        // The left inset clears the picture, which ends at 20 + 250 = 270, and leaves a gap of 30.
        text.rectTransform.offsetMin = new Vector2(300, 10);
        text.rectTransform.offsetMax = new Vector2(-24, -10);
        text.raycastTarget = false;
        notice.preview = preview;
        notice.message = text;
        card.gameObject.SetActive(false);
        return notice;
    }
}
