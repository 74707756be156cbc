using System.Collections;
using System.Text.Json;
using Quellbrook.Contracts.Replays;
using Quellbrook.Contracts.Service;
using Quellbrook.Engine;

namespace Quellbrook.Game.Profile;

/// <summary>
/// Checked challenge runs, the game's side: before an unlimited challenge a registered or signed-in player asks the
/// service for a run ticket (its seed is the battle's), and after the run the replay goes to the ticket. A replay
/// is written to the outbox (<c>DATA/run-outbox/</c>) before it is sent and taken out only when the service has
/// it or refuses it for good, so a run played offline, or while the service is busy, is sent on a later start.
/// Every transfer runs off the main thread; the routines resume on it.
/// </summary>
public sealed class RunTickets
{
    public const string OutboxFolder = "run-outbox";
    const string Extension = ".replay";

    /// <summary>How long the player waits for a ticket before the run starts unchecked.</summary>
    public const double TicketWaitSeconds = 4;

    /// <summary>The version the game writes into its replays and asks tickets for: the release without the build's suffix.</summary>
    public static string GameVersion { get; } =
        typeof(RunTickets).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            is [System.Reflection.AssemblyInformationalVersionAttribute v, ..] ? v.InformationalVersion.Split('+')[0] : "unknown";

    private readonly PlayerProfile _profile;
    private readonly Component _owner;
    private readonly OnlineSettings _settings;
    private readonly Func<string?> _session;
    private bool _sendingPending;

    public RunTickets(PlayerProfile profile, Component owner, OnlineSettings settings, Func<string?> session)
    {
        _profile = profile;
        _owner = owner;
        _settings = settings;
        _session = session;
    }

    public sealed record Ticket(string RunId, int Seed);

    /// <summary>The last ticket the service gave this game.</summary>
    public Ticket? LastTicket { get; private set; }

    /// <summary>"…/quellbrook/runs" beside the GET protocol's address; empty without a service.</summary>
    public string RunsUrl
    {
        get
        {
            var path = _settings.GetPath;
            var cut = path.LastIndexOf('/');
            return cut < 0 ? "" : path[..cut] + "/runs";
        }
    }

    private string? OutboxDir => _owner.Host.DataDirectory is { } data ? Path.Combine(data, OutboxFolder) : null;

    /// <summary>The query that proves the player: user number, password and the request key of <paramref name="value"/>;
    /// empty when the game has no user number yet (a signed-in account may still ask with its session).</summary>
    private string Proof(long value)
    {
        var key = new RequestKey(_settings.KeyPasswordOffset, _settings.KeyDigestOffset).For(_profile.user_tpw, _profile.user_id, value);
        return _profile.user_id > 0 && key != null
            ? $"i={_profile.user_id}&p={ServiceProtocol.Encode(_profile.user_tpw)}&k={key}"
            : "";
    }

    /// <summary>True when a ticket can be asked for: a service, and a user number or an account's session.</summary>
    public bool CanAsk => RunsUrl.Length > 0 && (Proof(0).Length > 0 || _session() != null);

    /// <summary>Asks for a ticket; <paramref name="done"/> gets it, or null when the game is offline, has no player
    /// the service knows, or was refused: the run is then played with a seed of its own and stays unchecked.</summary>
    public IEnumerator Cr_RequestTicket(string gameVersion, Action<Ticket?> done)
    {
        var proof = Proof(0);
        var session = _session();
        if (RunsUrl.Length == 0 || (proof.Length == 0 && session == null))
        {
            done(null);
            yield break;
        }
        var query = $"?{(proof.Length > 0 ? proof + "&" : "")}v={ServiceProtocol.Encode(gameVersion)}&m={ReplayDocument.ModeUnlimited}";
        var request = _owner.Host.State<WebRequests>().PostJson(RunsUrl + query, "{}", session);
        // The player waits a few seconds at most: a slow service lets the run start unchecked, and its late ticket goes
        // unused. Real seconds, not the game's: a headless run steps far faster than the service can answer.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!request.IsCompleted && waited.Elapsed.TotalSeconds < TicketWaitSeconds)
            yield return null;
        if (!request.IsCompleted)
        {
            _owner.Host.Log.Info("no run ticket in time: the run stays unchecked");
            done(null);
            yield break;
        }
        var ticket = request.Result.IsSuccessStatus ? ParseTicket(request.Result.Body) : null;
        LastTicket = ticket ?? LastTicket;
        if (ticket == null)
            _owner.Host.Log.Info($"no run ticket ({(request.Result.NetworkError ? "offline" : request.Result.Status.ToString(System.Globalization.CultureInfo.InvariantCulture))}): the run stays unchecked");
        done(ticket);
        // The service answered: replays kept from earlier runs can go now.
        if (!request.Result.NetworkError)
            SendPending();
    }

