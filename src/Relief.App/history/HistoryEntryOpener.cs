using System.Collections;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.Recognition;

namespace Relief.History;

/// <summary>
/// In the AR view opened from the history: once the view has started, switches recognition off and shows the
/// entry's content without its print. Cancelling the content switches recognition back on, as after any marker.
/// </summary>
public sealed class HistoryEntryOpener : Behaviour
{
    public ContentManager2? content;
    public CloudRecoBehaviour? cloudReco;
    public string marker = "";

    protected override void Start()
    {
        if (marker.Length > 0) StartCoroutine(Open());
    }

    private IEnumerator Open()
    {
        yield return null;
        if (Object.Exists(cloudReco)) cloudReco!.cloudRecoEnabled = false;
        content?.OpenWithoutPrint(marker);
    }
}
