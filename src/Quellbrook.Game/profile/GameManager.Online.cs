using System.Collections;
using System.Globalization;
using System.Text;
using Quellbrook.Engine;
using Quellbrook.Game.Screens.Online;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Profile;

// The game service client: one GET per exchange, fire and forget. Each operation starts its own routine, which
// sends at once, waits for the transfer without blocking the frame loop and handles the reply on the main thread.
// No retry; the only time-out is the transport's.
public partial class GameManager
{
    public const string ReplyPrefix = "scs:";

    /// <summary>The game service's endpoint; every request address is this followed by a query beginning with "?".</summary>
    public static string GET_PATH
    {
        get => OnlineSettings.Current.GetPath;
        set => OnlineSettings.Current.GetPath = value;
    }

    /// <summary>The rankings screen while it is open.</summary>
    public RankingScene? rankingScene;

    /// <summary>Raised after a "cn" reply stored the name (the settings screen refreshes its field).</summary>
    public event Action? UserNameRefreshed;

    /// <summary>Raised after a "cc" reply set the country (the settings screen refreshes its flag).</summary>
    public event Action? UserCountryRefreshed;

    /// <summary>Raised with an unlimited-challenge score as it is submitted.</summary>
    public event Action<int>? ChallengeScoreSubmitted;

    public void CreateNewUser() => StartCoroutine(Cr_CreateNewUser());

    public void CheckIn() => StartCoroutine(Cr_CheckIn());

    public void ChangeEmail(string email) => StartCoroutine(Cr_ChangeEmail(email));

    public void ChangeName(string newName)
    {
        if (GET_PATH.Length == 0)
        {
            // A host with no game service at all (tools, screen tests) keeps the change as the reply would.
            KeepName(newName);
            return;
        }
        StartCoroutine(Cr_ChangeName(newName));
    }

    public void ChangeCountry(string newCountry)
    {
        if (GET_PATH.Length == 0)
        {
            KeepCountry(newCountry);
            return;
        }
        StartCoroutine(Cr_ChangeCountry(newCountry));
    }

    public void RegisterChallengeScore(int battleScore)
    {
        ChallengeScoreSubmitted?.Invoke(battleScore);
        StartCoroutine(Cr_RegisterChallengeScore(battleScore));
    }

    public void RequestRankings(int mode, int periodsBefore) => StartCoroutine(Cr_RequestRankings(mode, periodsBefore));

    /// <summary>Reports the star total to the game service.</summary>
    public void SendSP(int currentSP)
    {
        StarTotalChanged?.Invoke(currentSP);
        StartCoroutine(Cr_SendSP(currentSP));
    }

