/*
 * Assembles the web server and starts its schema migration. Build registers the services, wraps
 * the pipeline in JSON error handling, puts the rate limiter before the routes and returns an app
 * that is not yet running. Settings are resolved from the container, not read during Build, so the
 * limiter's options are filled in later by Configure. SchemaAtStart then waits for the store's
 * migration as the host starts.
 */
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.RateLimiting;

namespace Upshot.Server;

internal static class Limits
{
    /// <summary>
    /// Names the policy that Configure registers; an endpoint has to ask for it by this name to get
    /// the hourly limit.
    /// </summary>
    public const string Signups = "signups";
}

/// <summary>The server put together: settings, the database, the prover, the limits, the error shape, the routes.</summary>
public static class ServerApp
{
    /// <summary>
    /// A prover passed in replaces RecordsProver, and the container then shares that one instance.
    /// </summary>
    public static WebApplication Build(string[] args, IRecordProver? prover = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        // loopback unless the operator names another address (--urls, ASPNETCORE_URLS or Kestrel's own settings)
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && !builder.Configuration.GetSection("Kestrel:Endpoints").Exists())
            builder.WebHost.UseUrls(ServerSettings.DefaultUrl);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // This is 2 MiB, or 2,097,152 bytes. Reading a larger body throws
            // BadHttpRequestException with status 413, which the exception handler below passes
            // on.
            k.Limits.MaxRequestBodySize = 2L * 1024 * 1024;
        });
        // the hosting diagnostics log each request's path, never its headers; the server's own lines name no token
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        // read from the finished configuration, so a host that adds settings late (the tests' factory) is heard
        builder.Services.AddSingleton(sp => ServerSettings.From(sp.GetRequiredService<IConfiguration>()));
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(sp => Database.ForSettings(sp.GetRequiredService<ServerSettings>()));
        builder.Services.AddSingleton<ScoreStore>();
        if (prover != null) builder.Services.AddSingleton(prover);
        else builder.Services.AddSingleton<IRecordProver, RecordsProver>();
        builder.Services.AddHostedService<SchemaAtStart>();
        // Only registers the limiter's services. The real options follow on the next line, because
        // they need ServerSettings from the container.
        builder.Services.AddRateLimiter(_ => { });
        builder.Services.AddOptions<RateLimiterOptions>().Configure<ServerSettings>(Configure);
        builder.Services.ConfigureHttpJsonOptions(j => j.SerializerOptions.PropertyNamingPolicy = System.Text.Json.JsonNamingPolicy.CamelCase);

        var app = builder.Build();
        // Added first so that it also catches failures in the middleware and routes added after
        // it.
        app.UseExceptionHandler(e => e.Run(async http =>
        {
            var error = http.Features.Get<IExceptionHandlerFeature>()?.Error;
            // a database that stopped answering is the server's trouble, and passes: the game tries again later
            int status = error is BadHttpRequestException b ? b.StatusCode
                : error is System.Data.Common.DbException or TimeoutException ? 503 : 500;
            // Only server-side failures are logged, and by exception type alone, so the message
            // and its possible details stay out of the log line.
            if (status >= 500) http.RequestServices.GetRequiredService<ILogger<WebApplication>>()
                .RequestFailed(http.Request.Method, http.Request.Path, error?.GetType().Name);
            http.Response.StatusCode = status;
            await http.Response.WriteAsJsonAsync(new ErrorBody(status switch
            {
                500 => "the server failed; nothing was changed",
                503 => "the database does not answer; try again later",
                _ => ReasonOf(status),
            }));
        }));
        app.UseStatusCodePages(async ctx =>
        {
            var r = ctx.HttpContext.Response;
            // Leaves a response alone once it has a body, a length or a content type; only bare
            // status codes, such as an unmatched route's 404, get the JSON error.
            if (r.HasStarted || r.ContentLength != null || r.ContentType != null) return;
            await r.WriteAsJsonAsync(new ErrorBody(ReasonOf(r.StatusCode)));
        });
        app.UseRateLimiter();
        Api.Map(app);
        app.MapGet("/", WebPage.Render);
        return app;
    }

    /// <summary>
    /// Statuses not listed fall back to the enum's name, so 403 reads "Forbidden"; a number the
    /// enum doesn't define comes out as its digits.
    /// </summary>
    private static string ReasonOf(int status) => status switch
    {
        400 => "bad request",
        404 => "no such page",
        405 => "this address does not take that method",
        413 => "the body is too large",
        415 => "unsupported content type",
        429 => "too many requests; wait a little",
        _ => ((HttpStatusCode)status).ToString(),
    };

    private static void Configure(RateLimiterOptions o, ServerSettings s)
    {
        // Requests without a remote address share the partition with the empty key. QueueLimit 0
        // refuses a request over the limit at once instead of holding it.
        var perAddress = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            RateLimitPartition.GetFixedWindowLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = s.AddressPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
        var perToken = PartitionedRateLimiter.Create<HttpContext, string>(http =>
        {
            string key = Api.PartitionOfToken(http.Request.Headers.Authorization);
            // An empty key gets no token limit, so such a request is bounded by its address alone.
            return key.Length == 0
                ? RateLimitPartition.GetNoLimiter("")
                : RateLimitPartition.GetFixedWindowLimiter(key,
                    _ => new FixedWindowRateLimiterOptions { PermitLimit = s.TokenPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 });
        });
        // A request must get a permit from both limiters, whichever endpoint it is for. The signup
        // policy below comes on top of these, with its own hourly window.
        o.GlobalLimiter = PartitionedRateLimiter.CreateChained(perAddress, perToken);
        o.AddPolicy(Limits.Signups, http => RateLimitPartition.GetFixedWindowLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "",
            _ => new FixedWindowRateLimiterOptions { PermitLimit = s.SignupsPerHour, Window = TimeSpan.FromHours(1), QueueLimit = 0 }));
        o.RejectionStatusCode = 429;
        o.OnRejected = async (ctx, ct) =>
        {
            // Rounded up to whole seconds so that a client obeying the header doesn't return too
            // early: 12.2 seconds becomes 13.
            if (ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                ctx.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(after.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            await ctx.HttpContext.Response.WriteAsJsonAsync(new ErrorBody("too many requests; wait a little"), ct);
        };
    }
}

/// <summary>Makes or migrates the schema as the server starts, so the first request finds it ready (and a broken database stops the start).</summary>
internal sealed class SchemaAtStart(ScoreStore store, ILogger<SchemaAtStart> log) : IHostedService
{
    public async Task StartAsync(CancellationToken ct)
    {
        // Cancelling the start ends only this wait, not the shared migration. A migration error is
        // rethrown here and the log line below is never written.
        await store.ReadyAsync().WaitAsync(ct);
        log.ScoresKept(store.Database.Where, Schema.Latest);
    }

    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
}
