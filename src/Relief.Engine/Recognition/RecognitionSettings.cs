namespace Relief.Engine.Recognition;

/// <summary>
/// Tunables of the recognition service, and switches that make it fail on purpose so that every error path of
/// its users can be seen.
/// </summary>
public sealed class RecognitionSettings
{
    /// <summary>Time between sending a camera picture to the cloud and hearing back.</summary>
    public float roundTripSeconds = 0.3f;

    /// <summary>A real camera's frames go to cloud recognition at most this often.</summary>
    public float frameQueryIntervalSeconds = 0.3f;

    /// <summary>Share of the view a picture must fill to be recognised.</summary>
    public float recognitionCoverage = 0.12f;

    /// <summary>Share of the picture that must be in view to be recognised.</summary>
    public float recognitionVisibleFraction = 0.6f;

    /// <summary>At least this share of the picture in view (and filling <see cref="trackingCoverage"/> of the view): tracked.</summary>
    public float trackedVisibleFraction = 0.5f;

    /// <summary>At least this share of the picture in view: extended tracked. Any less but some: limited.</summary>
    public float extendedVisibleFraction = 0.15f;

    /// <summary>A picture this small in the view (or smaller) is only followed with a limited pose.</summary>
    public float trackingCoverage = 0.01f;

    /// <summary>When set, starting cloud recognition fails with this state.</summary>
    public CloudInitError? initError;

    /// <summary>When set, every cloud query fails with this state, one query every <see cref="errorRetrySeconds"/>.</summary>
    public CloudUpdateState? updateError;

    public float errorRetrySeconds = 2f;

    /// <summary>The recognition service's name, as its messages give it.</summary>
    public string serviceName = "Relief Cloud Recognition";
}
