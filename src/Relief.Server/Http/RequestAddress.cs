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
    // The last address made: a server's connections mostly reach it on one address, so most requests reuse it.
    private static Made? last;

    public static string BaseOf(HttpContext context, string? publicBaseAddress)
    {
        if (publicBaseAddress is not null)
            return publicBaseAddress;
        var request = context.Request;
        if (context.Connection.LocalIpAddress is not { } local)
            return BoundAddress(context).TrimEnd('/') + request.PathBase.ToUriComponent() + "/";
        var port = context.Connection.LocalPort;
        var made = last;
        if (made is not null && made.Port == port && made.Local.Equals(local) && made.Scheme == request.Scheme && made.PathBase == request.PathBase.Value)
            return made.Address;
        var reached = local.IsIPv4MappedToIPv6 ? local.MapToIPv4() : local;
        // Without the scope (a link-local "%eth0" suffix), which has no place in a link.
        var host = reached.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{new IPAddress(reached.GetAddressBytes())}]" : reached.ToString();
        made = new Made(local, port, request.Scheme, request.PathBase.Value, $"{request.Scheme}://{host}:{port}{request.PathBase.ToUriComponent()}/");
        last = made;
        return made.Address;
    }

    private sealed record Made(IPAddress Local, int Port, string Scheme, string? PathBase, string Address);

    private static string BoundAddress(HttpContext context) =>
        context.RequestServices.GetService<IServer>()?.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
        ?? "http://127.0.0.1";
}