    public IEnumerator Cr_CreateNewUser() => Exchange("?a=n&c=" + Encode(user_country), (fields, _) =>
    {
        if (fields.Length < 2 || !int.TryParse(fields[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
            return;
        user_id = id;
        StorePassword(fields[1]);
        Prefs.SetInt("userId", user_id);
        Prefs.Save();
    });

    public IEnumerator Cr_CheckIn() => Exchange(Query("?a=c&i={0}&p={1}", user_id, user_tpw), (fields, _) =>
    {
        if (CountryCode.IsCountryCode(fields[0]))
        {
            user_country = fields[0];
            Prefs.SetString("userCountry", user_country);
        }
        if (fields.Length >= 2)
            user_name = fields[1];
    });

    public IEnumerator Cr_ChangeEmail(string email) => Exchange(Query("?a=ce&i={0}&p={1}&e={2}", user_id, user_tpw, email), null);

    public IEnumerator Cr_ChangeName(string newName) =>
        Exchange(Query("?a=cn&i={0}&p={1}&n={2}", user_id, user_tpw, newName), (fields, _) => KeepName(fields[0]));

    private void KeepName(string name)
    {
        user_name = name;
        Prefs.SetString("userName", user_name);
        Prefs.Save();
        UserNameRefreshed?.Invoke();
    }

    private void KeepCountry(string country)
    {
        if (!CountryCode.IsCountryCode(country))
            return;
        user_country = country;
        UserCountryRefreshed?.Invoke();
    }

    public IEnumerator Cr_ChangeCountry(string newCountry) =>
        Exchange(Query("?a=cc&i={0}&p={1}&c={2}", user_id, user_tpw, newCountry), (fields, _) => KeepCountry(fields[0]));

    public IEnumerator Cr_RegisterChallengeScore(int score) =>
        RequestKey(score) is { } key
            ? Exchange(Query("?a=sc&i={0}&p={1}&s={2}&k={3}", user_id, user_tpw, score, key), (fields, _) =>
            {
                if (!CountryCode.IsCountryCode(fields[0]))
                    return;
                user_country = fields[0];
                Prefs.SetString("userCountry", user_country);
                Prefs.Save();
            })
            : Nothing();

    public IEnumerator Cr_RequestRankings(int mode, int periodsBefore) =>
        Exchange(Query("?a=r&i={0}&p={1}&m={2}&b={3}&s=1", user_id, user_tpw, mode, periodsBefore), (_, reply) =>
        {
            // A reply for a screen the player has left is dropped.
            if (rankingScene != null && !rankingScene.IsDestroyed)
                rankingScene.DisplayRankings(reply);
        });

    // Star totals go out one at a time, in the order they were reached: sent side by side, an older total could
    // arrive last and lower the player's total on the service.
    private int _starSendNext;
    private int _starSendServing;

    public IEnumerator Cr_SendSP(int total)
    {
        var ticket = _starSendNext++;
        while (ticket != _starSendServing)
            yield return null;
        try
        {
            if (RequestKey(total) is not { } key)
                yield break;
            var exchange = Exchange(Query("?a=ss&i={0}&p={1}&sp={2}&k={3}", user_id, user_tpw, total, key), null);
            while (exchange.MoveNext())
                yield return exchange.Current;
        }
        finally
        {
            _starSendServing++;
        }
    }

    // One exchange: send at once, wait for the transfer without blocking the frame loop, and hand an accepted
    // reply's fields (split at "|" after "scs:") and its whole text to the action's handling on the main thread.
    private IEnumerator Exchange(string query, Action<string[], string>? handle)
    {
        var request = Send(query);
        if (request == null)
            yield break;
        yield return request;
        if (Accepted(request.Result, out var body))
            handle?.Invoke(body.Split('|'), request.Result.Body);
    }

    private static IEnumerator Nothing()
    {
        yield break;
    }

    /// <summary>
    /// The "k" of "sc" and "ss": 3 characters of the password from a fixed offset, the user number and the value,
    /// hashed with MD5, and 10 characters of the digest's hexadecimal text from a second offset. Null when the
    /// password is too short to supply the 3 characters (no user number issued yet).
    /// </summary>
    public string? RequestKey(int value)
    {
        var settings = OnlineSettings.Current;
        if (settings.KeyPasswordOffset < 0 || user_tpw.Length < settings.KeyPasswordOffset + 3)
            return null;
        var text = user_tpw.Substring(settings.KeyPasswordOffset, 3)
            + user_id.ToString(CultureInfo.InvariantCulture)
            + value.ToString(CultureInfo.InvariantCulture);
        var hex = Util.MD5(text);
        return settings.KeyDigestOffset >= 0 && settings.KeyDigestOffset + 10 <= hex.Length ? hex.Substring(settings.KeyDigestOffset, 10) : null;
    }

    /// <summary>The action's query template with every value percent-encoded as UTF-8 and integers in decimal.</summary>
    public static string Query(string template, params object[] values)
    {
        var encoded = new object[values.Length];
        for (var i = 0; i < values.Length; i++)
            encoded[i] = values[i] switch
            {
                int n => n.ToString(CultureInfo.InvariantCulture),
                long n => n.ToString(CultureInfo.InvariantCulture),
                var v => Encode(Convert.ToString(v, CultureInfo.InvariantCulture) ?? ""),
            };
        return string.Format(CultureInfo.InvariantCulture, template, encoded);
    }

    /// <summary>Percent-encodes the UTF-8 bytes of <paramref name="value"/>; the URI standard's unreserved characters stay.</summary>
    public static string Encode(string value)
    {
        var sb = new StringBuilder(value.Length * 3);
        // An unpaired surrogate becomes U+FFFD rather than an exception: the service refuses such a value anyway.
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            var c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~')
                sb.Append(c);
            else
                sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>A reply counts only with a success status and a body beginning exactly "scs:".</summary>
    public static bool Accepted(WebReply reply, out string body)
    {
        body = "";
        if (!reply.IsSuccessStatus || !reply.Body.StartsWith(ReplyPrefix, StringComparison.Ordinal))
            return false;
        body = reply.Body[ReplyPrefix.Length..];
        return true;
    }

    private Task<WebReply>? Send(string query)
    {
        var path = GET_PATH;
        if (path.Length == 0)
            return null;
        return Host.State<WebRequests>().Get(path + query);
    }
}
