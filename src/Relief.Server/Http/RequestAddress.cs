namespace Relief.Server.Http;

/// <summary>The address media links are built on: the configured public address, else this request's own.</summary>
internal static class RequestAddress
{
    public static string BaseOf(HttpContext context, string? publicBaseAddress)
    {
        if (publicBaseAddress is not null)
            return publicBaseAddress;
        var request = context.Request;
        return $"{request.Scheme}://{request.Host.ToUriComponent()}{request.PathBase.ToUriComponent()}/";
    }
}
