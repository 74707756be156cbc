using System.Globalization;
using Quellbrook.Server.Storage;

namespace Quellbrook.Server.Levels;

/// <summary>The operator's commands for shared levels, run by the service's program instead of serving:
/// <c>levels hidden</c> lists the hidden levels, each with the reports that hid it, <c>levels restore ID</c> shows a
/// hidden level again and dismisses its reports. They reach the store directly, so only whoever may read the data
/// folder (owner-only) or the database's credentials can run them: the service offers them to nobody over HTTP.</summary>
public static class LevelCommands
{
    public static bool IsCommand(string[] args) => args.Length > 0 && args[0] == "levels";

    /// <summary>The exit code: 0 done, 1 no such level, 2 a command that is not one.</summary>
    public static async Task<int> RunAsync(string[] args, ServiceOptions options, TextWriter output, TextWriter error)
    {
        var words = args.Skip(1).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        if (words is not (["hidden"] or ["restore", _]))
        {
            await error.WriteLineAsync("usage: levels hidden | levels restore ID");
            return 2;
        }
        await using var store = await ServiceApp.OpenStoreAsync(options);
        await using var levels = LevelStore.For(options, store);
        if (words[0] == "hidden")
        {
            foreach (var hidden in await levels.HiddenAsync())
            {
                var row = hidden.Level;
                await output.WriteLineAsync($"{row.Id}\t{row.Name}\t{row.Author}\t{hidden.Reports.Count} reports");
                foreach (var r in hidden.Reports)
                {
                    var at = DateTimeOffset.FromUnixTimeMilliseconds(r.At).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
                    await output.WriteLineAsync($"\treport by account {r.AccountId} from {r.Address} at {at} UTC{(r.Counts ? "" : " (a new account: not counted)")}");
                }
            }
            return 0;
        }
        if (!await levels.RestoreAsync(words[1]))
        {
            await error.WriteLineAsync($"no level {words[1]}");
            return 1;
        }
        await output.WriteLineAsync($"level {words[1]} is shown again; its reports are dismissed");
        return 0;
    }
}
