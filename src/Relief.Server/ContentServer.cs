using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.Extensions.Configuration;
using Relief.Server.Demo;
using Relief.Server.Http;

namespace Relief.Server;

/// <summary>Builds the content server: its store, its demo catalogue and its HTTP endpoints.</summary>
internal static class ContentServer
{
    public static WebApplication Build(ContentServerOptions options)
    {
        var server = new ServerContext(options.DataDirectory);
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
        if (!options.StopsOnProcessSignals)
            builder.Services.AddSingleton<IHostLifetime, CallerLifetime>();
        builder.Services.AddSingleton(options);
        if (options.RateLimitBurst > 0)
            builder.Services.AddRateLimiter(limiter => ConfigureRateLimiting(limiter, options));

        var app = builder.Build();
        app.Lifetime.ApplicationStopped.Register(server.Dispose);
        if (options.SeedDemoCatalogue)
            DemoCatalogue.Install(server, app.Logger);

        app.UseExceptionHandler(failure => failure.Run(context =>
        {
            var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
            if (StorageFull.Is(error))
            {
                app.Logger.LogWarning("Request refused: the storage is full ({Error})", error!.GetType().Name);
                return StorageFull.Write(context);
            }
            // Only the type: request data (personal data in entries) must not reach the log.
            app.Logger.LogError("Request failed: {Error}", error?.GetType().Name);
            return JsonErrors.Write(context, StatusCodes.Status500InternalServerError, "server_error", "The server could not answer.");
        }));
        if (options.RateLimitBurst > 0)
            app.UseRateLimiter();

        app.MapMethods("/index.php", [HttpMethods.Get, HttpMethods.Post],
            (HttpContext context) => LegacyEndpoints.Handle(context, server, options));
        app.MapPost("/recognition", async Task<IResult> (HttpContext context) => await RecognitionEndpoint.Handle(context, server));
        app.MapGet("/catalogue", (HttpContext context) => CatalogueEndpoint.Handle(context, server, options));
        app.MapMethods("/media/{**path}", [HttpMethods.Get, HttpMethods.Head], (HttpContext context) => MediaEndpoint.Handle(context, server));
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
        logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        if (options.LogSink is not null)
        {
            logging.ClearProviders();
            logging.AddProvider(new SinkLoggerProvider(options.LogSink));
        }
    }

    private static void ConfigureRateLimiting(Microsoft.AspNetCore.RateLimiting.RateLimiterOptions limiter, ContentServerOptions options)
    {
        limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            RateLimitPartition.GetTokenBucketLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = options.RateLimitBurst,
                    TokensPerPeriod = Math.Max(1, options.RateLimitPerSecond / 10),
                    ReplenishmentPeriod = TimeSpan.FromMilliseconds(100),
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
