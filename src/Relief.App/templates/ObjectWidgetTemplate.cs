using System.Numerics;
using Relief.Engine.Animation;
using Relief.Engine.Core;
using Relief.Engine.PhysicsSystem;
using Relief.Engine.Rendering;
using Relief.Viewer3D;
using Relief.Widgets;
using AnimationComponent = Relief.Engine.Animation.Animation;

namespace Relief.Scenes;

/// <summary>
/// Builds the 3D widget's template object. Under the widget container (stretched to the layer, origin at its
/// centre): the tap area, the placeholder card, the download label, the busy indicator and the holder "face" with
/// the model's holder and the 10-unit reference cube (face is shown at a tenth, so the cube spans the layer's
/// width). Under the root (marker units, origin at the layer's top-left corner): the error marker, the menu opener
/// and the radial menu, whose three buttons fly out down the margin left of the layer.
/// </summary>
public static class ObjectWidgetTemplate
{
    private const string FlatShader = "Unlit/Transparent";
    private const string MenuShader = "Unlit/Overlay";

    public static GameObject Build(Transform templatesRoot)
    {
        var root = new GameObject("objectWidget");
        root.transform.SetParent(templatesRoot, false);

        var wc = new GameObject("widgetContainer");
        wc.transform.SetParent(root.transform, false);
        var tapArea = wc.AddComponent<BoxCollider>();
        tapArea.size = new Vector3(1f, 0.02f, 1f);

        var container = new GameObject("container");
        container.transform.SetParent(wc.transform, false);
        var card = MarkerPlane.Add(container.transform, "placeholder", MarkerPlane.Create(), Shader.Find(FlatShader)!, ObjectArt.Placeholder());
        card.transform.localPosition = new Vector3(0f, 0.01f, 0f);

        var label = new GameObject("text3d").AddComponent<TextMesh>();
        label.transform.SetParent(wc.transform, false);
        label.transform.localPosition = new Vector3(0f, 0.05f, 0f);
        label.transform.localRotation = EulerAngles.ToQuaternion(90f, 180f, 0f);
        label.fontSize = 48;
        label.anchor = TextAnchor.MiddleCenter;
        label.alignment = TextAlignment.Center;
        // Dark on the paper it floats over.
        label.color = new Color(0.05f, 0.3f, 0.4f);
        label.gameObject.AddComponent<ConstantScale>().reference = root.transform;
        label.GetComponent<ConstantScale>()!.scale = new Vector3(0.014f);

        var gears = new GameObject("gears");
        gears.transform.SetParent(wc.transform, false);
        gears.transform.localPosition = new Vector3(0f, 0.05f, 0f);
        var keep = gears.AddComponent<ConstantScale>();
        keep.reference = root.transform;
        keep.scale = new Vector3(0.25f);
        var ring = MarkerPlane.Add(gears.transform, "gearsArt", MarkerPlane.Create(), Shader.Find(FlatShader)!, ImageWidgetTemplate.LoadingArt());
        ring.sharedMaterial!.color = Art.Accent;
        var spinner = ring.gameObject.AddComponent<LoadingSpinner>();
        spinner.axis = Vector3.UnitY;

        var face = new GameObject("face");
        face.transform.SetParent(wc.transform, false);
        var faceContainer = new GameObject("faceContainer");
        faceContainer.transform.SetParent(face.transform, false);
        var cube = new GameObject("RACubeStandard");
        cube.transform.SetParent(face.transform, false);
        cube.transform.localPosition = new Vector3(0f, 5f, 0f);
        cube.transform.localScale = new Vector3(10f);
        cube.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Shared(PrimitiveType.Cube);
        cube.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find(FlatShader)) { color = Color.clear };
        cube.SetActive(false);

        var flag = MarkerPlane.Add(root.transform, "errorOccurFlag", MarkerPlane.Create(), Shader.Find(FlatShader)!, Art.ErrorMarker());
        flag.transform.localPosition = new Vector3(-0.5f, 0.03f, 0.5f);
        flag.transform.localScale = new Vector3(0.1f);
        ImageWidgetTemplate.DrawnOnTop(flag.gameObject);

        var widget = root.AddComponent<Click3D>();
        var dissolve = root.AddComponent<DissolveManager>();
        dissolve.dissolveShader = Shader.Find("Dissolve");
        dissolve.dissolveSpeed = 0.6f;
        dissolve.dissolveAmount = 1f;
        dissolve.noiseThickness = 0.06f;
        dissolve.noiseSpreadingFactor = 0.3f;
        dissolve.dissolveEdgeColor = new Color(1f, 0.6f, 0.15f);
        dissolve.noise = ObjectArt.Noise();
        dissolve.root3D = faceContainer;

