namespace Relief.Server.Store;

/// <summary>
/// A studio operator. <see cref="Stamp"/> is written into the operator's session cookies: a new stamp (a new
/// password) ends the sessions made before it.
/// </summary>
internal sealed record OperatorRecord(string Name, string PasswordHash, string Stamp, int FailedAttempts, DateTimeOffset? LockedUntil);
