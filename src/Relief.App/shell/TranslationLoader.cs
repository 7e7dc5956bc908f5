using System.Collections;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.Net;

namespace Relief.Shell;

/// <summary>
/// Fetches the app's translation document from the content server into the translation store, once per world: a
/// scene opened again finds the store filled. Without an answer the texts stay those of the scenes.
/// </summary>
public sealed class TranslationLoader : Behaviour
{
    public ContentManager2? contentManager;
    public string appName = "";

    /// <summary>The task has run to its end (whatever came of it).</summary>
    public bool Loaded { get; private set; }

    private string AppName =>
        ContentManager2.baseName.Length > 0 ? ContentManager2.baseName : contentManager?.appName ?? appName;

    protected override void Start() => StartCoroutine(Load());

    private IEnumerator Load()
    {
        var url = ContentServer.Translations(AppName);
        var store = TranslationManager.GetInstance();
        if (store.source == url)
        {
            Loaded = true;
            yield break;
        }
        using var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            Debug.LogWarning($"translations not loaded: {request.error}");
            Loaded = true;
            yield break;
        }
        store.source = url;
        store.parse(request.downloadHandler.text);
        Loaded = true;
    }
}
