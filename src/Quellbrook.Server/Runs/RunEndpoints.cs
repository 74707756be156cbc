/*
 * Serves the run ticket, replay upload and replay download requests over HTTP. TicketAsync draws a
 * random seed and stores a ticket for the player that PlayerAsync recognises; UploadAsync later
 * finds that ticket, has PlayerAsync check the same player against its seed, compares the replay
 * with the ticket and hands it to RunStore to queue. The two download handlers ask for no player
 * and send back stored bytes. The handlers keep no state of their own: the ticket in the store is
 * what ties an upload to the request that came before it, so a ticket must be issued first.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Quellbrook.Contracts.Replays;
using Quellbrook.Server.Accounts;
using Quellbrook.Server.Storage;

namespace Quellbrook.Server.Runs;

/// <summary>
/// Run tickets and replays. A player (the game's user number, password and request key in the query, as the GET
/// protocol sends them: the key of 0 for a ticket, of the ticket's seed for its replay; or an account's bearer session) asks for a ticket before an unlimited challenge and plays
/// with its seed; after the run the replay comes to the ticket, once, and waits in the queue for a worker to play it.
/// Verified runs' replays can be downloaded.
/// </summary>
public static class RunEndpoints
{
    public const string Prefix = "/quellbrook/runs";
    public const string ChallengeMode = ReplayDocument.ModeUnlimited;
    const int IdLength = 16;
    /// <summary>
    /// 32 letters and digits, leaving out l, o, 0 and 1. Because 256 is a multiple of 32, NewId's
    /// remainder picks each of them equally often; a set of another size, say 30, would favour its
    /// first characters. Id accepts the same set, so removing a character makes stored ids that
    /// contain it unreachable.
    /// </summary>
    const string IdLetters = "abcdefghijkmnpqrstuvwxyz23456789";

    public static void AddServices(IServiceCollection services, ServiceOptions options)
    {
        services.AddSingleton(options.Runs);
        // Registered under IRunReplayer only because Create returns that type. If Create returned
        // GameReplayer, TicketAsync's request for IRunReplayer would find nothing.
        services.AddSingleton(GameReplayer.Create());
        services.AddSingleton(sp => RunStore.For(options, sp.GetRequiredService<IGameStore>()));
        services.AddHostedService<InProcessVerifiers>();
    }

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(Prefix, new RequestDelegate(TicketAsync)).RequireRateLimiting(ServiceApp.GamePolicy);
        app.MapPost(Prefix + "/{id}/replay", new RequestDelegate(UploadAsync)).RequireRateLimiting(ServiceApp.GamePolicy);
        app.MapGet(Prefix + "/{id}/replay", new RequestDelegate(DownloadAsync)).RequireRateLimiting(ServiceApp.GamePolicy);
        // Lives under the levels' prefix and their request policy, although the replay comes from
        // the run store.
        app.MapGet(Levels.LevelEndpoints.Prefix + "/{id}/clear-replay", new RequestDelegate(LevelClearAsync)).RequireRateLimiting(Levels.LevelEndpoints.RequestPolicy);
    }

    static RunStore Store(HttpContext ctx) => ctx.RequestServices.GetRequiredService<RunStore>();

    static TimeProvider Clock(HttpContext ctx) => ctx.RequestServices.GetRequiredService<TimeProvider>();

    /// <summary>Who asks: the game's user (its key made over <paramref name="keyValue"/>) and/or an account. Null with
    /// the refusal already answered.</summary>
    static async Task<(int UserId, int AccountId)?> PlayerAsync(HttpContext ctx, Microsoft.AspNetCore.Http.IQueryCollection query, long keyValue)
    {
        // 0 stands for "not given" in both numbers, here and in the ticket. A request may carry
        // both identities; then both must pass, as one refusal ends the request even if the other
        // would have been accepted.
        var userId = 0;
        var accountId = 0;
        if (query.ContainsKey("i"))
        {
            var (id, refused) = await ctx.RequestServices.GetRequiredService<GameProtocol>().KeyedPlayerAsync(query, keyValue);
            if (refused is { } no)
            {
                await ErrorAsync(ctx, no.Status, no.Status == StatusCodes.Status429TooManyRequests ? "too many checks of this user; try again later" : "wrong user number, password or key");
                return null;
            }
            userId = id;
        }
        // A header of another scheme, or one sent twice, counts as no session and is not refused
        // here. The scheme is compared case-sensitively, and value[7..] is what follows the seven
        // characters of "Bearer ".
        var header = ctx.Request.Headers.Authorization;
        if (header.Count == 1 && header[0] is { } value && value.StartsWith("Bearer ", StringComparison.Ordinal))
        {
            var account = await ctx.RequestServices.GetRequiredService<AccountService>().SessionAsync(value[7..].Trim());
            if (account is null)
            {
                await ErrorAsync(ctx, 401, "the session has ended; sign in again");
                return null;
            }
            accountId = account.Id;
        }
        if (userId == 0 && accountId == 0)
        {
            await ErrorAsync(ctx, 401, "a run ticket needs the game's user number or an account's session");
            return null;
        }
        return (userId, accountId);
    }

    static Microsoft.AspNetCore.Http.IQueryCollection? Query(HttpContext ctx) => GameProtocol.ParseQuery(ctx.Request.QueryString.Value ?? "");

    static async Task TicketAsync(HttpContext ctx)
    {
        var query = Query(ctx);
        if (query is null)
        {
            await ErrorAsync(ctx, 400, "the query is not valid UTF-8 percent-encoding");
            return;
        }
        // One gives null for a missing, empty, repeated or overlong value, so each of these falls
        // back to the challenge mode, while a readable but different mode is refused.
        var mode = One(query, "m") ?? ChallengeMode;
        if (mode != ChallengeMode)
        {
            await ErrorAsync(ctx, 400, "run tickets are for the unlimited challenge (m=" + ChallengeMode + ")");
            return;
        }
        var version = One(query, "v");
        var rules = ctx.RequestServices.GetRequiredService<IRunReplayer>().GameVersion;
        // The match is exact, and a missing version is refused as well. The ticket keeps this
        // version, and UploadAsync holds the replay to it.
        if (version != rules)
        {
            await ErrorAsync(ctx, 409, $"this service checks runs of version {rules}");
            return;
        }
        if (await PlayerAsync(ctx, query, 0) is not { } player)
            return;
        // The upper bound is exclusive, so the seed runs from 1 to int.MaxValue - 1. It is never
        // 0, the value the ticket request's key is made over, so the upload's key is made over a
        // different value.
        var ticket = new RunTicket(NewId(), player.UserId, player.AccountId, RandomNumberGenerator.GetInt32(1, int.MaxValue), version, mode,
            Clock(ctx).GetUtcNow().ToUnixTimeMilliseconds(), RunState.Issued);
        await Store(ctx).IssueAsync(ticket);
        await JsonAsync(ctx, 201, w =>
        {
            w.WriteString("runId", ticket.Id);
            w.WriteNumber("seed", ticket.Seed);
        });
    }

    static async Task UploadAsync(HttpContext ctx)
    {
        var options = ctx.RequestServices.GetRequiredService<RunOptions>();
        var query = Query(ctx);
        var id = Id(ctx);
        if (query is null || id is null)
        {
            // A malformed id is answered before a malformed query: with both wrong the reply is
            // 404.
            await ErrorAsync(ctx, id is null ? 404 : 400, id is null ? "no such run" : "the query is not valid UTF-8 percent-encoding");
            return;
        }
        // Who sends it is settled before the body is read: the key is made over the ticket's seed.
        var store = Store(ctx);
        var ticket = await store.FindAsync(id);
        if (ticket is null)
        {
            await ErrorAsync(ctx, 404, "no such run");
            return;
        }
        // PlayerAsync has already written the refusal when it returns null, so nothing more may be
        // sent here.
        if (await PlayerAsync(ctx, query, ticket.Seed) is not { } player)
            return;
        // Both ways of asking must name the ticket's owner: the user number it was issued to, the account it was issued to.
        if (ticket.UserId != 0 && ticket.UserId != player.UserId || ticket.AccountId != 0 && ticket.AccountId != player.AccountId)
        {
            await ErrorAsync(ctx, 403, "this run was issued to another player");
            return;
        }
        // Spares reading and parsing the body for a ticket already used. Two uploads at once can
        // both pass here, so the Used outcome of AcceptReplayAsync below is still needed.
        if (ticket.State != RunState.Issued)
        {
            await ErrorAsync(ctx, 409, "this run's replay has been sent already");
            return;
        }
        var body = await ReadBodyAsync(ctx.Request, options.MaxReplayBytes);
        if (body is null)
        {
            await ErrorAsync(ctx, 413, $"a replay is at most {options.MaxReplayBytes} bytes");
            return;
        }
        ReplayDocument claim;
        try
        {
            claim = ReplayDocument.Parse(body);
        }
        catch (ReplayFormatException e)
        {
            await ErrorAsync(ctx, 400, e.Message);
            return;
        }
        // Ties the replay to this ticket: a run played on another seed cannot be handed in for it.
        if (claim.Seed != ticket.Seed || claim.GameVersion != ticket.Version || claim.Mode != ticket.Mode)
        {
            await ErrorAsync(ctx, 422, "the replay is not of this run's seed, version and mode");
            return;
        }
        // The replay carries its user number as text, hence the culture-free conversion. A ticket
        // issued to an account alone has user 0 and skips this comparison.
        if (ticket.UserId != 0 && claim.UserId != ticket.UserId.ToString(CultureInfo.InvariantCulture))
        {
            await ErrorAsync(ctx, 422, "the replay is of another player");
            return;
        }
        // A run that Assist slowed is not ranked with the others, so it is not checked either.
        if (claim.Assist != 100)
        {
            await ErrorAsync(ctx, 422, "a run played with Assist is not ranked");
            return;
        }
        var now = Clock(ctx).GetUtcNow();
        // The score passed on is the replay's own claim, not yet played by a worker. The month is
        // taken from the time of upload, not of issue: a ticket drawn on 31 May and used on 1 June
        // goes in with June's time.
        switch (await store.AcceptReplayAsync(id, body, claim.Outcome.Score, GameProtocol.MonthOf(now, 0), now.ToUnixTimeMilliseconds(), options.QueueLimit))
        {
            case UploadOutcome.Queued:
                await JsonAsync(ctx, 202, w => w.WriteString("state", "waiting"));
                break;
            case UploadOutcome.QueueFull:
                // In seconds.
                ctx.Response.Headers.RetryAfter = "60";
                await ErrorAsync(ctx, 429, "the service is busy checking runs; send the replay again later");
                break;
            case UploadOutcome.Used:
                await ErrorAsync(ctx, 409, "this run's replay has been sent already");
                break;
            default:
                await ErrorAsync(ctx, 404, "no such run");
                break;
        }
    }

    static async Task DownloadAsync(HttpContext ctx)
    {
        var id = Id(ctx);
        // A malformed id, an unknown one and a run not verified get the same 404, so the answer
        // does not tell them apart.
        var body = id is null ? null : await Store(ctx).VerifiedReplayAsync(id);
        if (body is null)
        {
            await ErrorAsync(ctx, 404, "no verified run with this id");
            return;
        }
        await ReplayAsync(ctx, body);
    }

    static async Task LevelClearAsync(HttpContext ctx)
    {
        var id = ctx.Request.RouteValues["id"] as string;
        // Level ids are not made by NewId, so only their length is checked here, not the letters
        // that Id asks for.
        var body = id is { Length: > 0 and <= 64 } ? await Store(ctx).LevelClearAsync(id) : null;
        if (body is null)
        {
            await ErrorAsync(ctx, 404, "no verified clear of this level yet");
            return;
        }
        await ReplayAsync(ctx, body);
    }

    static async Task ReplayAsync(HttpContext ctx, byte[] body)
    {
        ctx.Response.StatusCode = 200;
        // As it was sent: gzip when it begins with gzip's magic bytes, else the JSON text.
        ctx.Response.ContentType = body is [0x1f, 0x8b, ..] ? "application/gzip" : "application/json";
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body);
    }

    /// <summary>
    /// Null unless the parameter occurs exactly once with 1 to 64 characters: "m=a&amp;m=b" and
    /// "m=" both give null.
    /// </summary>
    static string? One(Microsoft.AspNetCore.Http.IQueryCollection q, string name) =>
        q[name] is { Count: 1 } v && v[0] is { Length: > 0 and <= 64 } s ? s : null;

    /// <summary>The route's id when it can be one of ours; anything else names no run.</summary>
    static string? Id(HttpContext ctx)
    {
        var id = ctx.Request.RouteValues["id"] as string;
        return id is { Length: IdLength } && id.All(c => IdLetters.Contains(c)) ? id : null;
    }

    static string NewId()
    {
        Span<byte> bytes = stackalloc byte[IdLength];
        RandomNumberGenerator.Fill(bytes);
        var chars = new char[IdLength];
        for (var i = 0; i < IdLength; i++)
            chars[i] = IdLetters[bytes[i] % IdLetters.Length];
        return new string(chars);
    }

    /// <summary>The body, or null when it is longer than <paramref name="max"/>; never more than that is held.</summary>
    static async Task<byte[]?> ReadBodyAsync(HttpRequest request, int max)
    {
        // A declared length over the limit is refused before any byte is read. Without a
        // Content-Length the comparison is false and the loop below finds the excess.
        if (request.ContentLength > max)
            return null;
        // One byte more than allowed or declared, so that excess shows. With max 100 and no
        // declared length the buffer is 101 bytes: a body of 100 leaves total at 100 and passes, a
        // longer one fills all 101 and gives null. With 40 declared it is 41 bytes.
        var buffer = new byte[Math.Min(max + 1, (int?)request.ContentLength + 1 ?? max + 1)];
        var total = 0;
        int n;
        // A read may return fewer bytes than asked for, so it repeats until the body ends or the
        // buffer is full.
        while (total < buffer.Length && (n = await request.Body.ReadAsync(buffer.AsMemory(total))) > 0)
            total += n;
        return total > max ? null : buffer[..total];
    }

    static Task ErrorAsync(HttpContext ctx, int status, string error) => JsonAsync(ctx, status, w => w.WriteString("error", error));

    /// <summary>
    /// The object is written to memory first, so an exception in the callback leaves the response
    /// untouched. The callback adds properties only; the braces are written here.
    /// </summary>
    static async Task JsonAsync(HttpContext ctx, int status, Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        // The writer must be disposed before ToArray, as disposing flushes its buffered text into
        // the stream.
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
