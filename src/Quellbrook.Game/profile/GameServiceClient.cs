using System.Collections;
using Quellbrook.Contracts.Service;
using Quellbrook.Engine;

namespace Quellbrook.Game.Profile;

/// <summary>
/// The game service client: one GET per exchange, fire and forget. Each operation starts its own routine on the
/// surviving owner, which sends at once, waits for the transfer without blocking the frame loop and handles the
/// reply on the main thread. No retry; the only time-out is the transport's. What a reply changes goes to the
/// profile; screens hear of it through the events.
/// </summary>
public sealed class GameServiceClient
{
    private readonly PlayerProfile _profile;
    private readonly Component _owner;
    private readonly OnlineSettings _settings;

    public GameServiceClient(PlayerProfile profile, Component owner, OnlineSettings settings)
    {
        _profile = profile;
        _owner = owner;
        _settings = settings;
    }

    /// <summary>Raised after a "cn" reply stored the name.</summary>
    public event Action? UserNameRefreshed;

    /// <summary>Raised after a "cc" reply set the country.</summary>
    public event Action? UserCountryRefreshed;

    /// <summary>Raised with a rankings reply's whole text, the accepted prefix included.</summary>
    public event Action<string>? RankingsReceived;

    /// <summary>True while a screen waits for rankings replies.</summary>
    public bool HasRankingsListener => RankingsReceived != null;

    private string GetPath => _settings.GetPath;

    public void CreateNewUser() => Start(Cr_CreateNewUser());

    public void CheckIn() => Start(Cr_CheckIn());

    public void ChangeEmail(string email) => Start(Cr_ChangeEmail(email));

    public void ChangeName(string newName)
    {
        if (GetPath.Length == 0)
        {
            // A host with no game service at all (tools, screen tests) keeps the change as the reply would.
            KeepName(newName);
            return;
        }
        Start(Cr_ChangeName(newName));
    }

    public void ChangeCountry(string newCountry)
    {
        if (GetPath.Length == 0)
        {
            KeepCountry(newCountry);
            return;
        }
        Start(Cr_ChangeCountry(newCountry));
    }

    public void RegisterChallengeScore(int battleScore) => Start(Cr_RegisterChallengeScore(battleScore));

    public void RequestRankings(int mode, int periodsBefore) => Start(Cr_RequestRankings(mode, periodsBefore));

    public void SendSP(int currentSP) => Start(Cr_SendSP(currentSP));

    private void Start(IEnumerator routine) => _owner.StartCoroutine(routine);

    private int UserId => _profile.user_id;

    private string Password => _profile.user_tpw;

    public IEnumerator Cr_CreateNewUser() => Exchange(ServiceProtocol.Query(ServiceAction.NewUser, ("c", _profile.user_country)), (fields, _) =>
    {
        if (NewUserReply.Parse(fields) is { } user)
            _profile.StoreNewUser(user.UserId, user.Password);
    });

    public IEnumerator Cr_CheckIn() => Exchange(ServiceProtocol.Query(ServiceAction.CheckIn, ("i", UserId), ("p", Password)), (fields, _) =>
    {
        var reply = CheckInReply.Parse(fields);
        if (CountryCode.IsCountryCode(reply.Country))
            _profile.StoreCountry(reply.Country, flush: false);
        if (reply.Name is { } name)
            _profile.user_name = name;
    });

    public IEnumerator Cr_ChangeEmail(string email) =>
        Exchange(ServiceProtocol.Query(ServiceAction.ChangeEmail, ("i", UserId), ("p", Password), ("e", email)), null);

    public IEnumerator Cr_ChangeName(string newName) =>
        Exchange(ServiceProtocol.Query(ServiceAction.ChangeName, ("i", UserId), ("p", Password), ("n", newName)), (fields, _) => KeepName(NameReply.Parse(fields).Name));

    private void KeepName(string name)
    {
        _profile.StoreName(name);
        UserNameRefreshed?.Invoke();
    }

    private void KeepCountry(string country)
    {
        if (!CountryCode.IsCountryCode(country))
            return;
        _profile.user_country = country;
        UserCountryRefreshed?.Invoke();
    }

    public IEnumerator Cr_ChangeCountry(string newCountry) =>
        Exchange(ServiceProtocol.Query(ServiceAction.ChangeCountry, ("i", UserId), ("p", Password), ("c", newCountry)), (fields, _) => KeepCountry(CountryReply.Parse(fields).Country));

    public IEnumerator Cr_RegisterChallengeScore(int score) =>
        RequestKey(score) is { } key
            ? Exchange(ServiceProtocol.Query(ServiceAction.ChallengeScore, ("i", UserId), ("p", Password), ("s", score), ("k", key)),
                (fields, _) =>
                {
                    var country = CountryReply.Parse(fields).Country;
                    if (CountryCode.IsCountryCode(country))
                        _profile.StoreCountry(country, flush: true);
                })
            : Nothing();

    // A reply for a screen the player has left finds no listener and is dropped. "v=1" asks for each challenge
    // score's check (the verified mark); a service that does not know it answers the plain lines.
    public IEnumerator Cr_RequestRankings(int mode, int periodsBefore) =>
        Exchange(ServiceProtocol.Query(ServiceAction.Rankings, ("i", UserId), ("p", Password), ("m", mode), ("b", periodsBefore), ("s", 1), ("v", 1)),
            (_, reply) => RankingsReceived?.Invoke(reply));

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
            var exchange = Exchange(ServiceProtocol.Query(ServiceAction.StarTotal, ("i", UserId), ("p", Password), ("sp", total), ("k", key)), null);
            while (exchange.MoveNext())
                yield return exchange.Current;
        }
        finally
        {
            _starSendServing++;
        }
    }

    // One exchange: send at once, wait for the transfer without blocking the frame loop, and hand an accepted
    // reply's fields and its whole text to the action's handling on the main thread.
    private IEnumerator Exchange(string query, Action<string, string>? handle)
    {
        var request = Send(query);
        if (request == null)
            yield break;
        yield return request;
        if (Accepted(request.Result, out var fields))
            handle?.Invoke(fields, request.Result.Body);
    }

    private static IEnumerator Nothing()
    {
        yield break;
    }

    /// <summary>The "k" of "sc" and "ss" for <paramref name="value"/> with the offsets of the settings; null when
    /// the password is too short to supply its characters (no user number issued yet).</summary>
    public string? RequestKey(int value) =>
        new RequestKey(_settings.KeyPasswordOffset, _settings.KeyDigestOffset).For(Password, UserId, value);

    /// <summary>A reply counts only with a success status and a body that the protocol accepts.</summary>
    public static bool Accepted(WebReply reply, out string body)
    {
        body = "";
        return reply.IsSuccessStatus && ServiceProtocol.IsAccepted(reply.Body, out body);
    }

    private Task<WebReply>? Send(string query)
    {
        var path = GetPath;
        if (path.Length == 0)
            return null;
        return _owner.Host.State<WebRequests>().Get(path + query);
    }
}
