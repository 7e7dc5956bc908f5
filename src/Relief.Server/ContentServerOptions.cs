namespace Relief.Server;

/// <summary>How one content server instance runs: where it keeps its data and how much it accepts.</summary>
public sealed class ContentServerOptions
{
    /// <summary>Folder holding the database and the media folder; created when missing.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>
    /// The store: null or empty for the SQLite file in <see cref="DataDirectory"/>, else a PostgreSQL address
    /// ("postgres://user:password@host:5432/relief") or connection string that several instances may share.
    /// </summary>
    public string? Store { get; init; }

    /// <summary>
    /// Addresses of the reverse proxies in front of this instance (IP addresses or CIDR ranges such as "10.0.0.0/8").
    /// Only their X-Forwarded-For header is believed; from anyone else they are ignored.
    /// </summary>
    public IReadOnlyList<string> TrustedProxies { get; init; } = [];

    /// <summary>Addresses Kestrel listens on, such as "http://127.0.0.1:8080". Port 0 picks a free port.</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:8080"];

    /// <summary>Base address written into documents; when null it is taken from each request's host.</summary>
    public string? PublicBaseAddress { get; init; }

    /// <summary>Install (or refresh) the bundled demo app and its markers at start.</summary>
    public bool SeedDemoCatalogue { get; init; } = true;

    /// <summary>Largest accepted screenshot upload, in bytes.</summary>
    public long MaxUploadBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>
    /// Requests one client may burst; 0 turns per-client limiting off. The client is the connection's address, or the
    /// address a trusted proxy forwarded.
    /// </summary>
    public int RateLimitBurst { get; init; } = 600;

    /// <summary>Requests per second one client gets back after a burst.</summary>
    public int RateLimitPerSecond { get; init; } = 300;

    /// <summary>
    /// Whether termination signals (Ctrl+C, kill) stop the server. A server inside another program leaves them to
    /// that program, which stops the server itself when it ends.
    /// </summary>
    public bool StopsOnProcessSignals { get; init; } = true;

    /// <summary>
    /// Whether the connections' buffers, once made, are kept rather than given back when idle: for a server that serves
    /// only the viewer beside it, whose streaming of looping videos would otherwise make them anew on every pass.
    /// </summary>
    public bool KeepsConnectionBuffers { get; init; }

    /// <summary>How many wrong passwords in a row lock a studio account, and for how long.</summary>
    public Studio.SignInPolicy SignIn { get; init; } = Studio.SignInPolicy.Default;

    /// <summary>The limits a model uploaded to the studio is imported under before it is accepted: the viewer's own by default.</summary>
    public Relief.Isolation.ModelImportLimits ModelImport { get; init; } = Relief.Isolation.ModelImportLimits.Default;

    /// <summary>Receives the server's log lines; null keeps the console logger.</summary>
    public Action<string>? LogSink { get; init; }
}
