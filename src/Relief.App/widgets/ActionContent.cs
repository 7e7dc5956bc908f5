using Relief.Engine.Core;
using Relief.Engine.PhysicsSystem;
using Relief.Engine.Platform;

namespace Relief.Widgets;

/// <summary>
/// The widget of an "Action" layer: a picture on the marker that opens the layer's link with the system on every
/// tap. A link the system refuses, now or when its opener reports back, shows the error marker; the widget stays
/// tappable.
/// </summary>
public sealed class ActionContent : KelmarWidget
{
    protected override void Awake()
    {
        base.Awake();
        if (!Object.Exists(imagePlane)) return;
        elementCollider = imagePlane!.GetComponent<Collider>();
        // Shown by the base once the picture is in.
        imagePlane.gameObject.SetActive(false);
    }

    public override void TriggerAction()
    {
        // A layer without a link showed the error marker at init; there is nothing to open.
        if (string.IsNullOrEmpty(widgetUrl)) return;
        if (!Application.OpenURL(widgetUrl, ShowError)) ShowError();
    }

    private void ShowError()
    {
        if (Object.Exists(this) && Object.Exists(errorOccurFlag)) errorOccurFlag!.SetActive(true);
    }
}
