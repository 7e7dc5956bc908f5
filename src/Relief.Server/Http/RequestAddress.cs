using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Relief.Server.Http;

/// <summary>
/// The address media links are built on: the configured public address, else the address this connection reached
/// the server on, as its socket reports it. Never the Host header: the client writes it, and a shared cache would
/// hand links to whatever host one client named to every later one.
/// </summary>
internal static class RequestAddress
{
    public static string BaseOf(HttpContext context, string? publicBaseAddress)
    {
        if (publicBaseAddress is not null)
            return publicBaseAddress;
        var request = context.Request;
        var pathBase = request.PathBase.ToUriComponent();
        if (context.Connection.LocalIpAddress is not { } local)
            return BoundAddress(context).TrimEnd('/') + pathBase + "/";
        if (local.IsIPv4MappedToIPv6)
            local = local.MapToIPv4();
        // Without the scope (a link-local "%eth0" suffix), which has no place in a link.
        var host = local.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{new IPAddress(local.GetAddressBytes())}]" : local.ToString();
        return $"{request.Scheme}://{host}:{context.Connection.LocalPort}{pathBase}/";
    }

    private static string BoundAddress(HttpContext context) =>
        context.RequestServices.GetService<IServer>()?.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
        ?? "http://127.0.0.1";
}
