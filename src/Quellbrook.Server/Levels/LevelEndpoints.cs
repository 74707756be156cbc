/*
 * Serves the HTTP side of shared levels. AddServices registers the store, the background checker
 * and two rate limits; Map ties the routes to handlers and needs those registrations. A handler
 * that acts for an account settles that first, then validates the body or id, calls LevelStore and
 * turns its outcome into JSON. Helpers that refuse have already written the response, so the
 * handler must return at once. An accepted upload is stored as waiting and LevelChecks is woken to
 * play it. No state is kept here: services come from each request's own provider.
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
using Quellbrook.Contracts.Service;
using Quellbrook.Server.Accounts;
using Quellbrook.Server.Storage;

namespace Quellbrook.Server.Levels;

/// <summary>
/// Levels players share: upload with an account's session, list with pages, sort and search, download as
/// uploaded, plays and clears, one rating per account, reports that hide a level until an operator restores it.
/// An upload is checked with the rules the game's loader uses (<see cref="CustomLevelFile"/>), then played by the
/// service's own autoplayer (<see cref="LevelChecks"/>) before it is listed.
/// Trust: uploads, ratings and reports need an account with a confirmed e-mail address; a play or a clear counts
/// once per account; a rating needs the account's clear; nobody rates or reports their own level; the author shown
/// is the name the account shares under, never the file's text; every limit counts an IPv6 /64 as one address.
/// </summary>
public static class LevelEndpoints
{
    public const string Prefix = "/quellbrook/levels";
    public const string UploadPolicy = "level-uploads";
    public const string RequestPolicy = "levels";
    /// <summary>
    /// NewId and Id both rest on this length and the letters below; changing either would make Id
    /// turn away ids already handed out.
    /// </summary>
    const int IdLength = 12;
    /// <summary>
    /// 32 characters, without l, o, 0 and 1, which are easily misread.
    /// </summary>
    const string IdLetters = "abcdefghijkmnpqrstuvwxyz23456789";
    /// <summary>
    /// The most levels MineAsync asks the store for in one answer, which has no pages.
    /// </summary>
    const int MineLimit = 200;

    public static void AddServices(IServiceCollection services, ServiceOptions options)
    {
        services.AddSingleton(sp => LevelStore.For(options, sp.GetRequiredService<IGameStore>()));
        services.AddSingleton<LevelChecks>();
        // Hands the host the singleton registered above. A second instance would run its own loop,
        // and the Wake of an upload would not reach it.
        services.AddHostedService(sp => sp.GetRequiredService<LevelChecks>());
        var limits = options.Levels;
        services.AddRateLimiter(o =>
        {
            // Counts per address in fixed windows of a minute. With no queue, an upload over the
            // limit is refused at once instead of waiting. Loopback is counted here too, unlike
            // under the policy below.
            o.AddPolicy(UploadPolicy, http =>
                RateLimitPartition.GetFixedWindowLimiter(ClientAddress.Key(http.Connection.RemoteIpAddress), _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = limits.UploadsPerAddressPerMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                }));
            o.AddPolicy(RequestPolicy, http =>
            {
                var ip = http.Connection.RemoteIpAddress;
                // Callers on the same machine, and connections that have no remote address, go
                // uncounted.
                if (ip is null || IPAddress.IsLoopback(ip))
                    return RateLimitPartition.GetNoLimiter("loopback");
                return RateLimitPartition.GetFixedWindowLimiter(ClientAddress.Key(ip), _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = limits.RequestsPerAddressPerMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                });
            });
        });
    }

    /// <summary>
    /// AddServices must have run first: the policies named here and the services the handlers
    /// resolve are registered there.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        // Plain request delegates, as the account API has them (no handler compiled at start).
        app.MapPost(Prefix, new RequestDelegate(UploadAsync)).RequireRateLimiting(UploadPolicy);
        app.MapGet(Prefix, new RequestDelegate(ListAsync)).RequireRateLimiting(RequestPolicy);
        // The literal "mine" wins over "{id}" below in route matching, and with four letters it
        // could not be an id anyway.
        app.MapGet(Prefix + "/mine", new RequestDelegate(MineAsync)).RequireRateLimiting(RequestPolicy);
        app.MapPost(Prefix + "/author", new RequestDelegate(AuthorAsync)).RequireRateLimiting(RequestPolicy);
        app.MapGet(Prefix + "/{id}", new RequestDelegate(DownloadAsync)).RequireRateLimiting(RequestPolicy);
        // Play and clear share one handler; the flag alone tells them apart.
        app.MapPost(Prefix + "/{id}/play", new RequestDelegate(ctx => CountAsync(ctx, clear: false))).RequireRateLimiting(RequestPolicy);
        app.MapPost(Prefix + "/{id}/clear", new RequestDelegate(ctx => CountAsync(ctx, clear: true))).RequireRateLimiting(RequestPolicy);
        app.MapPost(Prefix + "/{id}/rate", new RequestDelegate(RateAsync)).RequireRateLimiting(RequestPolicy);
        app.MapPost(Prefix + "/{id}/report", new RequestDelegate(ReportAsync)).RequireRateLimiting(RequestPolicy);
    }

    static LevelStore Store(HttpContext ctx) => ctx.RequestServices.GetRequiredService<LevelStore>();

    static ServiceOptions Options(HttpContext ctx) => ctx.RequestServices.GetRequiredService<ServiceOptions>();

    /// <summary>
    /// Unix milliseconds, the unit of every time handed to the store from here.
    /// </summary>
    static long Now(HttpContext ctx) => ctx.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeMilliseconds();

    static async Task<AccountRecord?> AccountAsync(HttpContext ctx)
    {
        // Exactly one header of the form "Bearer TOKEN" is read; the value starts after those 7
        // characters. Anything else gives null, the same as an absent session.
        var header = ctx.Request.Headers.Authorization;
        if (header.Count != 1 || header[0] is not { } value || !value.StartsWith("Bearer ", StringComparison.Ordinal))
            return null;
        return await ctx.RequestServices.GetRequiredService<AccountService>().SessionAsync(value[7..].Trim());
    }

    /// <summary>The caller's account, or null once the refusal is written: 401 without a session, 403 when
    /// <paramref name="confirmed"/> asks for a confirmed address and the account has none yet.</summary>
    static async Task<AccountRecord?> RequireAccountAsync(HttpContext ctx, string toDo, bool confirmed)
    {
        var account = await AccountAsync(ctx);
        if (account is null)
        {
            await ErrorAsync(ctx, 401, LevelError.NotSignedIn, $"sign in with an account to {toDo}");
            return null;
        }
        // A session alone is enough where confirmed is false, as for listing one's own levels or
        // counting a play.
        if (confirmed && !account.Verified)
        {
            await ErrorAsync(ctx, 403, LevelError.EmailNotConfirmed, $"confirm your e-mail address to {toDo}: open the link in the mail the game sent you");
            return null;
        }
        return account;
    }

    static async Task UploadAsync(HttpContext ctx)
    {
        // Settled before the body is read, so a caller without a confirmed account does not get a
        // file buffered.
        var account = await RequireAccountAsync(ctx, "share a level", confirmed: true);
        if (account is null)
            return;
        var body = await ReadBodyAsync(ctx.Request, CustomLevelFile.MaxBytes);
        if (body is null)
        {
            await ErrorAsync(ctx, 413, $"the file is larger than {CustomLevelFile.MaxBytes} bytes");
            return;
        }
        // The reader's own error text goes back to the uploader, so it should stay readable for a
        // player.
        var level = CustomLevelFile.TryRead(body, out var error);
        if (level is null)
        {
            await ErrorAsync(ctx, 400, error);
            return;
        }
        // Listed names are cleaned as player names are; the file itself is kept as it came. Its author is not
        // read: a level is listed under the name its account shares under.
        var name = TextRules.CleanName(level.Name);
        if (name.Length == 0)
        {
            await ErrorAsync(ctx, 400, "the level needs a name");
            return;
        }
        var now = Now(ctx);
        var id = NewId();
        // The daily limit looks back over a sliding day, not a calendar day: the second time
        // passed is now minus 86,400,000 ms.
        var outcome = await Store(ctx).AddAsync(id, account.Id, name, body, now, now - (long)TimeSpan.FromDays(1).TotalMilliseconds,
            Options(ctx).Levels.UploadsPerAccountPerDay);
        // Lists the refusals alone. An outcome without a case falls through to the 202, so a new
        // kind of refusal needs its own case here.
        switch (outcome)
        {
            case UploadOutcome.NoAuthorName:
                await ErrorAsync(ctx, 409, LevelError.NoAuthorName, "choose the name your levels are listed under first");
                return;
            case UploadOutcome.DailyLimit:
                await ErrorAsync(ctx, 429, LevelError.DailyLimit, "this account has shared as many levels as it may today");
                return;
        }
        // Comes after the level is stored, because the checker takes its work from the store and
        // would find nothing if woken earlier.
        ctx.RequestServices.GetRequiredService<LevelChecks>().Wake();
        // 202, not 200: the level is accepted but stays unlisted until the autoplayer clears it.
        await JsonAsync(ctx, 202, w =>
        {
            w.WriteString("id", id);
            w.WriteString("state", StateName(OwnLevelState.Checking));
        });
    }

    /// <summary>Sets the name the account's levels are listed under (<c>{"name": …}</c>), cleaned as player names are.</summary>
    static async Task AuthorAsync(HttpContext ctx)
    {
        var account = await RequireAccountAsync(ctx, "share levels under a name", confirmed: true);
        if (account is null)
            return;
        var body = await ReadBodyAsync(ctx.Request, 1024);
        // A body over 1024 bytes, broken JSON and a missing or non-text name all become an empty
        // name and get the one refusal below.
        var name = TextRules.CleanName(body is null ? "" : TextField(body, "name") ?? "");
        if (name.Length == 0)
        {
            await ErrorAsync(ctx, 400, LevelError.InvalidName, "a name needs at least one letter that shows");
            return;
        }
        // False means another account holds the name; nothing else is told apart here.
        if (!await Store(ctx).SetAuthorAsync(account.Id, name))
        {
            await ErrorAsync(ctx, 409, LevelError.NameTaken, $"another player already shares levels as {name}");
            return;
        }
        // Sends back the cleaned name, which can differ from the one asked for.
        await JsonAsync(ctx, 200, w => w.WriteString("name", name));
    }

    static async Task ListAsync(HttpContext ctx)
    {
        var query = ctx.Request.Query;
        // Without a sort the newest come first; of repeated values the first counts. The words are
        // matched exactly, so "New" gives null and a 400.
        LevelSort? sort = (query["sort"].Count == 0 ? "new" : query["sort"][0]) switch
        {
            "new" => LevelSort.New,
            "played" => LevelSort.Played,
            "rated" => LevelSort.Rated,
            _ => null,
        };
        if (sort is null)
        {
            await ErrorAsync(ctx, 400, LevelError.InvalidRequest, "sort is new, played or rated");
            return;
        }
        var page = 1;
        // Without a page the parse is skipped and 1 stands. "0", "-1", "10001" and an empty value
        // are all refused instead of being moved into range.
        if (query["page"].Count > 0 && (!int.TryParse(query["page"][0], NumberStyles.None, CultureInfo.InvariantCulture, out page) || page is < 1 or > 10_000))
        {
            await ErrorAsync(ctx, 400, LevelError.InvalidRequest, "page is a number from 1");
            return;
        }
        // Cleaned by the same rule as the listed names, so the search text and the stored names
        // are compared in the same form. Without a search this is empty.
        var q = query["q"].Count > 0 ? TextRules.CleanName(query["q"][0] ?? "") : "";
        var pageSize = Options(ctx).Levels.PageSize;
        var rows = await Store(ctx).ListAsync(sort.Value, page, pageSize, q);
        await JsonAsync(ctx, 200, w =>
        {
            w.WriteNumber("page", page);
            w.WriteStartArray("levels");
            foreach (var r in rows)
            {
                w.WriteStartObject();
                WriteRow(w, r);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    /// <summary>The caller's own levels in every state, so an uploader sees one that waits or is under review.</summary>
    static async Task MineAsync(HttpContext ctx)
    {
        // An unconfirmed account may look, since this reads nothing but its own levels.
        var account = await RequireAccountAsync(ctx, "see your levels", confirmed: false);
        if (account is null)
            return;
        var rows = await Store(ctx).MineAsync(account.Id, MineLimit);
        await JsonAsync(ctx, 200, w =>
        {
            w.WriteStartArray("levels");
            foreach (var r in rows)
            {
                w.WriteStartObject();
                WriteRow(w, r.Level);
                w.WriteString("state", StateName(r.State));
                // The verdict is the sentence LevelChecks stored with the refusal, such as the
                // autoplayer clearing the level in no run.
                if (r.State == OwnLevelState.Refused)
                    w.WriteString("reason", r.Verdict);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    /// <summary>
    /// These words are what the game reads. A state without an arm here is reported as "listed", so
    /// a new one needs its own.
    /// </summary>
    public static string StateName(OwnLevelState state) => state switch
    {
        OwnLevelState.Checking => "checking",
        OwnLevelState.UnderReview => "review",
        OwnLevelState.Refused => "refused",
        _ => "listed",
    };

    /// <summary>
    /// The caller opens and closes the object, which lets MineAsync add the state and reason to the
    /// same one.
    /// </summary>
    static void WriteRow(Utf8JsonWriter w, SharedLevelRow r)
    {
        w.WriteString("id", r.Id);
        w.WriteString("name", r.Name);
        w.WriteString("author", r.Author);
        w.WriteNumber("rating", r.Rating);
        w.WriteNumber("ratings", r.Ratings);
        w.WriteNumber("plays", r.Plays);
        w.WriteNumber("clears", r.Clears);
    }

    static async Task DownloadAsync(HttpContext ctx)
    {
        var id = Id(ctx);
        // An id of the wrong form is answered without asking the store, and looks the same to the
        // caller as an unknown level.
        var body = id is null ? null : await Store(ctx).BodyAsync(id);
        if (body is null)
        {
            await NotFoundAsync(ctx);
            return;
        }
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/json";
        // Has to be set before the first write, when the headers go out.
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body);
    }

    /// <summary>A play or a clear, counted once per account and level. A clear is taken on the account's word for
    /// now; the store keeps room for the id of a replay that proves it.</summary>
    static async Task CountAsync(HttpContext ctx, bool clear)
    {
        var account = await RequireAccountAsync(ctx, clear ? "count a clear" : "count a play", confirmed: false);
        if (account is null)
            return;
        var id = Id(ctx);
        // The store's false means there is no such level to count for. The answer otherwise does
        // not say whether this play or clear was a repeat.
        if (id is null || !await Store(ctx).CountAsync(id, account.Id, clear, Now(ctx)))
        {
            await NotFoundAsync(ctx);
            return;
        }
        await JsonAsync(ctx, 200, w => w.WriteBoolean("ok", true));
    }

    static async Task RateAsync(HttpContext ctx)
    {
        var account = await RequireAccountAsync(ctx, "rate a level", confirmed: true);
        if (account is null)
            return;
        var body = await ReadBodyAsync(ctx.Request, 256);
        // 0 stands for every body that gives no whole number: too long, broken JSON, no "stars",
        // text, or 4.5, which TryGetInt32 turns down. The range check below then refuses them all
        // together.
        int stars = 0;
        try
        {
            if (body is not null)
            {
                using var doc = JsonDocument.Parse(body);
                // Both kinds are tested first because TryGetProperty and TryGetInt32 throw
                // InvalidOperationException on other kinds, which the catch below does not take.
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("stars", out var s) && s.ValueKind == JsonValueKind.Number)
                    s.TryGetInt32(out stars);
            }
        }
        catch (JsonException)
        {
        }
        if (stars is < 1 or > 5)
        {
            await ErrorAsync(ctx, 400, LevelError.InvalidRating, "a rating is {\"stars\": 1 to 5}");
            return;
        }
        var id = Id(ctx);
        if (id is null)
        {
            await NotFoundAsync(ctx);
            return;
        }
        var (outcome, row) = await Store(ctx).RateAsync(id, account.Id, stars);
        // The refusals return here; whatever passes is taken as rated, and the row is then
        // expected to be present.
        switch (outcome)
        {
            case RateOutcome.NotFound:
                await NotFoundAsync(ctx);
                return;
            case RateOutcome.OwnLevel:
                await ErrorAsync(ctx, 403, LevelError.OwnLevel, "you cannot rate a level of your own");
                return;
            case RateOutcome.NotCleared:
                await ErrorAsync(ctx, 403, LevelError.NotCleared, "clear the level before you rate it");
                return;
        }
        await JsonAsync(ctx, 200, w =>
        {
            // The level's new totals, so the game can update its display without fetching the list
            // again.
            w.WriteNumber("rating", row!.Rating);
            w.WriteNumber("ratings", row.Ratings);
        });
    }

    static async Task ReportAsync(HttpContext ctx)
    {
        var account = await RequireAccountAsync(ctx, "report a level", confirmed: true);
        if (account is null)
            return;
        var id = Id(ctx);
        if (id is null)
        {
            await NotFoundAsync(ctx);
            return;
        }
        var limits = Options(ctx).Levels;
        var now = Now(ctx);
        // The address goes in as its counting key, so reports from one IPv6 /64 share an address.
        // The time after it is the age limit for reporters: with 24 hours it is now minus
        // 86,400,000 ms. The last argument is how many reports hide a level.
        var (outcome, hidden) = await Store(ctx).ReportAsync(id, account.Id, ClientAddress.Key(ctx.Connection.RemoteIpAddress), now,
            now - (long)TimeSpan.FromHours(limits.ReporterMinAgeHours).TotalMilliseconds, limits.ReportsToHide);
        switch (outcome)
        {
            case ReportOutcome.NotFound:
                await NotFoundAsync(ctx);
                return;
            case ReportOutcome.OwnLevel:
                await ErrorAsync(ctx, 403, LevelError.OwnLevel, "you cannot report a level of your own");
                return;
        }
        // Tells the reporter whether the level is hidden after this report.
        await JsonAsync(ctx, 200, w => w.WriteBoolean("hidden", hidden));
    }

    /// <summary>The route's id when it can be one of ours; anything else names no level.</summary>
    static string? Id(HttpContext ctx)
    {
        var id = ctx.Request.RouteValues["id"] as string;
        // Twelve characters, each from IdLetters. Capitals are refused, not lowered.
        return id is { Length: IdLength } && id.All(c => IdLetters.Contains(c)) ? id : null;
    }

    static string NewId()
    {
        Span<byte> bytes = stackalloc byte[IdLength];
        RandomNumberGenerator.Fill(bytes);
        var chars = new char[IdLength];
        // 256 is a multiple of 32, so each letter comes from exactly 8 byte values and all are
        // equally likely; byte 200 gives 200 % 32 = 8, the letter i. An alphabet whose length does
        // not divide 256 would favour its first letters.
        for (var i = 0; i < IdLength; i++)
            chars[i] = IdLetters[bytes[i] % IdLetters.Length];
        return new string(chars);
    }

    /// <summary>The body, or null when it is longer than <paramref name="max"/>.</summary>
    static async Task<byte[]?> ReadBodyAsync(HttpRequest request, int max)
    {
        // Refuses a declared length early. Without a Content-Length the comparison is false, and
        // the loop below does the limiting.
        if (request.ContentLength > max)
            return null;
        // One byte more than allowed, to tell a full body from one too long: with max 256, a total
        // of 256 is returned and 257 gives null.
        var buffer = new byte[max + 1];
        var total = 0;
        int n;
        // A read may return fewer bytes than asked for, so it repeats until the body ends (0) or
        // the buffer is full; nothing beyond max + 1 bytes is read.
        while (total < buffer.Length && (n = await request.Body.ReadAsync(buffer.AsMemory(total))) > 0)
            total += n;
        return total > max ? null : buffer[..total];
    }

    static Task NotFoundAsync(HttpContext ctx) => ErrorAsync(ctx, 404, LevelError.NotFound, "no such level");

    /// <summary>A file that is no valid level, with the reason.</summary>
    static Task ErrorAsync(HttpContext ctx, int status, string error) => ErrorAsync(ctx, status, LevelError.InvalidLevel, error);

    /// <summary>A refusal: a sentence for the player and the code the game branches on.</summary>
    static Task ErrorAsync(HttpContext ctx, int status, LevelError code, string error) => JsonAsync(ctx, status, w => WriteError(w, code, error));

    /// <summary>
    /// Needs an object already open on the writer. The code is sent as the enum member's name, so
    /// renaming a LevelError member changes what the game receives.
    /// </summary>
    public static void WriteError(Utf8JsonWriter w, LevelError code, string error)
    {
        w.WriteString("error", error);
        w.WriteString("code", code.ToString());
    }

    /// <summary>The answer of a failure that no handler wrote (the store failed, the request could not be read).</summary>
    public static string ErrorJson(LevelError code, string error)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes it; the stream must not be read before this block ends.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            WriteError(w, code, error);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Null covers broken JSON, a root that is no object, and a field that is missing or not text,
    /// so the caller has one case to handle.
    /// </summary>
    static string? TextField(byte[] body, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
                ? v.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static async Task JsonAsync(HttpContext ctx, int status, Action<Utf8JsonWriter> write)
    {
        // The answer is built in memory first, so if the callback throws, no status or
        // half-written JSON has gone out and a failure answer can still be sent.
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            write(w);
            w.WriteEndObject();
        }
        // Status and type must precede the write, which starts the response and fixes its headers.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.Body.WriteAsync(stream.ToArray());
    }
}
