/*
 * Builds the HTTP service from its options in steps that a host runs in order: open the store,
 * register the services, build the app, map the endpoints, start it and then resolve its address.
 * The store travels as a task, so ServiceHost can build the web host while the database is still
 * opening; the container's factory waits for that task on first use. A request passes the failure
 * and logging middleware, then the rate limiter, then the game, account, level or run endpoint.
 * The limiter's refusals return through the same middleware, so its debug line covers them too.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quellbrook.Contracts.Service;
using Quellbrook.Server.Accounts;
using Quellbrook.Server.Storage;

namespace Quellbrook.Server;

/// <summary>Wires the service into a web application builder; shared by the standalone program and embedding.</summary>
public static class ServiceApp
{
    public const string GamePolicy = "game";

    /// <summary>
    /// Only the exact value "postgres" picks PostgreSQL and any other opens SQLite in the data
    /// folder, so the text must already be lower case, as ServiceConfiguration.Bind makes it. The
    /// returned store is open and the caller disposes it.
    /// </summary>
    public static async Task<IGameStore> OpenStoreAsync(ServiceOptions options, CancellationToken ct = default)
    {
        if (options.Storage == "postgres")
        {
            var pg = new PostgresGameStore(PostgresTimeouts.Apply(options.ConnectionString, options.StoreTimeoutSeconds), options.Replicas);
            try
            {
                await pg.MigrateAsync(ct);
            }
            catch
            {
                // The caller gets no reference to a store whose migration failed or was cancelled,
                // so it has to be disposed here before the same exception goes on.
                await pg.DisposeAsync();
                throw;
            }
            return pg;
        }
        var sqlite = new SqliteGameStore(Path.Combine(options.DataDir, "quellbrook.db"));
        await sqlite.OpenFileAsync();
        return sqlite;
    }

    /// <summary>
    /// For a store that is already open: the completed task means that the factory below has
    /// nothing to wait for.
    /// </summary>
    public static void AddServices(WebApplicationBuilder builder, ServiceOptions options, IGameStore store) =>
        AddServices(builder, options, Task.FromResult(store));

    /// <summary>The store may still be opening: it is first needed by the first request, and a request that
    /// arrives before the store is open waits for it.</summary>
    public static void AddServices(WebApplicationBuilder builder, ServiceOptions options, Task<IGameStore> store)
    {
        // Framework request logs print the whole address, query (and so passwords and keys) included: keep
        // them to warnings whatever the configuration asks.
        foreach (var category in new[] { "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.HttpLogging", "Microsoft.AspNetCore.Http", "Microsoft.AspNetCore.Routing", "Microsoft.AspNetCore.Server.Kestrel" })
            builder.Logging.AddFilter(category, LogLevel.Warning);

        var services = builder.Services;
        services.AddSingleton(options);
        // A factory, because the store may not exist yet. The container disposes what its
        // factories made, and RunningService disposes the store again after the app, so a store's
        // DisposeAsync must bear a second call.
        services.AddSingleton<IGameStore>(sp =>
        {
            // Blocks the resolving thread until the store is open. GetResult throws the opening's
            // own exception, where Result would wrap it in an AggregateException.
            var opened = store.GetAwaiter().GetResult();
            // The store is created outside the container, without its logger factory, so the
            // replica reads get their log here.
            if (opened is PostgresGameStore pg)
                pg.Reads.Log = sp.GetRequiredService<ILoggerFactory>().CreateLogger<PostgresReplicas>();
            return opened;
        });
        services.AddSingleton(options.Clock ?? TimeProvider.System);
        services.AddSingleton(new VerifiedPasswordCache(options.VerifiedCacheSize));
        services.AddSingleton(new WrongPasswordGuard(options.VerifiedCacheSize));
        services.AddSingleton<GameProtocol>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<ServiceAddress>();
        services.AddHostedService<Housekeeping>();
        // The host name alone decides how mail leaves: with one it goes by SMTP, without one into
        // the outbox folder that RunningService.OutboxDir also names. The two paths must stay the
        // same.
        if (options.Smtp.Host.Length > 0)
            services.AddSingleton<IMailSender>(sp => new SmtpMailSender(options.Smtp, sp.GetRequiredService<ILogger<SmtpMailSender>>()));
        else
        {
            // Both calls run now, during registration, so they are done before the container can
            // create a sender that writes to this folder.
            OutboxMailSender.TightenExisting(Path.Combine(options.DataDir, "outbox"));
            OutboxMailSender.RemoveLeftovers(Path.Combine(options.DataDir, "outbox"));
            services.AddSingleton<IMailSender>(sp => new OutboxMailSender(Path.Combine(options.DataDir, "outbox"), sp.GetRequiredService<ILogger<OutboxMailSender>>()));
        }

        Levels.LevelEndpoints.AddServices(services, options);
        Runs.RunEndpoints.AddServices(services, options);
        var limits = options.RateLimit;
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // The status is already set to 429 when this runs; it only adds a body. Account, level
            // and run paths get JSON, and the rest gets the game protocol's plain text.
            o.OnRejected = async (context, ct) =>
            {
                var response = context.HttpContext.Response;
                if (context.HttpContext.Request.Path.StartsWithSegments(AccountEndpoints.Prefix) || context.HttpContext.Request.Path.StartsWithSegments(Levels.LevelEndpoints.Prefix)
                    || context.HttpContext.Request.Path.StartsWithSegments(Runs.RunEndpoints.Prefix))
                {
                    response.ContentType = "application/json; charset=utf-8";
                    await response.WriteAsync(AccountEndpoints.TooManyRequestsJson, ct);
                }
                else
                {
                    response.ContentType = "text/plain; charset=utf-8";
                    await response.WriteAsync(GameProtocol.Reply.Busy.Text, ct);
                }
            };
            o.AddPolicy(GamePolicy, http =>
            {
                // A connection without a remote address counts as local. Local callers share one
                // "loopback" bucket, while remote ones are split by ClientAddress.Key.
                var ip = http.Connection.RemoteIpAddress;
                var loopback = ip is null || IPAddress.IsLoopback(ip);
                var rate = loopback ? limits.LoopbackPermitsPerSecond : limits.PermitsPerSecond;
                // Zero or less switches the limit off for local callers only; for remote ones
                // Math.Max below turns such a rate into 1 per second.
                if (loopback && rate <= 0)
                    return RateLimitPartition.GetNoLimiter("loopback");
                // The burst is the bucket's size and the rate its refill. With Burst 30 and
                // PermitsPerSecond 10, a rested client may send 30 requests at once and then 10
                // each second; a loopback rate of 50 gives a bucket of 50. QueueLimit 0 refuses
                // the excess at once instead of holding it.
                var burst = loopback ? Math.Max(rate, 1) : Math.Max(limits.Burst, 1);
                return RateLimitPartition.GetTokenBucketLimiter(loopback ? "loopback" : ClientAddress.Key(ip), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = burst,
                    TokensPerPeriod = Math.Max(rate, 1),
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                });
            });
            // Local callers get no exemption here. With a limit of 5, the sixth request of a
            // client within the same one-minute window is refused, and the count starts anew with
            // the next window.
            o.AddPolicy(AccountEndpoints.RateLimitPolicy, http =>
                RateLimitPartition.GetFixedWindowLimiter(ClientAddress.Key(http.Connection.RemoteIpAddress), _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = Math.Max(limits.AccountPermitsPerMinute, 1),
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                }));
        });
    }

    /// <summary>
    /// Needs the built app and must run before it starts. The order of the Use calls is the order
    /// in which a request meets them, so the catching middleware has to stay first.
    /// </summary>
    public static void MapEndpoints(WebApplication app)
    {
        var requestLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quellbrook.Server.Requests");
        // Outermost: nothing a request carries reaches the log but the path and the action, and no failure
        // becomes a 500.
        app.Use(async (ctx, next) =>
        {
            var start = Stopwatch.GetTimestamp();
            try
            {
                await next(ctx);
            }
            catch (BadHttpRequestException e)
            {
                // The request itself is broken (chunk framing, a body that stops short of its length): the caller's
                // fault and no failure of ours to log. A body that stops short is only noticed when it times out,
                // which is still a malformed request; a size limit keeps its own status.
                requestLog.LogDebug("{Method} {Path}: bad request ({Status})", ctx.Request.Method, ctx.Request.Path.Value, e.StatusCode);
                // Once the headers are sent, neither status nor body can be replaced, so a reply
                // already begun is left as it is.
                if (!ctx.Response.HasStarted)
                {
                    ctx.Response.Clear();
                    ctx.Response.StatusCode = e.StatusCode is StatusCodes.Status413PayloadTooLarge or StatusCodes.Status431RequestHeaderFieldsTooLarge
                        ? e.StatusCode : StatusCodes.Status400BadRequest;
                    if (ctx.Request.Path.StartsWithSegments(AccountEndpoints.Prefix))
                    {
                        ctx.Response.ContentType = "application/json; charset=utf-8";
                        await ctx.Response.WriteAsync(AccountEndpoints.Json(new AccountResult(AccountError.InvalidRequest)));
                    }
                    else if (ctx.Request.Path.StartsWithSegments(Levels.LevelEndpoints.Prefix))
                    {
                        ctx.Response.ContentType = "application/json; charset=utf-8";
                        await ctx.Response.WriteAsync(Levels.LevelEndpoints.ErrorJson(LevelError.InvalidRequest, "the request could not be read"));
                    }
                    else
                    {
                        ctx.Response.ContentType = "text/plain; charset=utf-8";
                        await ctx.Response.WriteAsync(GameProtocol.Reply.BadRequest.Text);
                    }
                }
            }
            catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested)
            {
                // Reached only while the caller is still connected: after an abort the filter lets
                // the exception pass, as nobody is left to answer. Only the exception's type is
                // logged, because its message could repeat request data.
                requestLog.LogError("{Method} {Path} failed: {Error}", ctx.Request.Method, ctx.Request.Path.Value, e.GetType().Name);
                if (!ctx.Response.HasStarted)
                {
                    ctx.Response.Clear();
                    ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                    if (ctx.Request.Path.StartsWithSegments(AccountEndpoints.Prefix))
                    {
                        ctx.Response.ContentType = "application/json; charset=utf-8";
                        await ctx.Response.WriteAsync("{\"ok\":false,\"error\":\"ServiceUnavailable\"}");
                    }
                    else if (ctx.Request.Path.StartsWithSegments(Levels.LevelEndpoints.Prefix))
                    {
                        ctx.Response.ContentType = "application/json; charset=utf-8";
                        await ctx.Response.WriteAsync(Levels.LevelEndpoints.ErrorJson(LevelError.ServiceUnavailable, "the shared levels are not available right now: try again later"));
                    }
                    else
                    {
                        ctx.Response.ContentType = "text/plain; charset=utf-8";
                        await ctx.Response.WriteAsync(GameProtocol.Reply.Unavailable.Text);
                    }
                }
            }
            if (requestLog.IsEnabled(LogLevel.Debug))
            {
                var action = ctx.Request.Query[ServiceProtocol.ActionKey];
                // Written after the catch blocks, so the status is the final one. The action is
                // the caller's text and is shown only when given once with at most 4 characters:
                // "abc" appears as it is, while "abcde", a repeated or a missing action appears as
                // "?".
                requestLog.LogDebug("{Method} {Path} a={Action} -> {Status} in {Ms:0.0} ms", ctx.Request.Method, ctx.Request.Path.Value,
                    action.Count == 1 && action[0]!.Length <= 4 ? action[0] : "?", ctx.Response.StatusCode,
                    Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        });
        // The web application puts routing ahead of this middleware, so the endpoint and the
        // policy named on it are known when the limiter runs.
        app.UseRateLimiter();

        // A plain request delegate (see AccountEndpoints.Map); the protocol is taken per request, since it needs
        // the store, which may still be opening here.
        app.MapGet(GameProtocol.Path, new RequestDelegate(async ctx =>
        {
            var query = GameProtocol.ParseQuery(ctx.Request.QueryString.Value ?? "");
            // An unreadable query is answered without resolving GameProtocol, and so without
            // waiting for the store.
            var reply = query is null ? GameProtocol.Reply.BadParameter("encoding") : await ctx.RequestServices.GetRequiredService<GameProtocol>().HandleAsync(query);
            ctx.Response.StatusCode = reply.Status;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            // With its length known the reply goes out in one piece, not chunked.
            var body = Encoding.UTF8.GetBytes(reply.Text);
            // Counted in UTF-8 bytes, not characters: one "é" adds 2.
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body);
        })).RequireRateLimiting(GamePolicy);

        AccountEndpoints.Map(app);
        Levels.LevelEndpoints.Map(app);
        Runs.RunEndpoints.Map(app);
    }

    /// <summary>After the server listens: fixes the base address for mailed links and returns it.</summary>
    public static string ResolveAddress(WebApplication app, ServiceOptions options)
    {
        // The server fills in the real port only when it starts; before that, a requested port 0
        // would still read as 0.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault() ?? "";
        // Mailed links use the public address when one is set, for example behind a proxy, while
        // the method returns the first address listened on, which RunningService builds its own
        // addresses from. Trailing slashes go because paths are appended that begin with one.
        var baseUrl = options.PublicUrl.Length > 0 ? options.PublicUrl.TrimEnd('/') : first.TrimEnd('/');
        app.Services.GetRequiredService<ServiceAddress>().BaseUrl = baseUrl;
        return first.TrimEnd('/');
    }
}
