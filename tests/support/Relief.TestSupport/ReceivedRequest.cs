namespace Relief.TestSupport;

/// <summary>One request as <see cref="TestHttpServer"/> received it.</summary>
public sealed record ReceivedRequest(string Method, string PathAndQuery, string ContentType, byte[] Body);
