/*
 * Drives the My levels screen, and the start of a game host, against a real temporary folder with
 * paths that hold no level, files in the way of an export and temporary files among the levels.
 * Each test gets its own root: the game's data lies in its data folder, while import sources and
 * export targets lie beside it, so a listing of the levels folder shows just what belongs there.
 * An import ends on another thread, so a test steps the screen through WaitForImport before it
 * reads the outcome; an export is checked without such a wait.
 */
using System.Diagnostics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Screens.Editor;
using Quellbrook.Game.Tests.Screens;

namespace Quellbrook.Game.Tests.Levels;

/// <summary>Files that are no level, or that would hurt to read, given to My levels; exports over a file; what a kill left.</summary>
public sealed class HostileFileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("qb-hostile-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private string Data => Path.Combine(_root, "data");

    private string Levels => Path.Combine(Data, "levels");

    /// <summary>
    /// Callers go on with the returned path, which need not be the one passed in: the zero kind is
    /// expected to be /dev/zero.
    /// </summary>
    private string Make(string kind) => Quellbrook.Tests.HostileFiles.Make(kind, Path.Combine(_root, kind + ".json"));

    private static MyLevelsScene Screen(ScreenDriver d) => d.Host.FindFirst<MyLevelsScene>()!;

    /// <summary>
    /// Where a refusal has {0}, the path from Make is filled in; the zero row names its path
    /// outright, and string.Format ignores the spare argument.
    /// </summary>
    [Theory]
    [InlineData("zero", "/dev/zero is not a file of its own (a device, a pipe or the like), so it holds no level.")]
    [InlineData("link-to-zero", "{0} is not a file of its own (a device, a pipe or the like), so it holds no level.")]
    [InlineData("fifo", "{0} is not a file of its own (a device, a pipe or the like), so it holds no level.")]
    [InlineData("folder", "{0} is not a file of its own (a folder), so it holds no level.")]
    [InlineData("sparse-1g", "{0} is larger than a level file can be (64 KB at most).")]
    [InlineData("missing", "There is no file {0}.")]
    public void An_import_of_what_is_no_level_file_is_refused_with_one_line_while_the_screen_goes_on(string kind, string refusal)
    {
        // One sound level is there beforehand, to show that a refusal adds no file beside it and
        // that the buttons of its row still work.
        Directory.CreateDirectory(Levels);
        File.WriteAllText(Path.Combine(Levels, "mine.json"), LevelSamples.Stage());
        var d = new ScreenDriver(SceneNames.MyLevelsScene, null, null, Data);
        var path = Make(kind);

        d.Press("Canvas/SafeArea/Body/Top/btn_import");
        d.Type(path);
        d.Press("Canvas/importPopup/Popup_bg/Buttons/btn_confirm");
        LevelEditorTests.WaitForImport(d);
        Assert.Equal($"Refused: {string.Format(refusal, path)}", Screen(d).StatusText);
        Assert.Equal(["mine.json"], Directory.GetFiles(Levels).Select(Path.GetFileName));
        // The screen still answers.
        d.Press("Canvas/SafeArea/Body/ListBox/List/Content/level_mine/Buttons/btn_duplicate");
        Assert.Equal("Copied to mine_2.", Screen(d).StatusText);
    }

    [Fact]
    public void A_good_file_imports_under_a_free_name_and_an_export_over_a_file_asks_before_replacing_it()
    {
        var source = Path.Combine(_root, "castle.json");
        File.WriteAllText(source, LevelSamples.Stage(name: "Castle"));
        var d = new ScreenDriver(SceneNames.MyLevelsScene, null, null, Data);
        Screen(d).Import(source);
        LevelEditorTests.WaitForImport(d);
        Assert.Equal("Imported as castle.", Screen(d).StatusText);

        var target = Path.Combine(_root, "out.json");
        // Text that is no level, so a replacement made before the answer would show at once.
        File.WriteAllText(target, "my notes");
        Screen(d).Export("castle", target);
        Assert.Equal("Replace the file?", d.Find("Canvas/replacePopup/Popup_bg/Text_title").GetComponent<Text>()!.text);
        d.Press("Canvas/replacePopup/Popup_bg/Buttons/btn_cancel");
        Assert.Equal("my notes", File.ReadAllText(target));
        Screen(d).Export("castle", target);
        d.Press("Canvas/replacePopup/Popup_bg/Buttons/btn_confirm");
        // Compared with the stored copy in the levels folder, not with the source the import read.
        Assert.Equal(File.ReadAllText(Path.Combine(Levels, "castle.json")), File.ReadAllText(target));
        Assert.Equal($"Exported to {target}.", Screen(d).StatusText);

        // A path that is free is written at once; a pipe of that name is never written into.
        var fresh = Path.Combine(_root, "fresh.json");
        Screen(d).Export("castle", fresh);
        Assert.Null(d.Host.Find("Canvas/replacePopup"));
        Assert.True(File.Exists(fresh));
        var pipe = Make("fifo");
        Screen(d).Export("castle", pipe);
        Assert.Equal($"Refused: {pipe} is a folder or a device, not a file a level can be written to.", Screen(d).StatusText);
    }

    [Fact]
    public void At_start_the_temporary_files_of_saves_cut_short_go_and_a_write_of_a_running_process_stays()
    {
        Directory.CreateDirectory(Levels);
        // The three temporary files differ in process number and age: killed names a process that
        // is not running, old names this one but is two hours old, writing names this one and is
        // fresh. Only the last may stay.
        var gone = NoSuchProcess();
        var killed = Path.Combine(Levels, $".castle.json.{gone}.{Guid.NewGuid():N}.tmp");
        var old = Path.Combine(Levels, $".keep.json.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        var writing = Path.Combine(Levels, $".busy.json.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        foreach (var f in new[] { killed, old, writing })
            File.WriteAllBytes(f, new byte[4096]);
        // Has to follow the write, which sets the time to now.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-2));
        File.WriteAllText(Path.Combine(Levels, "castle.json"), LevelSamples.Stage());

        var host = new GameHost(new HostOptions { DataDirectory = Data });
        GameSetup.RegisterScenes(host);
        // In ordinal order the dot of .busy.json comes before the c of castle.json, so the
        // expected order does not hang on the file system.
        Assert.Equal([writing, Path.Combine(Levels, "castle.json")], Directory.GetFiles(Levels).Order(StringComparer.Ordinal));
        Assert.Equal(2, host.Log.Lines.Count(l => l.Text.Contains("left by a write that did not finish")));
    }

    /// <summary>A process number no process has now.</summary>
    internal static int NoSuchProcess()
    {
        // Counts down from 4,000,000 to the first number without a folder in /proc.
        for (var pid = 4_000_000; ; pid--)
            if (!Directory.Exists($"/proc/{pid}"))
                return pid;
    }
}
