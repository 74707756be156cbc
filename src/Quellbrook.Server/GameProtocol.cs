/*
 * Answers the game's query-string requests. HandleAsync picks the action and runs one handler,
 * which reads its parameters, signs the user in unless it is issuing a new one, calls the store
 * and formats the reply. SignedInAsync is the shared gate, and it asks the two in-memory password
 * records before the store and the slow hash. Parameter helpers throw a Refusal, which HandleAsync
 * and KeyedPlayerAsync turn back into a Reply. ParseQuery is separate: it builds the collection
 * those two methods can be given, or null for a query it cannot decode.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;
using Quellbrook.Contracts.Service;
using Quellbrook.Server.Storage;

namespace Quellbrook.Server;

/// <summary>
/// The game's GET protocol (<see cref="ServiceProtocol"/>). Every action answers the accepted prefix and its
/// fields on success; a refusal answers a text beginning "err:" with a 4xx status and changes nothing.
/// </summary>
public sealed class GameProtocol(IGameStore store, ServiceOptions options, VerifiedPasswordCache cache, WrongPasswordGuard guard, TimeProvider clock, ILogger<GameProtocol> log, Runs.RunStore runs)
{
    public const string Path = ServiceProtocol.Path;
    public const int TopRows = 100;
    /// <summary>
    /// The largest `sp` StarTotalAsync takes; a larger number is refused as a bad parameter, not
    /// cut down to this.
    /// </summary>
    public const int MaxStars = 1_000_000;
    /// <summary>
    /// A hundred years of months, which keeps the month number that MonthOf computes above zero for
    /// present dates.
    /// </summary>
    public const int MaxMonthsBack = 1200;
    /// <summary>
    /// Counted in characters after decoding, so an escaped letter counts once and not as its three
    /// or six raw characters.
    /// </summary>
    const int MaxValueLength = 512;

    /// <summary>
    /// One instance serves the run endpoints, challenge scores and star totals, so the configured
    /// offsets apply to all three alike.
    /// </summary>
    readonly RequestKey _key = new(options.KeyPasswordOffset, options.KeyDigestOffset);

    public readonly record struct Reply(int Status, string Text)
    {
        /// <summary>
        /// Puts the accepted prefix before the fields; handlers pass the bare fields and must not
        /// add it themselves.
        /// </summary>
        public static Reply Ok(string fields) => new(StatusCodes.Status200OK, ServiceProtocol.Accept(fields));
        public static readonly Reply Acknowledged = new(StatusCodes.Status200OK, ServiceProtocol.Acknowledgement);
        public static Reply BadParameter(string name) => new(StatusCodes.Status400BadRequest, "err:param " + name);
        public static readonly Reply Denied = new(StatusCodes.Status403Forbidden, "err:denied");
        public static readonly Reply BadKey = new(StatusCodes.Status403Forbidden, "err:key");
        public static readonly Reply UnknownAction = new(StatusCodes.Status400BadRequest, "err:action");
        public static readonly Reply Unavailable = new(StatusCodes.Status503ServiceUnavailable, "err:unavailable");
        public static readonly Reply BadRequest = new(StatusCodes.Status400BadRequest, "err:request");
        /// <summary>
        /// The user's allowance of slow password checks is spent; unlike Denied, this says nothing
        /// about whether the password was right.
        /// </summary>
        public static readonly Reply Busy = new(StatusCodes.Status429TooManyRequests, "err:busy");
    }

    /// <summary>
    /// Lets a helper deep in a handler end the request with a ready reply. It is private, so a
    /// public method that reads parameters has to catch it.
    /// </summary>
    sealed class Refusal(Reply reply) : Exception
    {
        public Reply Reply { get; } = reply;
    }

    static string Text(IQueryCollection q, string name)
    {
        var values = q[name];
        // A missing parameter counts 0 and a repeated one 2 or more. Both are refused, so
        // "i=5&i=6" never leaves a choice of which user is meant.
        if (values.Count != 1)
            throw new Refusal(Reply.BadParameter(name));
        var v = values[0] ?? "";
        if (v.Length == 0 || v.Length > MaxValueLength)
            throw new Refusal(Reply.BadParameter(name));
        return v;
    }

    static int Number(IQueryCollection q, string name, int max)
    {
        var v = Text(q, name);
        // NumberStyles.None takes digits alone, so a sign or space is refused and the result is
        // not negative. Ten characters is the length of int.MaxValue: "0000000007" reads as 7,
        // while "9999999999" overflows and is refused.
        if (v.Length > 10 || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > max)
            throw new Refusal(Reply.BadParameter(name));
        return n;
    }

    static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>Splits the raw query at "&amp;" and "=" and percent-decodes it as strict UTF-8 ("+" is a space). The
    /// framework's decoder keeps broken escapes as literal text; here they (and encoded surrogates) are a refusal,
    /// so a name never holds half a character.</summary>
    public static IQueryCollection? ParseQuery(string raw)
    {
        // Names ignore case, so "I=5&i=6" is one name with two values, which Text then refuses.
        var values = new Dictionary<string, StringValues>(StringComparer.OrdinalIgnoreCase);
        var text = raw.StartsWith('?') ? raw[1..] : raw;
        foreach (var part in text.Split('&'))
        {
            // Empty pieces, as in "a=1&&b=2" or an empty query, add nothing.
            if (part.Length == 0)
                continue;
            // The first "=" divides name from value, so "k=a=b" gives k the value "a=b". A piece
            // without one gets an empty value, which Text refuses.
            var eq = part.IndexOf('=');
            var name = Decode(eq < 0 ? part : part[..eq]);
            var value = eq < 0 ? "" : Decode(part[(eq + 1)..]);
            // One undecodable piece rejects the whole query, not just that parameter.
            if (name is null || value is null)
                return null;
            // Repeats are appended rather than overwritten, because Text relies on the count to
            // notice them.
            values[name] = values.TryGetValue(name, out var old) ? StringValues.Concat(old, value) : new StringValues(value);
        }
        return new QueryCollection(values);
    }

    static string? Decode(string s)
    {
        if (s.IndexOfAny(['%', '+']) < 0)
            return s;
        // Escapes are gathered as bytes and decoded together at the end, since one character may
        // span several: "%C3%A9" is two bytes but one letter.
        var bytes = new List<byte>(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var ch = s[i];
            if (ch == '+')
                bytes.Add((byte)' ');
            else if (ch == '%')
            {
                // Both digits must exist: in "%41" the last index is 2 and passes, while "%4" runs
                // out and is refused.
                if (i + 2 >= s.Length || !char.IsAsciiHexDigit(s[i + 1]) || !char.IsAsciiHexDigit(s[i + 2]))
                    return null;
                bytes.Add((byte)Convert.ToInt32(s.Substring(i + 1, 2), 16));
                // Skips the two digits; the loop's own step then passes the "%".
                i += 2;
            }
            else if (ch < 128)
                bytes.Add((byte)ch);
            else
                bytes.AddRange(Encoding.UTF8.GetBytes(ch.ToString()));
        }
        try
        {
            return StrictUtf8.GetString(bytes.ToArray());
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>
    /// Handlers are awaited inside the try, so a Refusal thrown after an await is still caught
    /// here. Other exceptions, such as a failing store, go on to the caller.
    /// </summary>
    public async Task<Reply> HandleAsync(IQueryCollection q)
    {
        try
        {
            var action = Text(q, ServiceProtocol.ActionKey);
            return action switch
            {
                ServiceAction.NewUser => await NewUserAsync(q),
                ServiceAction.CheckIn => await CheckInAsync(q),
                ServiceAction.ChangeEmail => await ChangeEmailAsync(q),
                ServiceAction.ChangeName => await ChangeNameAsync(q),
                ServiceAction.ChangeCountry => await ChangeCountryAsync(q),
                ServiceAction.ChallengeScore => await ChallengeScoreAsync(q),
                ServiceAction.Rankings => await RankingsAsync(q),
                ServiceAction.StarTotal => await StarTotalAsync(q),
                _ => Reply.UnknownAction,
            };
        }
        catch (Refusal r)
        {
            return r.Reply;
        }
    }

    /// <summary>Checks `i` and `p`; the slow hash runs only when the pair is not yet known to this process, neither
    /// as right nor as wrong, and the user's allowance of slow checks is not spent. A refusal comes back as a value,
    /// not thrown: a flood of wrong passwords would otherwise spend its time unwinding exceptions.</summary>
    async ValueTask<(int Id, string Password, Reply? Refused)> SignedInAsync(IQueryCollection q)
    {
        var id = Number(q, "i", int.MaxValue);
        var password = Text(q, "p");
        // Such pairs are turned away before they can touch the caches, the allowance or the store.
        if (id <= 0 || password.Length > 128)
            return (id, password, Reply.Denied);
        // A known pair skips the store too, so a handler that needs the user's data must still
        // read it and cope with a missing user.
        if (cache.IsKnown(id, password))
            return (id, password, null);
        var now = Now();
        // Asked before the allowance, so repeating the same wrong password costs no further slow
        // check.
        if (guard.IsKnownWrong(id, password, now))
            return (id, password, Reply.Denied);
        // Taken before the lookup and the hash, so requests running side by side are counted
        // before they do the work.
        if (!guard.TryTakeSlowCheck(id, now))
            return (id, password, Reply.Busy);
        var user = await store.FindUserAsync(id);
        // An unknown user and a wrong password get the same reply and are both remembered as
        // wrong, and the slow check stays spent.
        if (user is null || !Secrets.VerifyPassword(password, user.PasswordHash))
        {
            guard.RememberWrong(id, password, now);
            log.LogInformation("Refused a request for user {UserId}: wrong user number or password", id);
            return (id, password, Reply.Denied);
        }
        // A right password gives its check back, so signing in correctly does not use up the
        // allowance.
        guard.ReturnSlowCheck(id);
        cache.Remember(id, password);
        return (id, password, null);
    }

    /// <summary>The user of `i` and `p` whose `k` is the request key of <paramref name="value"/>, for the run endpoints.</summary>
    public async ValueTask<(int Id, Reply? Refused)> KeyedPlayerAsync(IQueryCollection q, long value)
    {
        try
        {
            var (id, password, refused) = await SignedInAsync(q);
            if (refused is not null)
                return (id, refused);
            // The key is looked at after the password has been accepted. A missing `k` throws and
            // is answered below as a bad parameter, a wrong one is BadKey.
            return _key.Matches(password, id, value, Text(q, "k")) ? (id, null) : (id, Reply.BadKey);
        }
        catch (Refusal r)
        {
            // The id is 0 here, but other refusals carry the number the caller sent, so callers
            // must test Refused and not the id.
            return (0, r.Reply);
        }
    }

    static string Country(IQueryCollection q) =>
        TextRules.CleanCountry(Text(q, "c")) ?? throw new Refusal(Reply.BadParameter("c"));

    async Task<Reply> NewUserAsync(IQueryCollection q)
    {
        // Read first, so a bad country is refused before a password is made or a user is created.
        var country = Country(q);
        var password = Secrets.NewPassword();
        // The store receives the hash; the password itself goes out in the reply below.
        var id = await store.CreateUserAsync(Secrets.HashPassword(password, options.PasswordHashIterations), country, Now());
        // Spares the new user's first request the slow hash.
        cache.Remember(id, password);
        log.LogInformation("Issued user {UserId} ({Country})", id, country);
        return Reply.Ok(new NewUserReply(id, password).Format());
    }

    async Task<Reply> CheckInAsync(IQueryCollection q)
    {
        var (id, _, refused) = await SignedInAsync(q);
        if (refused is { } no)
            return no;
        // Sign-in may have come from the cache, so the user can be missing here; that ends as
        // Denied.
        var user = await store.FindUserAsync(id) ?? throw new Refusal(Reply.Denied);
        // With no name yet the reply carries one field, so the game keeps the name it has.
        return Reply.Ok(new CheckInReply(user.Country, user.Name.Length == 0 ? null : user.Name).Format());
    }

    async Task<Reply> ChangeEmailAsync(IQueryCollection q)
    {
        var (id, _, refused) = await SignedInAsync(q);
        if (refused is { } no)
            return no;
        // Trimmed before the check, so the address stored is exactly the one that was checked.
        var email = Text(q, "e").Trim();
        if (!TextRules.IsValidEmail(email))
            return Reply.BadParameter("e");
        await store.SetEmailAsync(id, email);
        return Reply.Acknowledged;
    }

    async Task<Reply> ChangeNameAsync(IQueryCollection q)
    {
        var (id, _, refused) = await SignedInAsync(q);
        if (refused is { } no)
            return no;
        var name = TextRules.CleanName(Text(q, "n"));
        // Cleaning can leave nothing of a name that was not empty; it is refused and the stored
        // name stays.
        if (name.Length == 0)
            return Reply.BadParameter("n");
        await store.SetNameAsync(id, name);
        // Returns the cleaned name, which may differ from the one sent, so the game can show what
        // is stored.
        return Reply.Ok(new NameReply(name).Format());
    }

    async Task<Reply> ChangeCountryAsync(IQueryCollection q)
    {
        var (id, _, refused) = await SignedInAsync(q);
        if (refused is { } no)
            return no;
        var country = Country(q);
        await store.SetCountryAsync(id, country);
        return Reply.Ok(new CountryReply(country).Format());
    }

    async Task<Reply> ChallengeScoreAsync(IQueryCollection q)
    {
        var (id, password, refused) = await SignedInAsync(q);
        if (refused is { } no)
            return no;
        var score = Number(q, "s", int.MaxValue);
        // The key is checked against the parsed number, so "007" and "7" need the same key.
        if (!_key.Matches(password, id, score, Text(q, "k")))
            return Reply.BadKey;
        // Read once, so the month and the timestamp stored with a score cannot fall on different
        // sides of a month's end.
        var now = clock.GetUtcNow();
        var country = await store.SubmitChallengeScoreAsync(id, MonthOf(now, 0), score, now.ToUnixTimeMilliseconds());
        // The store answers null when it has no country to give for the user, which is reported as
        // a refusal.
        return country is null ? Reply.Denied : Reply.Ok(new CountryReply(country).Format());
    }

    async Task<Reply> StarTotalAsync(IQueryCollection q)
    {
        var (id, password, refused) = await SignedInAsync(q);
        if (refused is { } no)
            return no;
        var stars = Number(q, "sp", MaxStars);
        if (!_key.Matches(password, id, stars, Text(q, "k")))
            return Reply.BadKey;
        await store.SetStarsAsync(id, stars, Now());
        return Reply.Acknowledged;
    }

    async Task<Reply> RankingsAsync(IQueryCollection q)
    {
        var (id, _, refused) = await SignedInAsync(q);
        if (refused is { } no)
            return no;
        // Anything but 0 or 1 is refused.
        var mode = Number(q, "m", 1);
        var back = Number(q, "b", MaxMonthsBack);
        // A game that knows score checks asks for them ("v=1"); an older one gets the lines it has always read.
        var checks = q["v"] is { Count: 1 } v && v[0] == "1";
        // Challenge lists take this path when the game asks for score checks or the service ranks
        // verified runs alone; star lists do not.
        if (mode == RankingsReply.ChallengeMode && (checks || options.Runs.VerifiedOnly))
            return await Runs.CheckedRankings.ReplyAsync(runs, store, id, back, MonthOf(clock.GetUtcNow(), back), TopRows, options.Runs.VerifiedOnly, checks)
                ?? Reply.Denied;
        Ranking? ranking;
        // Stars have no periods: the reply says period 0 whatever was asked.
        var (period, label) = (0, "");
        if (mode == RankingsReply.StarsMode)
            ranking = await store.StarRankingAsync(id, TopRows);
        else
        {
            var month = MonthOf(clock.GetUtcNow(), back);
            ranking = await store.ChallengeRankingAsync(id, month, TopRows);
            (period, label) = (back, RankingsReply.MonthLabel(month));
        }
        if (ranking is null)
            return Reply.Denied;
        var own = new RankingOwnRow(ranking.OwnRank, ranking.OwnCountry, ranking.OwnName, ranking.OwnScore);
        var rows = ranking.Top.Select(r => new RankingListRow(r.Country, r.Name, r.Score)).ToArray();
        return Reply.Ok(new RankingsReply(mode, period, label, own, rows).Format());
    }

    long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The calendar month (UTC) <paramref name="back"/> months before the one of <paramref name="now"/>.</summary>
    public static int MonthOf(DateTimeOffset now, int back)
    {
        var utc = now.UtcDateTime;
        // Months are numbered in one unbroken row, so going back is plain subtraction: January
        // 2025 is 2025 * 12 + 0 = 24300, and one month back is 24299 = 2024 * 12 + 11, December
        // 2024.
        return utc.Year * 12 + utc.Month - 1 - back;
    }
}
