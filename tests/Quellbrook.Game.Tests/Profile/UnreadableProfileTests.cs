/*
 * Checks how the game starts when its stored profile exists but cannot be opened for reading. The
 * test writes a profile, takes away its permission bits, then has a child process load that folder
 * and print a result line. The parent reads that line and looks at the folder afterwards: the
 * unreadable file must lie there under a ".corrupt-" name, with a new profile in its place.
 */
using System.Diagnostics;
using Quellbrook.Engine;

namespace Quellbrook.Game.Tests.Profile;

public sealed class UnreadableProfileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-unreadable-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task A_profile_the_player_may_not_read_is_kept_aside_and_the_game_starts_fresh()
    {
        // Unix permission bits do not exist on Windows, and File.SetUnixFileMode throws there.
        if (OperatingSystem.IsWindows())
            return;
        var prefs = Path.Combine(_dir, PreferenceStore.FileName);
        File.WriteAllText(prefs, """{"version":1,"ints":{"jewel":5},"strings":{}}""");
        File.SetUnixFileMode(prefs, UnixFileMode.None);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Root reads every file: the game then runs as an ordinary user who owns the folder but not the file.
        if (Environment.UserName == "root")
        {
            // The temp folder is created for its owner alone; user 65534 needs write access to the
            // folder itself to rename the profile and create a new one.
            File.SetUnixFileMode(_dir, (UnixFileMode)0b111_111_111);
            info = new ProcessStartInfo("setpriv") { RedirectStandardOutput = true, RedirectStandardError = true };
            // HOME points at the folder because the changed user needs a home it can write to. The
            // list ends with "dotnet", so the arguments added below follow the same command in
            // both cases.
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "env", $"HOME={_dir}", $"DOTNET_CLI_HOME={_dir}", "dotnet" })
                info.ArgumentList.Add(a);
        }
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quellbrook.SaveStress.dll"));
        info.ArgumentList.Add("load");
        info.ArgumentList.Add(_dir);
        using var child = Process.Start(info)!;
        using var end = new EndsChild(child);
        // Both pipes are drained while the child runs; a child blocked on a full pipe would never
        // exit and the wait below would time out.
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        Assert.True(child.WaitForExit(60_000));
        var stdout = await output;
        var stderr = await errors;
        Assert.True(child.ExitCode == 0, stderr);
        // The child prints the problem and the jewel count with a bar between them. A count of 0,
        // not the 5 written above, shows that nothing was taken from the unreadable file.
        var (problem, jewels) = (stdout.Trim().Split('|')[0], stdout.Trim().Split('|')[1]);
        Assert.NotEqual("-", problem);
        Assert.Equal("0", jewels);
        var aside = Assert.Single(Directory.GetFiles(_dir, PreferenceStore.FileName + ".corrupt-*"));
        // The mask drops the owner's three bits, so only group and others are compared: moving the
        // file aside must not open it to them.
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(aside) & (UnixFileMode)0b000_111_111);
        // The fresh profile was written in its place.
        Assert.True(File.Exists(prefs));
    }
}
