using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.UI;

namespace Relief.Shell;

/// <summary>A developer screen: the typed base name replaces the app name for the content requests.</summary>
public sealed class baseSelector : Behaviour
{
    public InputField? inputField;

    public void getText()
    {
        if (!Exists(inputField))
        {
            Debug.Log("base selector: no input field");
            return;
        }
        ContentManager2.baseName = inputField!.text;
        SceneManager.LoadScene(SceneNames.Main);
    }
}
