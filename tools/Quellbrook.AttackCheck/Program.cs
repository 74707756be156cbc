using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quellbrook.Server.Tests;

// Client addresses other than 127.0.0.1 and the file modes it checks are Linux's.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]

// Attacks the standalone service on SQLite over loopback and checks that its accounts hold:
//   1. 200 wrong sign-ins at once for one address: at most 20 checked (the rest refused before the hash);
//   2. the right password from a second client address while the first is locked out: signed in;
//   3. unknown address and wrong password: the same status and error, medians within 20 %;
//   4. a flood of wrong game passwords for one user (16 threads, 5 s) served at >= 50 % of the rate of the same
//      flood with the right password; the p99 of a legitimate client beside it (reported, and held to 2x idle);
//   5. broken chunk framing, a bad chunk size and a body short of its Content-Length: 400, no "fail:" line;
//   6. data folder, database, WAL, SHM, outbox and mails owner-only.
// Different client addresses are loopback addresses of their own (127.0.0.2, 127.0.1.x …), bound before connecting.
//
//   Quellbrook.AttackCheck [--seconds 5] [--threads 16]
// Exit code 0 when every target held, 1 otherwise.
var seconds = 5;
var threads = 16;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--threads": threads = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}

// The per-address account limit raised, so that the lock-out itself is what holds the guesses; passwords hashed
// as in production, since the hash is what a flood of guesses costs.
await using var standalone = await StandaloneService.StartAsync(
    settings: new Dictionary<string, string> { ["RateLimit__AccountPermitsPerMinute"] = "1000000" }, fastHashes: false);
var service = standalone.Process;
var data = standalone.DataDir;
var failures = 0;
void Report(string what, bool held, string figure)
{
    Console.WriteLine($"{(held ? "held  " : "FAILED")}  {what}: {figure}");
    if (!held)
        failures++;
}

var baseUrl = standalone.BaseUrl;
var auth = baseUrl + "/quellbrook/auth";
var get = standalone.GetPath;
var clients = new Dictionary<string, HttpClient>();
HttpClient From(string address)
{
    lock (clients)
    {
        if (!clients.TryGetValue(address, out var c))
            clients[address] = c = Client(IPAddress.Parse(address));
        return c;
    }
}

async Task<(int Status, string? Error, double Ms)> SignIn(string from, string email, string password)
{
    var watch = Stopwatch.StartNew();
    using var r = await From(from).PostAsJsonAsync(auth + "/sign-in", new { email, password });
    var json = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
    return ((int)r.StatusCode, json.TryGetProperty("error", out var e) ? e.GetString() : null, watch.Elapsed.TotalMilliseconds);
}

async Task<string> Create(string email, string password)
{
    using var r = await From("127.0.0.1").PostAsJsonAsync(auth + "/create", new { email, password });
    var json = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
    return json.GetProperty("token").GetString()!;
}

// 1 and 2.
const string Password = "Right-password-0123";
await Create("target@example.org", Password);
var guesses = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => SignIn("127.0.0.2", "target@example.org", "guess-" + i)));
var checkedCount = guesses.Count(g => g.Error == "WrongPassword");
var refused = guesses.Count(g => g.Error == "TooManyRequests");
Report("200 wrong sign-ins at once, at most 20 checked", checkedCount <= 20 && checkedCount + refused == 200,
    $"{checkedCount} checked, {refused} refused with 429, {200 - checkedCount - refused} other");
var guesserRight = await SignIn("127.0.0.2", "target@example.org", Password);
var owner = await SignIn("127.0.0.3", "target@example.org", Password);
Report("the owner at a second address while the first is locked out", owner.Status == 200 && guesserRight.Error == "TooManyRequests",
    $"owner {owner.Status}, the locked address with the right password {guesserRight.Status} {guesserRight.Error}");

// 3. Each wrong password from an address of its own and a handful per account, so that no lock-out answers first.
const int Samples = 40;
var unknownMs = new List<double>();
var wrongMs = new List<double>();
var answers = new HashSet<string>();
for (var i = 0; i < Samples; i++)
{
    if (i % 10 == 0)
        await Create($"known{i / 10}@example.org", Password);
    var from = $"127.0.1.{i + 1}";
    var u = await SignIn(from, $"nobody{i}@example.org", "some-password");
    var w = await SignIn(from, $"known{i / 10}@example.org", "some-password");
    unknownMs.Add(u.Ms);
    wrongMs.Add(w.Ms);
    answers.Add($"{u.Status} {u.Error}");
    answers.Add($"{w.Status} {w.Error}");
}
var (mu, mw) = (Median(unknownMs), Median(wrongMs));
var apart = Math.Abs(mu - mw) / Math.Max(mu, mw);
Report("unknown address and wrong password alike", answers.Count == 1 && apart <= 0.20,
    $"answers {string.Join(", ", answers)}; medians {mu:0.0} ms unknown, {mw:0.0} ms wrong ({apart:P0} apart)");

