using Relief.Engine.Core;

namespace Relief.Ar;

/// <summary>
/// The content controller of the AR scene. This part holds its class-wide events that the recognition bridge
/// listens to.
/// </summary>
public sealed partial class ContentManager2 : Behaviour
{
    public delegate void EmptyAction();

    /// <summary>App name handed over by the start-up screens; when set at start it replaces <c>appName</c>.</summary>
    public static string baseName = "";

    /// <summary>Asks the recognition bridge to switch cloud recognition on.</summary>
    public static event EmptyAction? recoEnableEvt;

    /// <summary>Asks the recognition bridge to start status reporting.</summary>
    public static event EmptyAction? initTrackingManagerEvt;

    internal static void RaiseRecoEnable() => recoEnableEvt?.Invoke();

    internal static void RaiseInitTrackingManager() => initTrackingManagerEvt?.Invoke();
}
