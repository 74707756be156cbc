using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Quellbrook.Server;

/// <summary>The service on its own. A named class, so that projects embedding the service keep their own Program.</summary>
internal static class Program
{
    // Standalone: settings from appsettings.json, QUELLBROOK_ environment variables, then the command line
    // (--urls, --data-dir PATH and any setting as --Name value). "levels hidden" and "levels restore ID" are the
    // operator's commands for shared levels: they run and exit instead of serving. "verify" is a verification worker
    // over the same database (see Runs.VerifyCommand).
    static async Task<int> Main(string[] args)
    {
        // A command's own switches are not settings: "--until-idle" would take the next argument as its value.
        var settings = args.Where(a => a != Runs.VerifyCommand.UntilIdle).ToArray();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = settings, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddEnvironmentVariables("QUELLBROOK_");
        builder.Configuration.AddCommandLine(settings, new Dictionary<string, string> { ["--data-dir"] = "DataDir" });
        var options = ServiceConfiguration.Bind(builder.Configuration);
        options.Validate();
        if (Levels.LevelCommands.IsCommand(args))
            return await Levels.LevelCommands.RunAsync(args, options, Console.Out, Console.Error);
        if (Runs.VerifyCommand.IsCommand(args))
        {
            using var logs = LoggerFactory.Create(l => l.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning));
            return await Runs.VerifyCommand.RunAsync(args, options, logs, Console.Out);
        }
        builder.WebHost.UseUrls(options.Urls);

        var store = await ServiceApp.OpenStoreAsync(options);
        ServiceApp.AddServices(builder, options, store);
        var app = builder.Build();
        ServiceApp.MapEndpoints(app);
        await app.StartAsync();
        var address = ServiceApp.ResolveAddress(app, options);
        app.Logger.LogInformation("Quellbrook service on {Address} ({Storage}, data in {DataDir})", address, options.Storage, Path.GetFullPath(options.DataDir));
        await app.WaitForShutdownAsync();
        await app.DisposeAsync();
        await store.DisposeAsync();
        return 0;
    }
}