// 4.
var fields = (await From("127.0.0.1").GetStringAsync(get + "?a=n&c=us"))[4..].Split('|');
var (id, pw) = (fields[0], fields[1]);
var legitFields = (await From("127.0.0.1").GetStringAsync(get + "?a=n&c=fi"))[4..].Split('|');
var legitQuery = $"{get}?a=c&i={legitFields[0]}&p={legitFields[1]}";
var rightUrl = $"{get}?a=c&i={id}&p={pw}";
const string WrongUrl = "WrongPassword0123456";
await Flood(From("127.0.0.1"), _ => rightUrl, threads, TimeSpan.FromSeconds(1)); // warm-up
await Flood(From("127.0.0.1"), n => $"{get}?a=c&i={id}&p=Warm{n}", threads, TimeSpan.FromSeconds(1));
// The service's CPU seconds per second of each flood, from /proc.
async Task<((double Rate, string Statuses) Flood, double Cpu)> Measured(Func<long, string> url)
{
    var (cpu0, watch) = (CpuSeconds(service.Id), Stopwatch.StartNew());
    var flood = await Flood(From("127.0.0.1"), url, threads, TimeSpan.FromSeconds(seconds));
    return (flood, (CpuSeconds(service.Id) - cpu0) / watch.Elapsed.TotalSeconds);
}
var (right, rightCpu) = await Measured(_ => rightUrl);
var (wrong, wrongCpu) = await Measured(_ => $"{get}?a=c&i={id}&p={WrongUrl}");
var (fresh, freshCpu) = await Measured(n => $"{get}?a=c&i={id}&p=Guess{n}");
Report($"wrong-password flood ({threads} threads, {seconds} s) at >= 50 % of the right-password flood", wrong.Rate >= 0.5 * right.Rate,
    $"right {right.Rate:0} req/s ({right.Statuses}, {rightCpu:0.0} CPU-s/s), the same wrong one {wrong.Rate:0} req/s " +
    $"({wrong.Statuses}, {wrongCpu:0.0} CPU-s/s, {wrong.Rate / right.Rate:P0}); a new wrong one each time {fresh.Rate:0} req/s " +
    $"({fresh.Statuses}, {freshCpu:0.0} CPU-s/s, {fresh.Rate / right.Rate:P0})");

// A shared machine's own noise moves a p99 by milliseconds: three rounds of idle, then beside the flood, and the
// middle ratio counts.
var rounds = new List<((double P50, double P99) Idle, (double P50, double P99) Beside)>();
for (var round = 0; round < 3; round++)
{
    var idle = await Legit(From("127.0.0.4"), legitQuery, TimeSpan.FromSeconds(seconds), null);
    var flood = Flood(From("127.0.0.1"), n => $"{get}?a=c&i={id}&p={(n % 2 == 0 ? WrongUrl : "Guess" + n)}", threads, TimeSpan.FromSeconds(seconds));
    rounds.Add((idle, await Legit(From("127.0.0.4"), legitQuery, TimeSpan.FromSeconds(seconds), flood)));
    await flood;
}
var ratio = Median(rounds.Select(r => r.Beside.P99 / r.Idle.P99).ToList());
// For comparison, the same client beside a flood of right passwords: what any flood of cheap requests costs it.
var rightFlood = Flood(From("127.0.0.1"), _ => rightUrl, threads, TimeSpan.FromSeconds(seconds));
var besideRight = await Legit(From("127.0.0.4"), legitQuery, TimeSpan.FromSeconds(seconds), rightFlood);
await rightFlood;
Report("a legitimate client's p99 beside a wrong-password flood within 2x idle", ratio <= 2,
    string.Join("; ", rounds.Select(r => $"idle p50 {r.Idle.P50:0.00} p99 {r.Idle.P99:0.00} ms, beside p50 {r.Beside.P50:0.00} p99 {r.Beside.P99:0.00} ms"))
    + $"; middle ratio {ratio:0.0}x (beside a right-password flood: p50 {besideRight.P50:0.00} p99 {besideRight.P99:0.00} ms)");

