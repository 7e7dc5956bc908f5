using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.PhysicsSystem;
using Relief.Engine.Rendering;
using Relief.Widgets;

namespace Relief.Scenes;

/// <summary>
/// The action widget's template: the layer's picture on a tappable plane laid out like the image widget's (a unit
/// widget the placement scales), with the error marker at the layer's top edge.
/// </summary>
public static class ActionWidgetTemplate
{
    public static GameObject Build(Transform templatesRoot, Texture2D noImageTexture)
    {
        var root = new GameObject("actionWidget");
        root.transform.SetParent(templatesRoot, false);

        var container = new GameObject("widgetContainer");
        container.transform.SetParent(root.transform, false);

        var plane = new GameObject("imagePlane");
        plane.transform.SetParent(container.transform, false);
        plane.AddComponent<MeshFilter>().sharedMesh = MarkerPlane.Create();
        var renderer = plane.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = ImageWidgetTemplate.FlatMaterial(null);
        plane.AddComponent<BoxCollider>().size = new Vector3(1f, 0.01f, 1f);

        var flag = ImageWidgetTemplate.DrawnOnTop(ImageWidgetTemplate.FlatQuad("errorOccurFlag", root.transform, ImageWidgetTemplate.ErrorArt(),
            new Vector3(-0.5f, 0.02f, 0.06f)));
        flag.transform.localScale = new Vector3(0.08f);

        var widget = root.AddComponent<ActionContent>();
        widget.widgetContainer = container;
        widget.imagePlane = renderer;
        widget.errorOccurFlag = flag;
        widget.noImageTexture = noImageTexture;
        return root;
    }
}
