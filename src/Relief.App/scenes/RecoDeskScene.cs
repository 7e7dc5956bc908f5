using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.Recognition;

namespace Relief.Scenes;

/// <summary>
/// Developer scene "reco-desk": the simulated camera's picture full screen, the recognition bridge wired as in
/// the AR scene, the keys and the recognition log on top. The desk comes from the catalogue named by the
/// RELIEF_CATALOGUE environment variable (a file or a URL), or from <see cref="DemoDesk"/>.
/// </summary>
public static class RecoDeskScene
{
    public const string Name = "reco-desk";
    public const string CatalogueVariable = "RELIEF_CATALOGUE";

    public static void Build()
    {
        new GameObject("CameraFeed").AddComponent<CameraFeedView>();
        new GameObject("ARCamera").AddComponent<TrackingCamera>();

        var target = new GameObject("ImageTarget").AddComponent<ImageTargetBehaviour>();

        var cloud = new GameObject("CloudRecognition");
        var cloudReco = cloud.AddComponent<CloudRecoBehaviour>();
        cloud.AddComponent<CloudRecoEventHandler>().ImageTargetTemplate = target;

        var handler = new GameObject("TrackingHandler").AddComponent<TrackingHandlerView>();
        handler.mCloudRecoBehaviour = cloudReco;
        handler.mTrackableBehaviour = target;

        var panel = new GameObject("RecoDeskPanel").AddComponent<RecoDeskPanel>();
        panel.cloudReco = cloudReco;
        panel.catalogue = Environment.GetEnvironmentVariable(CatalogueVariable);
    }
}
