using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Quellbrook.Bench.Service;

/// <summary>The yardstick: a minimal ASP.NET Core endpoint returning a constant, built like the standalone service
/// (slim builder, Kestrel, framework logs at warnings), run as a process of its own.</summary>
static class BareServer
{
    public static async Task<int> RunAsync(string url)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(url);
        var app = builder.Build();
        var reply = "scs:"u8.ToArray();
        app.MapGet("/bare", new RequestDelegate(ctx =>
        {
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            ctx.Response.ContentLength = reply.Length;
            return ctx.Response.Body.WriteAsync(reply).AsTask();
        }));
        await app.StartAsync();
        Console.WriteLine("listening");
        await app.WaitForShutdownAsync();
        return 0;
    }
}
