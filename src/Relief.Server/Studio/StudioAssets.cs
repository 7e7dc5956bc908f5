/*
 * Serves the studio's stylesheet and script from resources embedded in the assembly, reading each
 * on its first request and keeping its bytes in memory for later ones.
 */
namespace Relief.Server.Studio;

/// <summary>The studio's stylesheet and script, built into the server (no front-end build step).</summary>
internal static class StudioAssets
{
    public static void Map(RouteGroupBuilder studio)
    {
        // Open without a session because the sign-in page links this stylesheet; the script stays
        // behind the group's policy.
        studio.MapGet("/studio.css", () => Asset("studio.css", "text/css; charset=utf-8")).AllowAnonymous();
        studio.MapGet("/studio.js", () => Asset("studio.js", "text/javascript; charset=utf-8"));
    }

    private static IResult Asset(string name, string type)
    {
        var bytes = Load(name);
        return Results.Bytes(bytes, type);
    }

    private static readonly Dictionary<string, byte[]> Loaded = new(StringComparer.Ordinal);

    private static byte[] Load(string name)
    {
        // Requests run concurrently and Dictionary does not support that while being written, so
        // lookup and fill share one lock.
        lock (Loaded)
        {
            if (Loaded.TryGetValue(name, out var bytes))
                return bytes;
            using var stream = typeof(StudioAssets).Assembly.GetManifestResourceStream("Relief.Server.Studio.Assets." + name)
                ?? throw new InvalidOperationException($"The studio asset {name} is not built in.");
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return Loaded[name] = copy.ToArray();
        }
    }
}
