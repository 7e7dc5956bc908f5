namespace Relief.Engine.Recognition;

/// <summary>The outcome of a cloud query. The last three are not errors, but a handler may be told of them too.</summary>
public enum CloudUpdateState
{
    RequestTimeout,
    TimestampOutOfRange,
    UpdateSdk,
    BadFrameQuality,
    ServiceNotAvailable,
    NoNetworkConnection,
    ProjectSuspended,
    AuthorizationFailed,
    NoMatch,
    NoRequest,
    ResultsAvailable,
}
