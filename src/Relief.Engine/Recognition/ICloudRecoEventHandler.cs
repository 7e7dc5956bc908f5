namespace Relief.Engine.Recognition;

/// <summary>The callbacks of cloud recognition, all on the main thread.</summary>
public interface ICloudRecoEventHandler
{
    /// <summary>Cloud recognition is ready; <paramref name="targetFinder"/> turns results into tracked targets.</summary>
    void OnInitialized(TargetFinder targetFinder);

    void OnInitError(CloudInitError initError);

    /// <summary>A cloud query failed (or, for the last three states, came back with nothing to report).</summary>
    void OnUpdateError(CloudUpdateState updateError);

    /// <summary>Scanning started (true) or stopped (false).</summary>
    void OnStateChanged(bool scanning);

    void OnNewSearchResult(TargetSearchResult targetSearchResult);
}
