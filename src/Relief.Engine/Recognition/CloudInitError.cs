namespace Relief.Engine.Recognition;

/// <summary>Why cloud recognition failed to start.</summary>
public enum CloudInitError
{
    NoNetworkConnection,
    ServiceNotAvailable,
    Other,
}
