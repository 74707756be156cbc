/*
 * Puts the account service on HTTP. Each JSON route takes credentials from the body or a bearer
 * token from the header, calls AccountService, and lets WriteAsync turn the AccountResult into a
 * status and a body. The verify route answers an HTML page instead, since a person opens it from a
 * mail. The host has to register AccountService, ServiceAddress and a rate limit policy under the
 * name given here.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Quellbrook.Contracts.Service;
using Quellbrook.Server.Storage;

namespace Quellbrook.Server.Accounts;

/// <summary>The account API: JSON in and out, bearer tokens, and the HTML page behind the mailed link.</summary>
public static class AccountEndpoints
{
    public const string Prefix = "/quellbrook/auth";
    /// <summary>
    /// AccountService builds the mailed link from this same constant, so route and link change
    /// together; links mailed before a change still carry the old path.
    /// </summary>
    public const string VerifyPath = Prefix + "/verify";
    public const string RateLimitPolicy = "accounts";
    /// <summary>
    /// In bytes, not characters; a longer body is answered as an invalid request.
    /// </summary>
    const int MaxBody = 4096;

    public static void Map(IEndpointRouteBuilder app)
    {
        // Plain request delegates, services taken from the request: a handler with typed parameters is compiled
        // at start from expression trees, which costs the game that embeds the service megabytes of code.
        app.MapPost(Prefix + "/create", new RequestDelegate(async ctx =>
        {
            var (email, password, ok) = await ReadCredentialsAsync(ctx.Request);
            await WriteAsync(ctx, ok ? await Accounts(ctx).CreateAsync(email, password) : new AccountResult(AccountError.InvalidRequest));
        })).RequireRateLimiting(RateLimitPolicy);

        app.MapPost(Prefix + "/sign-in", new RequestDelegate(async ctx =>
        {
            var (email, password, ok) = await ReadCredentialsAsync(ctx.Request);
            await WriteAsync(ctx, ok ? await Accounts(ctx).SignInAsync(email, password, ctx.Connection.RemoteIpAddress) : new AccountResult(AccountError.InvalidRequest));
        })).RequireRateLimiting(RateLimitPolicy);

        app.MapPost(Prefix + "/send-verification", new RequestDelegate(async ctx =>
            await WriteAsync(ctx, await Accounts(ctx).SendVerificationAsync(Bearer(ctx.Request), ctx.RequestServices.GetRequiredService<ServiceAddress>().BaseUrl))))
            .RequireRateLimiting(RateLimitPolicy);

        app.MapGet(Prefix + "/me", new RequestDelegate(async ctx =>
            await WriteAsync(ctx, await Accounts(ctx).CurrentAsync(Bearer(ctx.Request)))));

        app.MapPost(Prefix + "/sign-out", new RequestDelegate(async ctx =>
            await WriteAsync(ctx, await Accounts(ctx).SignOutAsync(Bearer(ctx.Request)))));

        app.MapGet(VerifyPath, new RequestDelegate(async ctx =>
        {
            var values = ctx.Request.Query["token"];
            // Exactly one token is accepted: "token=a&token=b" counts two and is answered as
            // unknown without asking the store.
            var outcome = values.Count == 1 ? await Accounts(ctx).VerifyAsync(values[0]) : VerifyOutcome.Unknown;
            // A link that did exist but is spent gets 410; the default arm turns Unknown into 404.
            var (status, title, text) = outcome switch
            {
                VerifyOutcome.Verified => (200, "Address verified", "Your e-mail address has been verified. You can return to the game and sign in."),
                VerifyOutcome.Expired => (410, "Link expired", "This verification link has expired. Ask the game to send a new one."),
                VerifyOutcome.Used => (410, "Link already used", "This verification link has already been used."),
                _ => (404, "Unknown link", "This verification link is not valid."),
            };
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "text/html; charset=utf-8";
            await ctx.Response.WriteAsync(
                $"<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>{WebUtility.HtmlEncode(title)}</title></head>" +
                $"<body><h1>{WebUtility.HtmlEncode(title)}</h1><p>{WebUtility.HtmlEncode(text)}</p></body></html>");
        }));
    }

    static AccountService Accounts(HttpContext ctx) => ctx.RequestServices.GetRequiredService<AccountService>();

    /// <summary>
    /// Gives null unless there is exactly one Authorization header beginning with "Bearer " in this
    /// exact case; the 7 is the length of that prefix, so "Bearer abc" gives "abc". Null is no
    /// error here: the service answers it as not signed in, which becomes 401.
    /// </summary>
    static string? Bearer(HttpRequest request)
    {
        var header = request.Headers.Authorization;
        if (header.Count != 1)
            return null;
        var value = header[0] ?? "";
        return value.StartsWith("Bearer ", StringComparison.Ordinal) ? value[7..].Trim() : null;
    }

    /// <summary>
    /// Ok tells only that the body was a JSON object within the limit. A missing or non-string
    /// field still comes back as null with Ok true, and the service then names the exact error.
    /// </summary>
    static async Task<(string? Email, string? Password, bool Ok)> ReadCredentialsAsync(HttpRequest request)
    {
        // A body sent without a length has a null ContentLength, which fails this test and is left
        // to the counted read below.
        if (request.ContentLength is > MaxBody)
            return (null, null, false);
        // The one spare byte tells a full body from one that is too long: 4096 bytes stop at 4096
        // and pass, while anything longer reaches 4097 and is refused without reading the rest.
        var buffer = new byte[MaxBody + 1];
        var total = 0;
        int n;
        try
        {
            // One read may bring fewer bytes than asked for, so only 0 marks the end.
            // BadHttpRequestException is an I/O exception too, but the filter lets it through so
            // that the server can answer with its own status.
            while (total < buffer.Length && (n = await request.Body.ReadAsync(buffer.AsMemory(total))) > 0)
                total += n;
        }
        catch (IOException e) when (e is not BadHttpRequestException)
        {
            // Some broken framing (a chunk size beyond 64 bits) surfaces as a plain I/O error of the body.
            return (null, null, false);
        }
        if (total > MaxBody)
            return (null, null, false);
        try
        {
            using var doc = JsonDocument.Parse(buffer.AsMemory(0, total));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return (null, null, false);
            // GetString makes strings of their own, so they outlive the document that is disposed
            // on return.
            return (Field(doc.RootElement, "email"), Field(doc.RootElement, "password"), true);
        }
        catch (JsonException)
        {
            return (null, null, false);
        }
        catch (InvalidOperationException)
        {
            return (null, null, false);
        }
    }

    /// <summary>
    /// When a name occurs twice in the object, TryGetProperty takes the last one.
    /// </summary>
    static string? Field(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The default arm gives 400 to the input errors, such as a weak password or an invalid
    /// address, and to any value added to the enum without an arm here.
    /// </summary>
    static int StatusOf(AccountError e) => e switch
    {
        AccountError.None => 200,
        AccountError.EmailAlreadyInUse => 409,
        AccountError.WrongPassword or AccountError.NotSignedIn => 401,
        AccountError.UserNotFound => 404,
        AccountError.TooManyRequests => 429,
        AccountError.MailSendFailed => 502,
        _ => 400,
    };

    static Task WriteAsync(HttpContext ctx, AccountResult result)
    {
        ctx.Response.StatusCode = StatusOf(result.Error);
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.WriteAsync(Json(result), Encoding.UTF8);
    }

    /// <summary>
    /// The error is written as the name of the enum member, so renaming a member changes what
    /// clients receive. Token and user are left out, not written as null, when the result has none.
    /// </summary>
    public static string Json(AccountResult result)
    {
        using var stream = new MemoryStream();
        // The writer has its own block because disposing it flushes the last bytes; the stream may
        // be read only after that.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteBoolean("ok", result.Ok);
            if (!result.Ok)
                w.WriteString("error", result.Error.ToString());
            if (result.Token is not null)
                w.WriteString("token", result.Token);
            if (result.User is { } u)
            {
                w.WriteStartObject("user");
                w.WriteNumber("id", u.Id);
                w.WriteString("email", u.Email);
                w.WriteBoolean("verified", u.Verified);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The answer to a caller that went over the per-address limit.</summary>
    public static string TooManyRequestsJson => Json(new AccountResult(AccountError.TooManyRequests));
}

/// <summary>The base address put into mailed links, known once the server listens.</summary>
public sealed class ServiceAddress
{
    /// <summary>
    /// Read anew for each verification mail, so a value set after the start applies to the mails
    /// that follow.
    /// </summary>
    public string BaseUrl { get; set; } = "";
}
