/*
 * Runs one named generator group, or each of them for "all", and prints its file count, size and
 * time. The first argument picks the group and --out replaces the assets folder; the repository
 * root is looked up from the working directory either way.
 */
using System.Diagnostics;
using Quellbrook.ContentGen;
using Quellbrook.ContentGen.Art;
using Quellbrook.ContentGen.Audio;
using Quellbrook.ContentGen.Contact;
using Quellbrook.ContentGen.Desktop;
using Quellbrook.ContentGen.Levels;

var groups = new Dictionary<string, Action<Output, string>>
{
    ["art"] = (o, _) => ArtWriter.WriteAll(o),
    ["sound"] = (o, _) => SoundWriter.WriteAll(o),
    ["music"] = (o, _) => MusicWriter.WriteAll(o),
    ["levels"] = (o, _) => LevelWriter.WriteAll(o),
    ["icon"] = (o, _) => AppIcon.WriteAll(o),
    ["contact"] = (o, repo) => ContactSheets.WriteAll(o.Root, Path.Combine(repo, "docs", "contact")),
};

// Checked before anything is written, so a mistyped group ends with the usage line and exit code
// 2.
if (args.Length == 0 || (args[0] != "all" && !groups.ContainsKey(args[0])))
{
    Console.Error.WriteLine("usage: Quellbrook.ContentGen all|" + string.Join('|', groups.Keys) + " [--out ASSETS_DIR]");
    return 2;
}

var repo = Output.FindRepositoryRoot(Directory.GetCurrentDirectory());
var outIndex = Array.IndexOf(args, "--out");
var root = outIndex >= 0 && outIndex + 1 < args.Length ? args[outIndex + 1] : Path.Combine(repo, "assets");
var selected = args[0] == "all" ? groups.Keys.ToArray() : [args[0]];
foreach (var name in selected)
{
    // A new Output per group keeps the printed counts from adding up across groups.
    var output = new Output(root);
    var watch = Stopwatch.StartNew();
    groups[name](output, repo);
    Console.WriteLine($"{name}: {output.FilesWritten} files, {output.BytesWritten / 1024} KiB, {watch.ElapsedMilliseconds} ms");
}

return 0;