    public static Ticket? ParseTicket(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            return root.ValueKind == JsonValueKind.Object && root.TryGetProperty("runId", out var id) && id.ValueKind == JsonValueKind.String
                && root.TryGetProperty("seed", out var seed) && seed.TryGetInt32(out var s) && id.GetString() is { Length: > 0 } runId
                ? new Ticket(runId, s)
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Keeps the replay of the ticket's run in the outbox and sends it.</summary>
    public void UploadReplay(string runId, byte[] document)
    {
        if (OutboxDir is not { } dir || !IsRunId(runId))
            return;
        try
        {
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, runId + Extension);
            File.WriteAllBytes(path + ".tmp", document);
            File.Move(path + ".tmp", path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _owner.Host.Log.Warn($"the run's replay could not be kept for sending: {e.Message}");
        }
        _owner.StartCoroutine(Cr_Send(runId, document));
    }

    /// <summary>Sends every replay left in the outbox, one at a time.</summary>
    public void SendPending()
    {
        if (_sendingPending || OutboxDir is not { } dir || !Directory.Exists(dir))
            return;
        _owner.StartCoroutine(Cr_SendPending(dir));
    }

    private IEnumerator Cr_SendPending(string dir)
    {
        _sendingPending = true;
        try
        {
            foreach (var path in Directory.GetFiles(dir, "*" + Extension))
            {
                byte[] body;
                try
                {
                    body = File.ReadAllBytes(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    continue;
                }
                var send = Cr_Send(Path.GetFileNameWithoutExtension(path), body);
                while (send.MoveNext())
                    yield return send.Current;
            }
        }
        finally
        {
            _sendingPending = false;
        }
    }

    /// <summary>Pending replays in the outbox (for the screens and tests).</summary>
    public IReadOnlyList<string> Pending =>
        OutboxDir is { } dir && Directory.Exists(dir) ? Directory.GetFiles(dir, "*" + Extension).Select(f => Path.GetFileNameWithoutExtension(f)).ToArray() : [];

    private IEnumerator Cr_Send(string runId, byte[] document)
    {
        int seed;
        try
        {
            seed = ReplayDocument.Parse(document).Seed;
        }
        catch (ReplayFormatException)
        {
            Forget(runId);
            yield break;
        }
        var proof = Proof(seed);
        var session = _session();
        if (RunsUrl.Length == 0 || (proof.Length == 0 && session == null))
            yield break;
        var request = _owner.Host.State<WebRequests>().PostBytes($"{RunsUrl}/{runId}/replay?{proof}", document, "application/gzip", session);
        yield return request;
        var reply = request.Result;
        // Offline, busy or failing: it stays for a later try. Taken, or refused for good: it leaves the outbox.
        if (reply.NetworkError || reply.Status is 429 or >= 500 or 401)
        {
            _owner.Host.Log.Info($"run {runId}'s replay kept for later ({(reply.NetworkError ? "offline" : reply.Status.ToString(System.Globalization.CultureInfo.InvariantCulture))})");
            yield break;
        }
        if (!reply.IsSuccessStatus)
            _owner.Host.Log.Warn($"run {runId}'s replay was refused ({reply.Status}): {reply.Body}");
        Forget(runId);
    }

    private void Forget(string runId)
    {
        if (OutboxDir is not { } dir)
            return;
        try
        {
            File.Delete(Path.Combine(dir, runId + Extension));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static bool IsRunId(string id) => id.Length is > 0 and <= 32 && id.All(char.IsAsciiLetterOrDigit);
}
