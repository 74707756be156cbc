using System.Net.Http.Headers;
using System.Text;

namespace Quellbrook.Engine;

/// <summary>What a finished web request brought back. <see cref="NetworkError"/> means no HTTP answer at all.</summary>
public sealed record WebReply(bool NetworkError, int Status, string Body, bool TimedOut = false)
{
    public bool IsSuccessStatus => !NetworkError && Status is >= 200 and < 300;
}

/// <summary>A finished GET of a file: its bytes as sent, or why there are none.</summary>
public sealed record WebBytes(bool NetworkError, int Status, byte[] Body, bool TooLarge = false)
{
    public bool IsSuccessStatus => !NetworkError && !TooLarge && Status is >= 200 and < 300;
}

/// <summary>
/// The host's web requests, on .NET's HTTP stack. Requests run on the thread pool and return a task; a routine
/// yields that task and resumes on the main thread when it completes, so nothing here blocks the frame loop.
/// The transport time-out exists only so that a dead server cannot leave a routine waiting forever.
/// </summary>
public sealed class WebRequests
{
    public static readonly TimeSpan TransportTimeout = TimeSpan.FromSeconds(30);

    private static readonly HttpClient Shared = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>How long a transfer may take before it is given up (<see cref="WebReply.TimedOut"/>).</summary>
    public TimeSpan Timeout { get; set; } = TransportTimeout;

    /// <summary>Raised on the calling thread with each address as it is sent (diagnostics and tests).</summary>
    public event Action<string>? Sending;

    /// <summary>A GET; never throws: a failed transfer comes back as a reply with <see cref="WebReply.NetworkError"/>.</summary>
    public Task<WebReply> Get(string url, string? bearer = null) => Send(HttpMethod.Get, url, null, bearer);

    /// <summary>A GET of a file's bytes (a packed replay), refused past <paramref name="maxBytes"/>; never throws.</summary>
    public Task<WebBytes> GetBytes(string url, int maxBytes)
    {
        Sending?.Invoke(url);
        return GetBytesAsync(url, maxBytes, Timeout);
    }

    private static async Task<WebBytes> GetBytesAsync(string url, int maxBytes, TimeSpan timeout)
    {
        using var limit = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = await Shared.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            await using var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            var body = new MemoryStream();
            var buffer = new byte[16384];
            int read;
            while ((read = await stream.ReadAsync(buffer, limit.Token).ConfigureAwait(false)) > 0)
            {
                if (body.Length + read > maxBytes)
                    return new WebBytes(false, (int)response.StatusCode, [], TooLarge: true);
                body.Write(buffer, 0, read);
            }
            return new WebBytes(false, (int)response.StatusCode, body.ToArray());
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or IOException or UriFormatException or OperationCanceledException)
        {
            return new WebBytes(true, 0, []);
        }
    }

    /// <summary>A POST of a JSON body.</summary>
    public Task<WebReply> PostJson(string url, string json, string? bearer = null) => Send(HttpMethod.Post, url, json, bearer);

    /// <summary>A POST of a file's bytes as they are (a packed replay).</summary>
    public Task<WebReply> PostBytes(string url, byte[] body, string contentType, string? bearer = null)
    {
        Sending?.Invoke(url);
        return SendAsync(HttpMethod.Post, url, new ByteArrayContent(body) { Headers = { ContentType = new MediaTypeHeaderValue(contentType) } }, bearer, Timeout);
    }

    private Task<WebReply> Send(HttpMethod method, string url, string? json, string? bearer)
    {
        Sending?.Invoke(url);
        return SendAsync(method, url, json == null ? null : new StringContent(json, Encoding.UTF8, "application/json"), bearer, Timeout);
    }

    private static async Task<WebReply> SendAsync(HttpMethod method, string url, HttpContent? content, string? bearer, TimeSpan timeout)
    {
        using var limit = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(method, url);
            if (content != null)
                request.Content = content;
            if (bearer != null)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            using var response = await Shared.SendAsync(request, limit.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
            return new WebReply(false, (int)response.StatusCode, body);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            return new WebReply(true, 0, "", TimedOut: true);
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or IOException or UriFormatException)
        {
            return new WebReply(true, 0, "");
        }
    }
}
