using Relief.Engine.Core;
using Relief.Engine.Platform;

namespace Relief.Shell;

/// <summary>The three tutorial pages, one shown at a time, with the ways out to the menu, the AR view or a link.</summary>
public sealed class TutoManager : Behaviour
{
    public GameObject? demo1;
    public GameObject? demo2;
    public GameObject? demo3;
    public string url = "";

    protected override void Start() => Show(demo1);

    public void gotoDemo1() => Show(demo1);
    public void gotoDemo2() => Show(demo2);
    public void gotoDemo3() => Show(demo3);
    public void backToMenu() => SceneManager.LoadScene(SceneNames.MainSelection);
    public void launchAR_AUTO() => SceneManager.LoadScene(SceneNames.ArAuto);
    public void launchURL() => Application.OpenURL(url);

    private void Show(GameObject? page)
    {
        foreach (var p in new[] { demo1, demo2, demo3 })
            if (Exists(p)) p!.SetActive(ReferenceEquals(p, page));
    }
}
