using Relief.Engine.Core;
using Relief.Engine.Rendering;
using Relief.Engine.UI;

namespace Relief.Ar;

/// <summary>
/// What « Envoyer la vue » tells the user: the picture that is going to the publisher while it is sent, then
/// « Vue envoyée » or why it failed, for a few seconds.
/// </summary>
public sealed class UploadNotice : Behaviour
{
    public const string SendingText = "Envoi de cette vue à l'éditeur…";
    public const string SentText = "Vue envoyée.";
    public const float SecondsAfterLanding = 4f;

    public RawImage? preview;
    public Text? message;

    private Texture2D? _picture;
    private float _hideIn = float.PositiveInfinity;
    private System.Numerics.Vector2 _box;

    public string? shown => gameObject.activeSelf ? message?.text : null;


    /// <summary>Shows the PNG about to be sent (decoded again: what the user sees is what leaves).</summary>
    public void Sending(byte[] png)
    {
        var picture = new Texture2D(2, 2) { name = "SentView" };
        if (!picture.LoadImage(png))
        {
            Destroy(picture);
            picture = null;
        }
        if (_picture is not null) Destroy(_picture);
        _picture = picture;
        if (preview is not null)
        {
            // The box the builder gave, taken before the first fit shrinks it.
            if (_box == default) _box = preview.rectTransform.sizeDelta;
            preview.texture = picture;
            preview.gameObject.SetActive(picture is not null);
            if (picture is not null)
            {
                var scale = MathF.Min(_box.X / picture.width, _box.Y / picture.height);
                preview.rectTransform.sizeDelta = new System.Numerics.Vector2(picture.width * scale, picture.height * scale);
            }
        }
        Say(SendingText, float.PositiveInfinity);
    }

    public void Sent() => Say(SentText, SecondsAfterLanding);

    public void Failed(string why) =>
        Say("La vue n'a pas pu être envoyée" + (string.IsNullOrWhiteSpace(why) ? "." : " : " + why + "."), SecondsAfterLanding * 1.5f);

    private void Say(string text, float seconds)
    {
        if (message is not null) message.text = text;
        _hideIn = seconds;
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        _hideIn -= Time.unscaledDeltaTime;
        if (_hideIn <= 0f) gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_picture is not null) Destroy(_picture);
    }
}
