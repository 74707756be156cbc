using System.Diagnostics;
using Quellbrook.Contracts.Replays;
using Quellbrook.Engine;
using Quellbrook.Game;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Replays;

// Replays of five-minute unlimited challenges played by the autoplayer (its presses reach the game as a player's do): their
// size per minute of play, and the processor time a re-simulation takes per minute. Usage: [runs] [seed]
var runs = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 4;
var seed = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
var folder = Directory.CreateTempSubdirectory("qb-bench-replay-").FullName;
try
{
    double minutes = 0, bytes = 0, rawBytes = 0, cpu = 0, inputs = 0, longest = 0;
    var mismatches = 0;
    for (var r = 0; r < runs; r++)
    {
        var doc = Play(seed + r, folder);
        var packed = doc.Format().Length;
        var process = Process.GetCurrentProcess();
        var before = process.TotalProcessorTime;
        var outcome = ReplayCheck.Run(doc);
        process.Refresh();
        var took = (process.TotalProcessorTime - before).TotalSeconds;
        if (outcome != doc.Outcome)
            mismatches++;
        minutes += doc.Minutes;
        longest = Math.Max(longest, doc.Minutes);
        bytes += packed;
        rawBytes += doc.FormatJson().Length;
        inputs += doc.Inputs.Count;
        // The first run also pays for compiling the game's code: it is left out of the rate.
        if (r > 0 || runs == 1)
            cpu += took;
        Console.WriteLine($"run {r + 1}: seed {seed + r}, {doc.Minutes:0.00} min, {doc.Inputs.Count} inputs, {packed} bytes packed, {doc.FormatJson().Length} plain, check {took:0.000} CPU-s, {(outcome == doc.Outcome ? "same outcome" : "MISMATCH " + outcome.ToJson())} {doc.Outcome.ToJson()}");
    }
    var timedMinutes = runs == 1 ? minutes : minutes - FirstMinutes;
    Console.WriteLine($"replay size: {bytes / 1024 / minutes:0.0} KB per minute of play packed ({rawBytes / 1024 / minutes:0.0} KB plain), {inputs / minutes:0} inputs per minute, over {minutes:0.0} minutes");
    Console.WriteLine($"re-simulation: {cpu / timedMinutes:0.000} CPU-s per minute of play ({cpu / timedMinutes * 5:0.00} CPU-s for 5 minutes), over {timedMinutes:0.0} minutes; {mismatches} mismatches");
    return mismatches == 0 ? 0 : 1;
}
finally
{
    Directory.Delete(folder, recursive: true);
}

static ReplayDocument Play(int seed, string folder)
{
    var host = new GameHost(new HostOptions { Seed = seed });
    GameSetup.RegisterScenes(host);
    var recorder = ReplayRecorder.Install(host, new ReplayLibrary(folder), "bench");
    GameSetup.Autoplay = true;
    GameSetup.OpenFirstScene(host, SceneNames.GameScene, new Dictionary<string, string> { ["mode"] = "chal_unlimited" });
    // Five minutes of the challenge, then the game is closed: the run is kept as left at that step.
    host.RunUntil(() => recorder.LastKept != null, FiveMinutes);
    host.Shutdown();
    host.Log.Close();
    var doc = ReplayDocument.Load(recorder.LastKept!);
    if (FirstMinutes == 0)
        FirstMinutes = doc.Minutes;
    return doc;
}

internal static partial class Program
{
    public static double FirstMinutes;
    public const int FiveMinutes = 5 * 60 * 60;
}
