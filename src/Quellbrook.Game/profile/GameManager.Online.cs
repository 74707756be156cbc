using System.Collections;
using Quellbrook.Contracts.Service;
using Quellbrook.Engine;

namespace Quellbrook.Game.Profile;

// The game service client's operations, fronted under their documented names.
public partial class GameManager
{
    /// <summary>The game service's endpoint; every request address is this followed by a query beginning with "?".</summary>
    public static string GET_PATH
    {
        get => OnlineSettings.Current.GetPath;
        set => OnlineSettings.Current.GetPath = value;
    }

    /// <summary>Raised after a "cn" reply stored the name (the settings screen refreshes its field).</summary>
    public event Action? UserNameRefreshed
    {
        add => Client.UserNameRefreshed += value;
        remove => Client.UserNameRefreshed -= value;
    }

    /// <summary>Raised after a "cc" reply set the country (the settings screen refreshes its flag).</summary>
    public event Action? UserCountryRefreshed
    {
        add => Client.UserCountryRefreshed += value;
        remove => Client.UserCountryRefreshed -= value;
    }

    /// <summary>Raised with a rankings reply's whole text (the rankings screen shows it while it is open).</summary>
    public event Action<string>? RankingsReceived
    {
        add => Client.RankingsReceived += value;
        remove => Client.RankingsReceived -= value;
    }

    /// <summary>Raised with an unlimited-challenge score as it is submitted.</summary>
    public event Action<int>? ChallengeScoreSubmitted;

    public void CreateNewUser() => Client.CreateNewUser();

    public void CheckIn() => Client.CheckIn();

    public void ChangeEmail(string email) => Client.ChangeEmail(email);

    public void ChangeName(string newName) => Client.ChangeName(newName);

    public void ChangeCountry(string newCountry) => Client.ChangeCountry(newCountry);

    public void RegisterChallengeScore(int battleScore)
    {
        ChallengeScoreSubmitted?.Invoke(battleScore);
        Client.RegisterChallengeScore(battleScore);
    }

    public void RequestRankings(int mode, int periodsBefore) => Client.RequestRankings(mode, periodsBefore);

    /// <summary>Reports the star total to the game service.</summary>
    public void SendSP(int currentSP)
    {
        StarTotalChanged?.Invoke(currentSP);
        Client.SendSP(currentSP);
    }

    public IEnumerator Cr_CreateNewUser() => Client.Cr_CreateNewUser();

    public IEnumerator Cr_CheckIn() => Client.Cr_CheckIn();

    public IEnumerator Cr_ChangeEmail(string email) => Client.Cr_ChangeEmail(email);

    public IEnumerator Cr_ChangeName(string newName) => Client.Cr_ChangeName(newName);

    public IEnumerator Cr_ChangeCountry(string newCountry) => Client.Cr_ChangeCountry(newCountry);

    public IEnumerator Cr_RegisterChallengeScore(int score) => Client.Cr_RegisterChallengeScore(score);

    public IEnumerator Cr_RequestRankings(int mode, int periodsBefore) => Client.Cr_RequestRankings(mode, periodsBefore);

    public IEnumerator Cr_SendSP(int total) => Client.Cr_SendSP(total);

    /// <summary>The request key of "sc" and "ss" for <paramref name="value"/>; null without a usable password.</summary>
    public string? RequestKey(int value) => Client.RequestKey(value);

    /// <summary>Percent-encodes the UTF-8 bytes of <paramref name="value"/>; the URI standard's unreserved characters stay.</summary>
    public static string Encode(string value) => ServiceProtocol.Encode(value);

    /// <summary>A reply counts only with a success status and a body that the protocol accepts.</summary>
    public static bool Accepted(WebReply reply, out string body) => GameServiceClient.Accepted(reply, out body);
}
