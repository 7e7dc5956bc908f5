/*
 * Builds a hidden banner on its own canvas and returns the component that controls it. The canvas
 * outlives scene changes, so one call serves the whole run and a second would add another banner.
 */
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.Scenes;

/// <summary>The banner of <see cref="DataResetNotice"/>, across the top of every scene, above everything else.</summary>
public static class DataResetNoticeBuilder
{
    public static DataResetNotice Build()
    {
        var canvas = UIFactory.CreateCanvas("Avis de réinitialisation", new Vector2(1280, 720), 0.5f, sortingOrder: 1000);
        Object.DontDestroyOnLoad(canvas.gameObject);
        // Across the screen's width whichever way it is turned, a margin on each side.
        var band = UIFactory.CreateImage(canvas.transform, new Color(0.55f, 0.12f, 0.08f, 0.94f), Vector2.Zero, "Bandeau");
        // Presses pass through the banner to the scene beneath.
        band.raycastTarget = false;
        var rt = band.rectTransform;
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        // With the anchors at both sides, a width of -40 means 20 less on each: 1240 on a 1280
        // wide canvas.
        rt.sizeDelta = new Vector2(-40, 112);
        rt.anchoredPosition = new Vector2(0, -12);
        var message = ShellScreen.Label(band.transform, "", 20, Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.white, "Message");
        message.lineSpacing = 1.1f;
        message.rectTransform.anchorMin = Vector2.Zero;
        message.rectTransform.anchorMax = Vector2.One;
        message.rectTransform.sizeDelta = new Vector2(-36, -12);
        var notice = canvas.gameObject.AddComponent<DataResetNotice>();
        notice.banner = band.gameObject;
        notice.message = message;
        // Just the band is hidden; the component sits on the canvas, which stays active.
        band.gameObject.SetActive(false);
        return notice;
    }
}