// 5.
var uri = new Uri(auth);
var broken = new (string Name, string Text)[]
{
    ("broken chunk framing", "Transfer-Encoding: chunked\r\n\r\n5\r\n{\"ema\r\nil\":1}"),
    ("bad chunk size", "Transfer-Encoding: chunked\r\n\r\nzz\r\n{}\r\n0\r\n\r\n"),
    ("chunk size beyond 64 bits", "Transfer-Encoding: chunked\r\n\r\nfffffffffffffffff\r\n{}\r\n0\r\n\r\n"),
    ("body short of its Content-Length", "Content-Length: 100\r\n\r\n{\"email\":\"a@b.cd\""),
};
var statuses = await Task.WhenAll(broken.Select(async b =>
{
    using var tcp = new TcpClient();
    await tcp.ConnectAsync(uri.Host, uri.Port);
    var stream = tcp.GetStream();
    await stream.WriteAsync(Encoding.ASCII.GetBytes($"POST {uri.AbsolutePath}/sign-in HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: application/json\r\n{b.Text}"));
    using var reader = new StreamReader(stream);
    var line = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? "(closed)";
    return $"{b.Name}: {line.Replace("HTTP/1.1 ", "")}";
}));
await Task.Delay(500);
var log = standalone.Output;
var failLines = log.Split('\n').Count(l => l.StartsWith("fail:", StringComparison.Ordinal) || l.StartsWith("crit:", StringComparison.Ordinal));
Report("malformed bodies answer 400 and log no failure", statuses.All(s => s.EndsWith(": 400 Bad Request", StringComparison.Ordinal)) && failLines == 0,
    string.Join("; ", statuses) + $"; {failLines} fail: lines");

// 6.
var token = await Create("mail@example.org", Password);
using (var send = new HttpRequestMessage(HttpMethod.Post, auth + "/send-verification"))
{
    send.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
    using var sent = await From("127.0.0.1").SendAsync(send);
}
var outbox = Path.Combine(data, "outbox");
var paths = new[] { data, outbox }.Concat(new[] { "quellbrook.db", "quellbrook.db-wal", "quellbrook.db-shm" }.Select(f => Path.Combine(data, f)))
    .Concat(Directory.GetFiles(outbox)).ToList();
var seen = paths.Select(p => (Name: p == data ? "data folder" : Path.GetRelativePath(data, p), Mode: File.GetUnixFileMode(p))).ToList();
const UnixFileMode others = (UnixFileMode)0b000_111_111;
Report("data folder, database, WAL, SHM, outbox and mails owner-only", seen.Count >= 6 && seen.All(m => (m.Mode & others) == 0),
    string.Join(", ", seen.Select(m => $"{(m.Name.EndsWith(".eml", StringComparison.Ordinal) ? "outbox/*.eml" : m.Name)} {Convert.ToString((int)m.Mode, 8)}")));
Console.WriteLine(failures == 0 ? "every target held" : $"{failures} target(s) missed");
return failures == 0 ? 0 : 1;

// User and system time of a process, from /proc/PID/stat (fields 14 and 15, in clock ticks of 1/100 s).
static double CpuSeconds(int pid)
{
    var stat = File.ReadAllText($"/proc/{pid}/stat");
    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
}

static double Median(List<double> values)
{
    var sorted = values.OrderBy(v => v).ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

static double Percentile(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

// An HTTP client whose connections come from one loopback address.
static HttpClient Client(IPAddress from) =>
    new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    { Timeout = TimeSpan.FromSeconds(60) };

static async Task<(double Rate, string Statuses)> Flood(HttpClient http, Func<long, string> url, int threads, TimeSpan length)
{
    long n = 0;
    var counts = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
    var watch = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, threads).Select(_ => Task.Run(async () =>
    {
        while (watch.Elapsed < length)
        {
            using var r = await http.GetAsync(url(Interlocked.Increment(ref n)));
            await r.Content.ReadAsStringAsync();
            counts.AddOrUpdate((int)r.StatusCode, 1, (_, c) => c + 1);
        }
    })));
    var total = counts.Values.Sum();
    return (total / watch.Elapsed.TotalSeconds, string.Join(" ", counts.OrderBy(c => c.Key).Select(c => $"{c.Key}×{c.Value}")));
}

// Sequential right-password requests of another player, until the time is up or the flood beside ends. On a thread
// of its own with blocking calls, so that its times are the service's and not those of this process's thread pool,
// which the flood keeps busy.
static Task<(double P50, double P99)> Legit(HttpClient http, string url, TimeSpan length, Task? beside)
{
    var done = new TaskCompletionSource<(double, double)>(TaskCreationOptions.RunContinuationsAsynchronously);
    var thread = new Thread(() =>
    {
        try
        {
            var times = new List<double>();
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < length && beside?.IsCompleted != true)
            {
                var one = Stopwatch.StartNew();
                using var r = http.Send(new HttpRequestMessage(HttpMethod.Get, url));
                r.Content.ReadAsStream().CopyTo(Stream.Null);
                if (r.StatusCode == HttpStatusCode.OK)
                    times.Add(one.Elapsed.TotalMilliseconds);
                Thread.Sleep(5);
            }
            times.Sort();
            done.SetResult((Percentile(times, 0.5), Percentile(times, 0.99)));
        }
        catch (Exception e)
        {
            done.SetException(e);
        }
    })
    { IsBackground = true };
    thread.Start();
    return done.Task;
}