        var menu = BuildMenu(root.transform, widget, dissolve, faceContainer);

        widget.widgetContainer = wc;
        widget.elementCollider = tapArea;
        widget.errorOccurFlag = flag.gameObject;
        widget.container = container;
        widget.face = face;
        widget.faceContainer = faceContainer;
        widget.RACubeStandard = cube;
        widget.controlPanel = menu;
        widget.gears = gears;
        widget.text3d = label;
        return root;
    }

    /// <summary>
    /// The opener (three dots beside the layer's top-left corner) and the radial menu: full screen, animation on and
    /// off, and the appearance played again. The buttons fly from the opener along arcs to a column down the margin.
    /// </summary>
    private static Menu3D BuildMenu(Transform root, Click3D widget, DissolveManager dissolve, GameObject model)
    {
        var opener = Button(root, "menuOpener", ObjectArt.Icon.Menu, Folded, 0.08f);
        opener.onClick.AddListener(widget.Show3DMenu);

        var panel = new GameObject("controlPanel");
        panel.transform.SetParent(root, false);
        var menu = panel.AddComponent<Menu3D>();
        var items = new List<Menu3D.MenuItem>();
        (ObjectArt.Icon icon, Action action)[] buttons =
        [
            (ObjectArt.Icon.Fullscreen, widget.ShowElementInFullscreen),
            (ObjectArt.Icon.PlayPause, () => ToggleAnimation(model)),
            (ObjectArt.Icon.Replay, () => Reappear(dissolve)),
        ];
        for (var i = 0; i < buttons.Length; i++)
        {
            var open = Folded + new Vector3(0f, 0.02f, 0.11f * (i + 1));
            var button = Button(panel.transform, "menuButton" + i, buttons[i].icon, Folded, 0.09f);
            button.onClick.AddListener(buttons[i].action);
            var anchors = new List<Transform> { Anchor(panel.transform, $"b{i}-folded", Folded + new Vector3(0f, 0.02f, 0f)) };
            // Farther buttons swing wider out to the left on their way down: one more point on their arc each.
            if (i > 0) anchors.Add(Anchor(panel.transform, $"b{i}-arc", Folded + new Vector3(0.05f, 0.03f, 0.06f * i)));
            if (i > 1) anchors.Add(Anchor(panel.transform, $"b{i}-arc2", Folded + new Vector3(0.07f, 0.03f, 0.1f * i)));
            anchors.Add(Anchor(panel.transform, $"b{i}-open", open));
            items.Add(new Menu3D.MenuItem
            {
                button = button.transform,
                anchors = anchors.ToArray(),
                delayBeforeStart = i == 0 ? 0f : 0.06f,
                delayBeforeClose = i == 0 ? 0f : 0.04f,
            });
        }
        menu.SetItems(items);
        menu.Speed = 0.45f;
        return menu;
    }

    /// <summary>The opener's place, in the margin just left of the layer's top-left corner (+x is the page's left).</summary>
    private static readonly Vector3 Folded = new(0.06f, 0.03f, 0.04f);

    private static Button3D Button(Transform parent, string name, ObjectArt.Icon icon, Vector3 position, float size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        // Drawn over the model: a button behind it would be hidden, and the taps would go to the model.
        var art = MarkerPlane.Add(go.transform, name + "Art", MarkerPlane.Create(), Shader.Find(MenuShader)!, ObjectArt.Button(icon));
        art.transform.localScale = new Vector3(size);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 0.02f, size);
        var button = go.AddComponent<Button3D>();
        button.elementCollider = box;
        return button;
    }

    private static Transform Anchor(Transform parent, string name, Vector3 position)
    {
        var a = new GameObject(name).transform;
        a.SetParent(parent, false);
        a.localPosition = position;
        return a;
    }

    /// <summary>Holds or resumes the model's animations on the marker.</summary>
    public static void ToggleAnimation(GameObject model)
    {
        foreach (var a in model.GetComponentsInChildren<AnimationComponent>())
        {
            if (a.clip is not { } clip || a[clip.name] is not { } state) continue;
            if (!state.enabled)
            {
                state.speed = 1f;
                a.Play();
            }
            else state.speed = state.speed == 0f ? 1f : 0f;
        }
    }

    /// <summary>Plays the model's appearance again: dissolved at once, then materialising.</summary>
    public static void Reappear(DissolveManager dissolve)
    {
        if (dissolve.IsDissolving || dissolve.root3D is null || dissolve.root3D.transform.childCount == 0) return;
        dissolve.dissolveAmount = 1f;
        dissolve.Init();
        dissolve.PlayUnDissolve(null);
    }
}
