/*
 * Answers the web requests for shared levels, turning each into calls on one LevelStore and a JSON
 * or file reply. AddServices registers that store and the rate limit policies, and Map ties the
 * routes to those policies by name. A handler that needs an account resolves the session first,
 * then checks the input, then asks the store, and returns at the first failure with an error
 * object. A null or false from the store becomes 404, so a hidden level and a missing one look the
 * same to the caller.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Quellbrook.Contracts.Levels;
using Quellbrook.Server.Accounts;
using Quellbrook.Server.Storage;

namespace Quellbrook.Server.Levels;

/// <summary>
/// Levels players share: upload with an account's session, list with pages, sort and search, download as
/// uploaded, plays and clears, one rating per account, reports that hide a level until an operator restores it.
/// An upload is checked with the rules the game's loader uses (<see cref="CustomLevelFile"/>).
/// </summary>
public static class LevelEndpoints
{
    public const string Prefix = "/quellbrook/levels";
    public const string UploadPolicy = "level-uploads";
    public const string RequestPolicy = "levels";
    /// <summary>
    /// NewId draws ids from this length and alphabet and Id checks against them, so changing the
    /// length or dropping a letter makes Id turn away levels already stored.
    /// </summary>
    const int IdLength = 12;
    const string IdLetters = "abcdefghijkmnpqrstuvwxyz23456789";

    public static void AddServices(IServiceCollection services, ServiceOptions options)
    {
        // One store for the whole service, because its write gate and its migrated flag live in
        // the instance and must be shared by all requests.
        services.AddSingleton(sp => LevelStore.For(options, sp.GetRequiredService<IGameStore>()));
        var limits = options.Levels;
        services.AddRateLimiter(o =>
        {
            // Each address has its own one-minute window, and requests without an address share
            // the "unknown" one. With no queue, a request over the limit is refused at once: at a
            // limit of 10, the eleventh upload in a window fails.
            o.AddPolicy(UploadPolicy, http =>
                RateLimitPartition.GetFixedWindowLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = limits.UploadsPerAddressPerMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                }));
            o.AddPolicy(RequestPolicy, http =>
            {
                var ip = http.Connection.RemoteIpAddress;
                // Loopback callers, and connections that carry no address, go unlimited here,
                // unlike uploads, which are counted for loopback too.
                if (ip is null || IPAddress.IsLoopback(ip))
                    return RateLimitPartition.GetNoLimiter("loopback");
                return RateLimitPartition.GetFixedWindowLimiter(ip.ToString(), _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = limits.RequestsPerAddressPerMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                });
            });
        });
    }

    public static void Map(IEndpointRouteBuilder app)
    {
        // Plain request delegates, as the account API has them (no handler compiled at start).
        app.MapPost(Prefix, new RequestDelegate(UploadAsync)).RequireRateLimiting(UploadPolicy);
        app.MapGet(Prefix, new RequestDelegate(ListAsync)).RequireRateLimiting(RequestPolicy);
        app.MapGet(Prefix + "/{id}", new RequestDelegate(DownloadAsync)).RequireRateLimiting(RequestPolicy);
        // Play and clear share one handler, and the flag picks the counter. Neither asks for an
        // account.
        app.MapPost(Prefix + "/{id}/play", new RequestDelegate(ctx => CountAsync(ctx, clear: false))).RequireRateLimiting(RequestPolicy);
        app.MapPost(Prefix + "/{id}/clear", new RequestDelegate(ctx => CountAsync(ctx, clear: true))).RequireRateLimiting(RequestPolicy);
        app.MapPost(Prefix + "/{id}/rate", new RequestDelegate(RateAsync)).RequireRateLimiting(RequestPolicy);
        app.MapPost(Prefix + "/{id}/report", new RequestDelegate(ReportAsync)).RequireRateLimiting(RequestPolicy);
    }

    static LevelStore Store(HttpContext ctx) => ctx.RequestServices.GetRequiredService<LevelStore>();

    static ServiceOptions Options(HttpContext ctx) => ctx.RequestServices.GetRequiredService<ServiceOptions>();

    static long Now(HttpContext ctx) => ctx.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Resolves the session token of the Authorization header to its account. A missing or repeated
    /// header, or a scheme other than "Bearer " in exactly this case, gives null, which callers
    /// answer with 401.
    /// </summary>
    static async Task<AccountRecord?> AccountAsync(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization;
        if (header.Count != 1 || header[0] is not { } value || !value.StartsWith("Bearer ", StringComparison.Ordinal))
            return null;
        // The prefix "Bearer " is 7 characters long, so the token starts at index 7.
        return await ctx.RequestServices.GetRequiredService<AccountService>().SessionAsync(value[7..].Trim());
    }

    static async Task UploadAsync(HttpContext ctx)
    {
        // The session comes before the body, so a caller without an account is refused before a
        // buffer is set aside for the file.
        var account = await AccountAsync(ctx);
        if (account is null)
        {
            await ErrorAsync(ctx, 401, "sign in with an account to share a level");
            return;
        }
        var body = await ReadBodyAsync(ctx.Request, CustomLevelFile.MaxBytes);
        if (body is null)
        {
            await ErrorAsync(ctx, 413, $"the file is larger than {CustomLevelFile.MaxBytes} bytes");
            return;
        }
        var level = CustomLevelFile.TryRead(body, out var error);
        if (level is null)
        {
            await ErrorAsync(ctx, 400, error);
            return;
        }
        // Listed names are cleaned as player names are; the file itself is kept as it came.
        var name = TextRules.CleanName(level.Name);
        var author = TextRules.CleanName(level.Author);
        // Cleaning may leave nothing of a name that was not empty in the file, so the check is on
        // the cleaned text.
        if (name.Length == 0 || author.Length == 0)
        {
            await ErrorAsync(ctx, 400, "the level needs a name and an author");
            return;
        }
        var store = Store(ctx);
        var now = Now(ctx);
        // The day is the 24 hours before now, not a calendar day. At a limit of 20, an account
        // with 19 levels in that span may add one more, and one with 20 gets 429.
        if (await store.UploadsSinceAsync(account.Id, now - (long)TimeSpan.FromDays(1).TotalMilliseconds) >= Options(ctx).Levels.UploadsPerAccountPerDay)
        {
            await ErrorAsync(ctx, 429, "this account has shared as many levels as it may today");
            return;
        }
        var id = NewId();
        await store.AddAsync(id, account.Id, name, author, body, now);
        await JsonAsync(ctx, 201, w => w.WriteString("id", id));
    }

    static async Task ListAsync(HttpContext ctx)
    {
        var query = ctx.Request.Query;
        // No sort parameter means newest first. An empty, unknown or differently cased value maps
        // to null and is refused instead of falling back.
        LevelSort? sort = (query["sort"].Count == 0 ? "new" : query["sort"][0]) switch
        {
            "new" => LevelSort.New,
            "played" => LevelSort.Played,
            "rated" => LevelSort.Rated,
            _ => null,
        };
        if (sort is null)
        {
            await ErrorAsync(ctx, 400, "sort is new, played or rated");
            return;
        }
        var page = 1;
        // NumberStyles.None admits digits only, so "+2", "-1" and " 2" fail to parse. A failed
        // parse also sets page to 0, which does no harm because the request ends here.
        if (query["page"].Count > 0 && (!int.TryParse(query["page"][0], NumberStyles.None, CultureInfo.InvariantCulture, out page) || page is < 1 or > 10_000))
        {
            await ErrorAsync(ctx, 400, "page is a number from 1");
            return;
        }
        // The search text goes through the same cleaning as the stored names, so both are compared
        // in the same form. An empty result lists without a filter.
        var q = query["q"].Count > 0 ? TextRules.CleanName(query["q"][0] ?? "") : "";
        var pageSize = Options(ctx).Levels.PageSize;
        var rows = await Store(ctx).ListAsync(sort.Value, page, pageSize, q);
        await JsonAsync(ctx, 200, w =>
        {
            w.WriteNumber("page", page);
            w.WriteStartArray("levels");
            foreach (var r in rows)
                WriteRow(w, r);
            w.WriteEndArray();
        });
    }

    static void WriteRow(Utf8JsonWriter w, SharedLevelRow r)
    {
        w.WriteStartObject();
        w.WriteString("id", r.Id);
        w.WriteString("name", r.Name);
        w.WriteString("author", r.Author);
        w.WriteNumber("rating", r.Rating);
        w.WriteNumber("ratings", r.Ratings);
        w.WriteNumber("plays", r.Plays);
        w.WriteNumber("clears", r.Clears);
        w.WriteEndObject();
    }

    static async Task DownloadAsync(HttpContext ctx)
    {
        var id = Id(ctx);
        // An id that cannot exist skips the database and shares the 404 of a level that is absent
        // or hidden.
        var body = id is null ? null : await Store(ctx).BodyAsync(id);
        if (body is null)
        {
            await ErrorAsync(ctx, 404, "no such level");
            return;
        }
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/json";
        // The stored bytes go out unchanged, so their count is the exact content length.
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body);
    }

    static async Task CountAsync(HttpContext ctx, bool clear)
    {
        var id = Id(ctx);
        if (id is null || !await Store(ctx).CountAsync(id, clear))
        {
            await ErrorAsync(ctx, 404, "no such level");
            return;
        }
        await JsonAsync(ctx, 200, w => w.WriteBoolean("ok", true));
    }

    static async Task RateAsync(HttpContext ctx)
    {
        var account = await AccountAsync(ctx);
        if (account is null)
        {
            await ErrorAsync(ctx, 401, "sign in with an account to rate a level");
            return;
        }
        var body = await ReadBodyAsync(ctx.Request, 256);
        // Zero stands for "no usable rating": an oversized body, broken JSON, a missing or
        // non-numeric "stars" and a fraction such as 4.5 all leave it at 0, and the one range
        // check below answers them with 400.
        int stars = 0;
        try
        {
            if (body is not null)
            {
                using var doc = JsonDocument.Parse(body);
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("stars", out var s) && s.ValueKind == JsonValueKind.Number)
                    s.TryGetInt32(out stars);
            }
        }
        catch (JsonException)
        {
        }
        if (stars is < 1 or > 5)
        {
            await ErrorAsync(ctx, 400, "a rating is {\"stars\": 1 to 5}");
            return;
        }
        // The id is looked at after the rating, so a bad rating for an unknown level gives 400,
        // not 404.
        var id = Id(ctx);
        var row = id is null ? null : await Store(ctx).RateAsync(id, account.Id, stars);
        if (row is null)
        {
            await ErrorAsync(ctx, 404, "no such level");
            return;
        }
        await JsonAsync(ctx, 200, w =>
        {
            w.WriteNumber("rating", row.Rating);
            w.WriteNumber("ratings", row.Ratings);
        });
    }

    static async Task ReportAsync(HttpContext ctx)
    {
        var account = await AccountAsync(ctx);
        if (account is null)
        {
            await ErrorAsync(ctx, 401, "sign in with an account to report a level");
            return;
        }
        var id = Id(ctx);
        // The row is read after the report is counted, so the reply already says hidden when this
        // report was the one that reached the limit. Later reports find no visible level and get
        // 404.
        var row = id is null ? null : await Store(ctx).ReportAsync(id, account.Id, Now(ctx), Options(ctx).Levels.ReportsToHide);
        if (row is null)
        {
            await ErrorAsync(ctx, 404, "no such level");
            return;
        }
        await JsonAsync(ctx, 200, w => w.WriteBoolean("hidden", row.Hidden));
    }

    /// <summary>The route's id when it can be one of ours; anything else names no level.</summary>
    static string? Id(HttpContext ctx)
    {
        var id = ctx.Request.RouteValues["id"] as string;
        // The comparison is case-sensitive, so an id typed in capitals names no level.
        return id is { Length: IdLength } && id.All(c => IdLetters.Contains(c)) ? id : null;
    }

    /// <summary>
    /// Draws 12 characters from the cryptographic random source. Uniqueness is left to the primary
    /// key of the levels table.
    /// </summary>
    static string NewId()
    {
        Span<byte> bytes = stackalloc byte[IdLength];
        RandomNumberGenerator.Fill(bytes);
        var chars = new char[IdLength];
        // The alphabet has 32 letters and 256 is a multiple of 32, so the remainder favours no
        // letter: byte 70 gives 70 % 32 = 6, the letter 'g'. An alphabet whose length does not
        // divide 256 would skew the ids.
        for (var i = 0; i < IdLength; i++)
            chars[i] = IdLetters[bytes[i] % IdLetters.Length];
        return new string(chars);
    }

    /// <summary>The body, or null when it is longer than <paramref name="max"/>.</summary>
    static async Task<byte[]?> ReadBodyAsync(HttpRequest request, int max)
    {
        // A declared length over the limit is refused without reading. A chunked request has no
        // length, compares false here and is measured by the loop below.
        if (request.ContentLength > max)
            return null;
        // The one byte beyond the limit tells a body that fits from one that is too long: with max
        // 256, a total of 256 is returned and a total of 257 gives null.
        var buffer = new byte[max + 1];
        var total = 0;
        int n;
        // One read may return only part of the body, so reading goes on until it returns 0 or the
        // buffer is full.
        while (total < buffer.Length && (n = await request.Body.ReadAsync(buffer.AsMemory(total))) > 0)
            total += n;
        return total > max ? null : buffer[..total];
    }

    static Task ErrorAsync(HttpContext ctx, int status, string error) => JsonAsync(ctx, status, w => w.WriteString("error", error));

    /// <summary>
    /// Writes one JSON object whose members come from the callback, such as {"error":"no such
    /// level"}. The callback must write properties only, since the braces are added here.
    /// </summary>
    static async Task JsonAsync(HttpContext ctx, int status, Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        // The writer is disposed before the stream is read, as that flushes its last bytes.
        // Building the text in memory also means a callback that throws leaves the response
        // untouched.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            write(w);
            w.WriteEndObject();
        }
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.Body.WriteAsync(stream.ToArray());
    }
}
