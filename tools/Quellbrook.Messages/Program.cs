/*
 * Scans the sources for the interface's texts, then either writes them as the template or holds
 * each .po file in the assets folder against them. Problems go to standard error and results to
 * standard output. The exit code is 0 when nothing was found, 1 when something was, and 2 for a
 * wrong command.
 */
using Quellbrook.Engine;
using Quellbrook.Messages;

// pot: writes the template from the sources; check: every catalogue against it (exit 1 when one falls short).
if (args.Length == 0 || args[0] is not ("pot" or "check"))
{
    Console.Error.WriteLine("usage: Quellbrook.Messages pot|check");
    return 2;
}
var root = FindRoot(Directory.GetCurrentDirectory());
var folder = Path.Combine(root, "assets", Translations.Folder);
var (messages, problems) = Template.Scan(root);
foreach (var p in problems)
    Console.Error.WriteLine($"source: {p}");
if (args[0] == "pot")
{
    Directory.CreateDirectory(folder);
    // Written even when the scan found problems; the exit code then tells of them.
    File.WriteAllText(Path.Combine(folder, Template.FileName), Template.Write(messages));
    Console.WriteLine($"{Template.FileName}: {messages.Count} messages");
    return problems.Count == 0 ? 0 : 1;
}
var failed = problems.Count > 0;
foreach (var file in Directory.GetFiles(folder, "*.po").Order(StringComparer.Ordinal))
{
    var language = Path.GetFileNameWithoutExtension(file);
    var found = CatalogueCheck.Problems(messages, PoCatalog.Parse(File.ReadAllText(file)), language);
    foreach (var p in found)
        Console.Error.WriteLine($"{language}.po: {p}");
    Console.WriteLine($"{language}.po: {(found.Count == 0 ? "complete" : $"{found.Count} problems")}");
    failed |= found.Count > 0;
}
return failed ? 1 : 0;

static string FindRoot(string start)
{
    // Climbs from the start folder to the drive's root; both marks must lie in the same folder.
    for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Quellbrook.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "assets")))
            return dir.FullName;
    throw new DirectoryNotFoundException("no repository root (Quellbrook.slnx and assets/) above " + start);
}
