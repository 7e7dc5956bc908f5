using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.Extensions.Configuration;
using Relief.Server.Demo;
using Relief.Server.Http;
using Relief.Server.Studio;

namespace Relief.Server;

/// <summary>Builds the content server: its store, its demo catalogue and its HTTP endpoints.</summary>
internal static class ContentServer
{
    public static WebApplication Build(ContentServerOptions options)
    {
        var server = new ServerContext(options.DataDirectory, options.Store, options.SignIn);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = server.Paths.Root });
        // The data folder holds what users and imports wrote, not the operator's settings: an appsettings.json
        // there must not re-bind the server or change how it runs. Only the options given here count.
        foreach (var file in builder.Configuration.Sources.OfType<FileConfigurationSource>().ToList())
            builder.Configuration.Sources.Remove(file);
        ConfigureLogging(builder.Logging, options);
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.UseUrls([.. options.Urls]);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxUploadBytes + 64 * 1024;
            kestrel.Limits.MaxRequestLineSize = 16 * 1024;
        });
        builder.Services.AddSingleton(server);
        if (options.KeepsConnectionBuffers)
            builder.Services.AddSingleton<IMemoryPoolFactory<byte>, KeptBufferPool.Factory>();
        if (!options.StopsOnProcessSignals)
            builder.Services.AddSingleton<IHostLifetime, CallerLifetime>();
        builder.Services.AddSingleton(options);
        builder.Services.AddStudio(server.Paths);
        if (options.TrustedProxies.Count > 0)
            builder.Services.Configure<ForwardedHeadersOptions>(forwarded => ConfigureForwardedHeaders(forwarded, options));
        if (options.RateLimitBurst > 0)
            builder.Services.AddRateLimiter(limiter => ConfigureRateLimiting(limiter, options));

        var app = builder.Build();
        app.Lifetime.ApplicationStopped.Register(server.Dispose);
        app.Logger.LogInformation("Store: {Kind}", server.Database.Kind);
        app.Logger.LogInformation("Studio cookie keys: {Folder} (readable by this account only, not encrypted at rest)",
            StudioSecurity.KeyFolder(server.Paths).FullName);
        if (options.SeedDemoCatalogue)
            DemoCatalogue.Install(server, app.Logger);
        // Built now rather than at the first recognition request, which would otherwise wait for all of it.
        server.Targets.StartBuilding(app.Logger);

        app.UseExceptionHandler(failure => failure.Run(context =>
        {
            var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
            if (StorageFull.Is(error))
            {
                app.Logger.LogWarning("Request refused: the storage is full ({Error})", error!.GetType().Name);
                return StorageFull.Write(context);
            }
            // A client that sent a body too slowly, or one that is not HTTP, is at fault: it hears a 4xx, not a 500.
            if (error is BadHttpRequestException unreadable)
                return JsonErrors.WriteUnreadable(context, unreadable);
            // Only the type: request data (personal data in entries) must not reach the log.
            app.Logger.LogError("Request failed: {Error}", error?.GetType().Name);
            return JsonErrors.Write(context, StatusCodes.Status500InternalServerError, "server_error", "The server could not answer.");
        }));
        // Before the limiter, so that it keys on the reader behind the proxy rather than on the proxy.
        if (options.TrustedProxies.Count > 0)
            app.UseForwardedHeaders();
        if (options.RateLimitBurst > 0)
            app.UseRateLimiter();
        // Sessions are read and checked for the studio's addresses only: elsewhere the two middlewares would do nothing
        // but open a request's service scope and fill its items. The framework puts them in front of every address
        // unless told they are in place. An endpoint needing a session outside the studio fails closed: routing
        // refuses to run it without the check.
        var properties = ((IApplicationBuilder)app).Properties;
        properties["__AuthenticationMiddlewareSet"] = true;
        properties["__AuthorizationMiddlewareSet"] = true;
        app.UseWhen(context => context.Request.Path.StartsWithSegments(StudioPaths.Root), studio =>
        {
            studio.UseAuthentication();
            studio.UseAuthorization();
        });

        app.MapMethods("/index.php", [HttpMethods.Get, HttpMethods.Post],
            (HttpContext context) => LegacyEndpoints.Handle(context, server, options));
        app.MapPost("/recognition", async Task<IResult> (HttpContext context) => await RecognitionEndpoint.Handle(context, server));
        app.MapGet("/catalogue", (HttpContext context) => CatalogueEndpoint.Handle(context, server, options));
        app.MapMethods("/media/{**path}", [HttpMethods.Get, HttpMethods.Head], (HttpContext context) => MediaEndpoint.Handle(context, server));
        StudioEndpoints.Map(app);
        app.MapGet("/", () => Results.Text("Relief content server\n", "text/plain; charset=utf-8"));
        app.MapFallback((HttpContext context) =>
            JsonErrors.Result(StatusCodes.Status404NotFound, "not_found", "Nothing here."));
        return app;
    }

    private static void ConfigureLogging(ILoggingBuilder logging, ContentServerOptions options)
    {
        // Request logs carry whole addresses, and entry addresses carry personal data: keep the hosting
        // and routing categories at warnings, where no address is written.
        logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // The hosting's per-request lines are only ever informational; with any of its levels on it would also make
        // a tracing activity and a log scope for every request (failures are logged by the server and by Kestrel).
        logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        // Its warning on every new key ("may be persisted ... unencrypted") is the chosen form here: the keys'
        // folder is the server account's alone (see StudioSecurity.KeyFolder), which the start line says instead.
        logging.AddFilter("Microsoft.AspNetCore.DataProtection.KeyManagement.XmlKeyManager", LogLevel.Error);
        if (options.LogSink is not null)
        {
            logging.ClearProviders();
            logging.AddProvider(new SinkLoggerProvider(options.LogSink));
        }
    }

    private static void ConfigureForwardedHeaders(ForwardedHeadersOptions forwarded, ContentServerOptions options)
    {
        // The client's address only: links are built on the public base address, not on what a proxy says.
        forwarded.ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor;
        // Only the configured proxies: the defaults (loopback) are replaced, not added to.
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in options.TrustedProxies)
        {
            if (System.Net.IPNetwork.TryParse(proxy, out var network))
                forwarded.KnownIPNetworks.Add(network);
            else if (System.Net.IPAddress.TryParse(proxy, out var address))
                forwarded.KnownProxies.Add(address);
            else
                throw new ArgumentException($"\"{proxy}\" is not a proxy address or range.");
        }
        // One proxy hop by default; a chain of trusted proxies is unwound as far as it stays trusted.
        forwarded.ForwardLimit = null;
    }

    private static void ConfigureRateLimiting(Microsoft.AspNetCore.RateLimiting.RateLimiterOptions limiter, ContentServerOptions options)
    {
        limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            RateLimitPartition.GetTokenBucketLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = options.RateLimitBurst,
                    // Refilled ten times a second, or once a second for limits under ten a second.
                    TokensPerPeriod = options.RateLimitPerSecond >= 10 ? options.RateLimitPerSecond / 10 : Math.Max(1, options.RateLimitPerSecond),
                    ReplenishmentPeriod = TimeSpan.FromMilliseconds(options.RateLimitPerSecond >= 10 ? 100 : 1000),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
        limiter.OnRejected = async (rejected, cancellation) =>
        {
            rejected.HttpContext.Response.Headers.RetryAfter = "1";
            await JsonErrors.Write(rejected.HttpContext, StatusCodes.Status429TooManyRequests, "too_many_requests",
                "Too many requests from this client; try again shortly.");
        };
    }
}
