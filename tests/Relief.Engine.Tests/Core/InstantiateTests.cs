/*
 * Checks what Object.Instantiate copies and what it shares. Tests build a template object with
 * components, instantiate it, then compare the copy with the template. References to objects
 * inside the template must point to their counterparts in the copy, while those to outside objects
 * stay as they are. Widget and Fields offer the kinds of field to copy, and AwakeThrows and
 * Recorder show how the copy wakes up.
 */
namespace Relief.Engine.Tests.Core;

public sealed class InstantiateTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(640, 480);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Carries one field for each case: references inside and outside the copied tree, a list, an
    /// array, a delegate, a plain value, and two private fields of which one is marked for
    /// serialisation.
    /// </summary>
    public sealed class Widget : Behaviour
    {
        public GameObject? label;
        public Widget? sibling;
        public Transform? outside;
        public List<GameObject> parts = new();
        public GameObject[] array = [];
        public Action? onTap;
        public int value;
        [SerializeField] private string _serialized = "";
        private int _runtime;
        public string? labelNameInAwake;

        public string Serialized { get => _serialized; set => _serialized = value; }
        public int Runtime { get => _runtime; set => _runtime = value; }
        public void Tap() => value++;
        /// <summary>
        /// Records what label pointed to when Awake ran, which shows whether references were
        /// already in place by then.
        /// </summary>
        protected override void Awake() => labelNameInAwake = label?.name;
    }

    [Fact]
    public void A_copy_repoints_references_inside_itself_and_keeps_those_outside()
    {
        var outside = new GameObject("outside").transform;
        var templates = new GameObject("templates");
        // The parent is inactive before the widget is added, so the template's own Awake doesn't
        // run. The null check on labelNameInAwake below depends on this.
        templates.SetActive(false);
        var template = new GameObject("widget");
        template.transform.SetParent(templates.transform);
        var label = new GameObject("label");
        label.transform.SetParent(template.transform);
        label.transform.localPosition = new Vector3(1, 2, 3);
        var w = template.AddComponent<Widget>();
        var other = new GameObject("other");
        other.transform.SetParent(template.transform);
        var w2 = other.AddComponent<Widget>();
        w.label = label;
        w.sibling = w2;
        w.outside = outside;
        // Mixes an inside and an outside object, so the list must be copied element by element.
        w.parts = [label, outside.gameObject];
        w.array = [label];
        // The delegate is bound to the template's sibling; in the copy it must be bound to the
        // copied sibling.
        w.onTap = w2.Tap;
        w.value = 7;
        w.Serialized = "kept";
        w.Runtime = 99;

        var host = new GameObject("container").transform;
        // Passing a component copies its whole game object and returns the matching component of
        // the copy.
        var copy = Object.Instantiate(w, host);

        Assert.NotSame(w, copy);
        Assert.Equal("widget(Clone)", copy.gameObject.name);
        Assert.Same(host, copy.transform.parent);
        var copiedLabel = copy.transform.Find("label")!.gameObject;
        Assert.Same(copiedLabel, copy.label);
        Assert.NotSame(w2, copy.sibling);
        Assert.Same(copy.transform.Find("other")!.GetComponent<Widget>(), copy.sibling);
        Assert.Same(outside, copy.outside);
        Assert.Equal([copiedLabel, outside.gameObject], copy.parts);
        Assert.NotSame(w.parts, copy.parts);
        Assert.Same(copiedLabel, copy.array[0]);
        Assert.Equal(new Vector3(1, 2, 3), copiedLabel.transform.localPosition);
        Assert.Equal(7, copy.value);
        Assert.Equal("kept", copy.Serialized);
        // A private field without SerializeField is not copied, so it starts at its default and
        // not at 99.
        Assert.Equal(0, copy.Runtime);
        Assert.Equal("label", copy.labelNameInAwake);
        Assert.Null(w.labelNameInAwake);

        // Tap adds one to its own widget. The copied sibling going from 0 to 1 while w2 stays at 0
        // shows which object the delegate reached.
        copy.onTap!();
        Assert.Equal(1, copy.sibling!.value);
        Assert.Equal(0, w2.value);
    }

    [Fact]
    public void A_copy_of_an_inactive_object_stays_inactive_and_wakes_when_activated()
    {
        var template = new GameObject("t");
        var w = template.AddComponent<Widget>();
        // Deactivated after the component was added, so the copy has to take over the inactive
        // flag itself.
        template.SetActive(false);
        var copy = Object.Instantiate(template);
        Assert.False(copy.activeSelf);
        var cw = copy.GetComponent<Widget>()!;
        Assert.False(cw.isActiveAndEnabled);
        copy.SetActive(true);
        Assert.True(cw.isActiveAndEnabled);
        Assert.NotSame(w, cw);
    }

    [Fact]
    public void A_root_copy_takes_the_world_pose_of_the_original()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(5, 0, 0);
        var child = new GameObject("c").transform;
        // With false the local pose is kept as it is. The local (0, 1, 0) under a parent at (5, 0,
        // 0) gives the world position (5, 1, 0), which the parentless copy must keep.
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 1, 0);
        var copy = Object.Instantiate(child.gameObject);
        Assert.Null(copy.transform.parent);
        Assert.Equal(new Vector3(5, 1, 0), copy.transform.position);
        Assert.Same(SceneManager.GetActiveScene(), copy.scene);
    }

    /// <summary>
    /// Covers lambdas with captured variables, a reference to the component itself, and arrays of
    /// components, of two dimensions and of plain numbers.
    /// </summary>
    public sealed class Fields : Behaviour
    {
        public Action? onTap;
        public Func<string>? describe;
        public Fields? self;
        public Widget[] widgets = [];
        public float[,] grid = new float[0, 0];
        public int[] numbers = [];
    }

    private sealed class AwakeThrows : Behaviour
    {
        protected override void Awake() => throw new InvalidOperationException("bad awake");
    }

    [Fact]
    public void Closures_arrays_and_self_references_point_into_the_copy()
    {
        var template = new GameObject("t");
        var label = new GameObject("label");
        label.transform.SetParent(template.transform);
        var widget = label.AddComponent<Widget>();
        var f = template.AddComponent<Fields>();
        var outside = new GameObject("outside");
        // label is a captured local variable, not a field. The copy's lambda must see the copied
        // label, or tapping the copy would toggle the template.
        f.onTap = () => label.SetActive(!label.activeSelf);
        f.describe = () => widget.name + "/" + outside.name;
        f.self = f;
        f.widgets = [widget, widget];
        f.grid = new float[,] { { 1, 2 }, { 3, 4 } };
        f.numbers = [5, 6];

        var copy = Object.Instantiate(f);
        var copiedLabel = copy.transform.Find("label")!.gameObject;

        // The copy's action is called first and must leave the original active; then the
        // original's is called and must not switch the copied label back on.
        copy.onTap!();
        Assert.False(copiedLabel.activeSelf);
        Assert.True(label.activeSelf);
        f.onTap!();
        Assert.False(label.activeSelf);
        Assert.False(copiedLabel.activeSelf);
        // The outside object is still reached through the copied lambda. The child keeps its plain
        // name, as (Clone) is added to the root's name.
        Assert.Equal("label/outside", copy.describe!());
        Assert.Same(copy, copy.self);
        Assert.All(copy.widgets, w => Assert.Same(copiedLabel.GetComponent<Widget>(), w));
        Assert.Equal(4f, copy.grid[1, 1]);
        Assert.NotSame(f.grid, copy.grid);
        Assert.Equal([5, 6], copy.numbers);
        Assert.NotSame(f.numbers, copy.numbers);
    }

    [Fact]
    public void A_component_whose_awake_throws_does_not_stop_the_rest_of_the_copy_from_waking()
    {
        var template = new GameObject("t");
        // Inactive before the components are added, so the throwing Awake runs on the copy's
        // activation and not while the template is built.
        template.SetActive(false);
        template.AddComponent<AwakeThrows>();
        var child = new GameObject("c");
        child.transform.SetParent(template.transform);
        child.AddComponent<Recorder>();
        var copy = Object.Instantiate(template);
        // The exception must end up in the log and not come out of SetActive, and the child's
        // recorder must still get its Awake and OnEnable. The Step after it supplies Start, Update
        // and LateUpdate.
        copy.SetActive(true);
        _host.Step();
        Assert.Contains(_host.Log.Lines, l => l.Contains("bad awake"));
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], copy.GetComponentInChildren<Recorder>()!.log);
    }

    [Fact]
    public void A_copied_renderer_keeps_its_sorting_order()
    {
        var template = new GameObject("label");
        // Set through a property of the renderer and not a field of a test class, so this covers
        // state held by the engine's own components.
        template.AddComponent<Relief.Engine.Rendering.TextMesh>().sortingOrder = 7;
        var copy = Object.Instantiate(template);
        Assert.Equal(7, copy.GetComponent<Relief.Engine.Rendering.TextMesh>()!.sortingOrder);
    }
}
