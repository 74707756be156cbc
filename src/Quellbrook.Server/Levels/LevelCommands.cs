using Quellbrook.Server.Storage;

namespace Quellbrook.Server.Levels;

/// <summary>The operator's commands for shared levels, run by the service's program instead of serving:
/// <c>levels hidden</c> lists the hidden levels, <c>levels restore ID</c> shows a hidden level again.</summary>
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
            foreach (var row in await levels.HiddenAsync())
                await output.WriteLineAsync($"{row.Id}\t{row.Name}\t{row.Author}");
            return 0;
        }
        if (!await levels.RestoreAsync(words[1]))
        {
            await error.WriteLineAsync($"no level {words[1]}");
            return 1;
        }
        await output.WriteLineAsync($"level {words[1]} is shown again");
        return 0;
    }
}
