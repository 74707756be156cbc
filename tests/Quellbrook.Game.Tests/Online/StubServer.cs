using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quellbrook.Game.Tests.Online;

/// <summary>
/// A loopback HTTP server that answers every request with one fixed status and body: the replies the real
/// service never gives (an error status with an accepted-looking body, a bare "scs:").
/// </summary>
public sealed class StubServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    public StubServer(int status, string body)
    {
        Status = status;
        Body = body;
        var port = FreePort();
        Url = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Url);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public int Status { get; set; }
    public string Body { get; set; }

    /// <summary>How long each answer waits before it is written.</summary>
    public TimeSpan Delay { get; set; }
    public string Url { get; }
    public string GetPath => Url + "quellbrook/get.php";
    public List<string> Queries { get; } = new();

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested || !_listener.IsListening)
            {
                return;
            }
            lock (Queries)
                Queries.Add(ctx.Request.Url?.Query ?? "");
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        try
        {
            await Task.Delay(Delay, _stop.Token);
            var bytes = Encoding.UTF8.GetBytes(Body);
            ctx.Response.StatusCode = Status;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
        }
        catch (HttpListenerException)
        {
            // The client gave up first.
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }
}
