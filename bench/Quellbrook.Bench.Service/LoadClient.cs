/*
 * Drives a running service with HTTP requests and measures the replies, or writes the same kinds
 * of request to files for another generator. RunAsync starts one task per connection; a task
 * builds a path with Mix, sends it through its own Connection and records the time, and the merged
 * times become the printed percentiles. WriteRequests builds its paths with Mix or Reads and sends
 * nothing. Both start from the users file and end in KeepTotals, which stores the raised star
 * totals so that a later run continues above them. The totals live in an array parallel to the
 * users, and that index match must hold throughout.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quellbrook.Contracts.Service;
using Quellbrook.Server;

namespace Quellbrook.Bench.Service;

/// <summary>
/// The load generator, run as a process of its own: keep-alive HTTP/1.1 connections on raw sockets (no client
/// library's cost in the way), each sending one request at a time, the game's mix over the active users or the
/// bare endpoint, for a fixed time after a warm-up. Prints one line: requests, errors, seconds, p50, p99, max (ms),
/// and writes the players' last totals back to the users file.
/// </summary>
static class LoadClient
{
    /// <summary>
    /// One line of the users file, split at single spaces: id, password, star total. Stars is only
    /// the total at loading; the running one is kept in a separate array.
    /// </summary>
    sealed record User(int Id, string Password, int Stars);

    public static async Task<int> RunAsync(string[] args)
    {
        string Arg(string name) => args[Array.IndexOf(args, name) + 1];
        var targets = Arg("--targets").Split(',').Select(IPEndPoint.Parse).ToArray();
        var seconds = double.Parse(Arg("--seconds"), CultureInfo.InvariantCulture);
        var warmup = double.Parse(Arg("--warmup"), CultureInfo.InvariantCulture);
        var connections = int.Parse(Arg("--connections"), CultureInfo.InvariantCulture);
        var bare = Arg("--mix") == "bare";
        var offsets = Arg("--key").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var key = new RequestKey(offsets[0], offsets[1]);
        var users = bare ? [] : File.ReadLines(Arg("--users")).Select(l => l.Split(' '))
            .Select(f => new User(int.Parse(f[0], CultureInfo.InvariantCulture), f[1], int.Parse(f[2], CultureInfo.InvariantCulture))).ToArray();
        // Shared by the connections, which raise its entries at the same time; entry i belongs to
        // users[i].
        var stars = users.Select(u => u.Stars).ToArray();

        var start = Stopwatch.GetTimestamp();
        // Warm-up and measurement share one start time: with a warm-up of 2 and 10 seconds,
        // requests begun from 2 s up to 12 s are recorded.
        var measureFrom = start + (long)(warmup * Stopwatch.Frequency);
        var end = measureFrom + (long)(seconds * Stopwatch.Frequency);
        var results = await Task.WhenAll(Enumerable.Range(0, connections).Select(n => Task.Run(async () =>
        {
            // The connection number separates the random sequences within this process, and the
            // process id varies them from one client process to another.
            var rng = new Random(n * 7919 + Environment.ProcessId);
            var latencies = new List<double>(1 << 16);
            var errors = 0;
            var path = new StringBuilder(200);
            Connection? conn = null;
            while (true)
            {
                // The end is checked only between requests, so one begun just before it is still
                // completed and counted.
                var now = Stopwatch.GetTimestamp();
                if (now >= end)
                    break;
                path.Clear();
                if (bare)
                    path.Append("/bare");
                else
                    Mix(path, users, stars, key, rng);
                var ok = false;
                var t0 = Stopwatch.GetTimestamp();
                try
                {
                    // Opened inside the timed span, so connecting counts towards the latency of
                    // the first request and of the one after a failure. Connections go round the
                    // targets: with two targets, connections 0, 1 and 2 use targets 0, 1 and 0.
                    conn ??= await Connection.OpenAsync(targets[n % targets.Length]);
                    ok = await conn.GetAsync(path.ToString());
                }
                catch (Exception e) when (e is IOException or SocketException)
                {
                    // After a failure the stream's position in the reply is unknown, so the
                    // connection is dropped and the next turn opens a new one. ok stays false,
                    // which makes this request an error.
                    conn?.Dispose();
                    conn = null;
                }
                // The start time decides: a request begun in the warm-up is left out even if it
                // ends later. Failed requests add their latency too.
                if (t0 >= measureFrom)
                {
                    latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    if (!ok)
                        errors++;
                }
            }
            conn?.Dispose();
            return (latencies, errors);
        })));
        if (!bare)
        {
            // The next round (or the wrk request file) goes on from here: a total sent again would change nothing
            // and cost less than a real raise.
            KeepTotals(Arg("--users"), users, stars);
        }
        var all = results.SelectMany(r => r.latencies).ToArray();
        Array.Sort(all);
        // Needs the sorted array. With 1000 samples P(0.99) reads index 990; the cap keeps q = 1
        // inside the array, and no samples give NaN.
        double P(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        Console.WriteLine(FormattableString.Invariant(
            $"{all.Length} {results.Sum(r => r.errors)} {seconds} {P(0.5):0.000} {P(0.99):0.000} {(all.Length == 0 ? 0 : all[^1]):0.0}"));
        return 0;
    }

    /// <summary>Writes <paramref name="count"/> request paths of the mix for an outside load generator (wrk), the
    /// totals going on from the last ones sent, and keeps the new last ones in the users file.</summary>
    public static void WriteRequests(string usersFile, RequestKey key, int count, string path) =>
        WriteRequests(usersFile, key, count, "game", [path]);

    /// <summary>As above, one file per service process: the players are split between them (player i to file i mod
    /// n), as a load balancer that keeps each player on one process does. <paramref name="mix"/> is "game" or
    /// "reads".</summary>
    public static void WriteRequests(string usersFile, RequestKey key, int count, string mix, IReadOnlyList<string> paths)
    {
        var all = File.ReadLines(usersFile).Select(l => l.Split(' '))
            .Select(f => new User(int.Parse(f[0], CultureInfo.InvariantCulture), f[1], int.Parse(f[2], CultureInfo.InvariantCulture))).ToArray();
        var stars = all.Select(u => u.Stars).ToArray();
        Parallel.For(0, paths.Count, part =>
        {
            // Remainders split the players without overlap: with 5 players and 2 files, file 0
            // gets players 0, 2 and 4, file 1 gets 1 and 3.
            var mine = Enumerable.Range(0, all.Length).Where(i => i % paths.Count == part).ToArray();
            var users = mine.Select(i => all[i]).ToArray();
            var totals = mine.Select(i => stars[i]).ToArray();
            // The seed depends only on count and part, so the same arguments over the same number
            // of players repeat the same picks, while the totals go on rising.
            var rng = new Random(4711 + count + part);
            var q = new StringBuilder(200);
            using (var w = new StreamWriter(paths[part]))
            {
                for (var i = 0; i < count; i++)
                {
                    q.Clear();
                    // A kind's name becomes the lowest roll of its range in Mix ("r" gives 60, the
                    // start of 60 to 79), so the file holds that kind alone. Other names, "game"
                    // among them, give null and a fresh roll per request.
                    if (mix == "reads")
                        Reads(q, users, totals, key, rng);
                    else
                        Mix(q, users, totals, key, rng, mix switch { "ss" => 0, "r" => 60, "c" => 80, "sc" => 90, _ => null });
                    w.WriteLine(q);
                }
            }
            // The parts write to different entries of stars, so no lock is needed here.
            for (var i = 0; i < mine.Length; i++)
                stars[mine[i]] = totals[i];
        });
        KeepTotals(usersFile, all, stars);
    }

    static readonly string[] LevelSorts = ["new", "played", "rated"];

    /// <summary>The read-heavy mix: 60 % rankings (the player's own rank and the top list), 20 % shared level
    /// listings (a sort and one of the first five pages), 10 % check-ins, 10 % star totals.</summary>
    static void Reads(StringBuilder q, User[] users, int[] stars, RequestKey key, Random rng)
    {
        // Rolls 60 to 79 are listings, which carry no player and return before one is picked. That
        // leaves 0 to 59 for rankings, 80 to 89 for check-ins and 90 to 99 for totals, so the
        // order of the tests matters.
        var pick = rng.Next(100);
        if (pick >= 60 && pick < 80)
        {
            q.Append("/quellbrook/levels?sort=").Append(LevelSorts[rng.Next(LevelSorts.Length)]).Append("&page=").Append(1 + rng.Next(5));
            return;
        }
        var u = rng.Next(users.Length);
        var (id, password) = (users[u].Id, users[u].Password);
        q.Append(GameProtocol.Path).Append("?a=");
        if (pick < 60)
            q.Append("r&i=").Append(id).Append("&p=").Append(password).Append("&m=").Append(rng.Next(2)).Append("&b=0&s=1");
        else if (pick < 90)
            q.Append("c&i=").Append(id).Append("&p=").Append(password);
        else
        {
            var total = Interlocked.Increment(ref stars[u]);
            q.Append("ss&i=").Append(id).Append("&p=").Append(password).Append("&sp=").Append(total).Append("&k=").Append(key.For(password, id, total));
        }
    }

    static void KeepTotals(string usersFile, User[] users, int[] stars)
    {
        // The full list goes to a temporary file that then replaces the old one, so a failure
        // while writing leaves the previous totals in place.
        File.WriteAllLines(usersFile + ".tmp", users.Select((u, i) => FormattableString.Invariant($"{u.Id} {u.Password} {stars[i]}")));
        File.Move(usersFile + ".tmp", usersFile, true);
    }

    /// <summary>60 % star totals (each one above the player's last), 20 % rankings, 10 % check-ins, 10 % scores; or only
    /// the kind that <paramref name="only"/> picks.</summary>
    static void Mix(StringBuilder q, User[] users, int[] stars, RequestKey key, Random rng, int? only = null)
    {
        var u = rng.Next(users.Length);
        var (id, password) = (users[u].Id, users[u].Password);
        q.Append(GameProtocol.Path).Append("?a=");
        // A given kind stands in for the roll and passes through the same range tests below.
        var pick = only ?? rng.Next(100);
        if (pick < 60)
        {
            // Connections may pick the same player at once; the atomic raise gives them different
            // totals. From 41 it returns 42, and both sp and the key must be made from that
            // returned value.
            var total = Interlocked.Increment(ref stars[u]);
            q.Append("ss&i=").Append(id).Append("&p=").Append(password).Append("&sp=").Append(total).Append("&k=").Append(key.For(password, id, total));
        }
        else if (pick < 80)
            q.Append("r&i=").Append(id).Append("&p=").Append(password).Append("&m=").Append(rng.Next(2)).Append("&b=0&s=1");
        else if (pick < 90)
            q.Append("c&i=").Append(id).Append("&p=").Append(password);
        else
        {
            // The upper bound is exclusive, so scores run from 1 to 99,999.
            var score = rng.Next(1, 100_000);
            q.Append("sc&i=").Append(id).Append("&p=").Append(password).Append("&s=").Append(score).Append("&k=").Append(key.For(password, id, score));
        }
    }

    /// <summary>One keep-alive connection; understands Content-Length and chunked replies.</summary>
    sealed class Connection : IDisposable
    {
        readonly Socket _socket;
        readonly byte[] _buffer = new byte[64 * 1024];
        /// <summary>
        /// The received but unread bytes are those from _start up to, not including, _end; reading
        /// moves _start and receiving moves _end.
        /// </summary>
        int _start, _end;

        Connection(Socket socket) => _socket = socket;

        public static async Task<Connection> OpenAsync(IPEndPoint target)
        {
            // NoDelay sends the small request at once instead of holding it back to join it with
            // later data, which would distort the latencies.
            var s = new Socket(target.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await s.ConnectAsync(target);
            return new Connection(s);
        }

        /// <summary>
        /// Sends one request and reads its reply to the last byte, whatever the status, because
        /// leftovers would be taken for the start of the next reply. True needs status 200 and a
        /// body that starts with "scs:".
        /// </summary>
        public async Task<bool> GetAsync(string path)
        {
            var request = Encoding.ASCII.GetBytes("GET " + path + " HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n");
            await _socket.SendAsync(request);
            var head = await ReadLineAsync();
            // In "HTTP/1.1 200 OK" the code is the three characters from index 9; a shorter line
            // gives an empty status and so a failed request.
            var status = head.Length >= 12 ? head.Substring(9, 3) : "";
            // Stays -1 without a Content-Length header; then, unless the reply is chunked, no body
            // is read and the result is false.
            long length = -1;
            var chunked = false;
            while (true)
            {
                var line = await ReadLineAsync();
                if (line.Length == 0)
                    break;
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                    length = long.Parse(line.AsSpan(15).Trim(), CultureInfo.InvariantCulture);
                else if (line.StartsWith("Transfer-Encoding:", StringComparison.OrdinalIgnoreCase) && line.Contains("chunked", StringComparison.OrdinalIgnoreCase))
                    chunked = true;
            }
            var body = new StringBuilder();
            if (chunked)
            {
                while (true)
                {
                    // Chunk sizes are hexadecimal, so "1a" announces 26 bytes. The line break
                    // after the data is read as an empty line, and a size of 0 ends the body with
                    // one last empty line.
                    var size = Convert.ToInt32(await ReadLineAsync(), 16);
                    if (size == 0)
                    {
                        await ReadLineAsync();
                        break;
                    }
                    body.Append(await ReadBytesAsync(size));
                    await ReadLineAsync();
                }
            }
            else if (length > 0)
                body.Append(await ReadBytesAsync((int)length));
            return status == "200" && body.Length >= 4 && body.ToString(0, 4) == "scs:";
        }

        /// <summary>
        /// Adds at least one byte to the unread ones or throws. An emptied buffer restarts at 0;
        /// when the end is reached, the unread rest moves to the front: with _start 60000 and _end
        /// 65536, 5536 bytes move and _end becomes 5536.
        /// </summary>
        async Task FillAsync()
        {
            if (_start > 0 && _start == _end)
                _start = _end = 0;
            if (_end == _buffer.Length)
            {
                Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
                _end -= _start;
                _start = 0;
            }
            var n = await _socket.ReceiveAsync(_buffer.AsMemory(_end));
            // Zero bytes mean the other side has closed; RunAsync catches this exception and
            // reconnects.
            if (n == 0)
                throw new IOException("closed");
            _end += n;
        }

        async Task<string> ReadLineAsync()
        {
            while (true)
            {
                // Searches again from _start after each fill, since FillAsync may have moved the
                // bytes and an earlier index would no longer fit.
                var i = Array.IndexOf(_buffer, (byte)'\n', _start, _end - _start);
                if (i >= 0)
                {
                    var line = Encoding.ASCII.GetString(_buffer, _start, i - _start).TrimEnd('\r');
                    _start = i + 1;
                    return line;
                }
                await FillAsync();
            }
        }

        /// <summary>
        /// The count is in bytes, not characters, and the whole run must fit in the 64 KiB buffer
        /// at once. Bytes beyond it stay unread for the next call.
        /// </summary>
        async Task<string> ReadBytesAsync(int count)
        {
            while (_end - _start < count)
                await FillAsync();
            var text = Encoding.UTF8.GetString(_buffer, _start, count);
            _start += count;
            return text;
        }

        public void Dispose() => _socket.Dispose();
    }
}
