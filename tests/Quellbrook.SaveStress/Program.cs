using System.Diagnostics;
using Quellbrook.Engine;
using Quellbrook.Game.Profile;
using static Quellbrook.Game.Catalogue.Goods;

// A child process for the crash tests of saving.
//   SaveStress DIR                 saves ever-changing profiles until killed. Every save writes a self-consistent
//                                  profile: jewel = n, and n copies of the tennis ball, so a reader can tell a torn
//                                  file from a whole one.
//   SaveStress clears DIR N        records stage clears one after another and kills itself (SIGKILL) right after
//                                  the N-th save reaches the disk: the moment between two saves of one clear.
//   SaveStress load DIR            starts the game's profile on DIR and prints "problem|jewels" (the problem that
//                                  made the file untrusted, or "-"); run as another user to meet unreadable files.
if (args.Length >= 2 && args[0] == "load")
{
    var loadHost = new GameHost(new HostOptions { DataDirectory = args[1], Seed = 1 });
    var loaded = GameManager.Create(loadHost);
    Console.WriteLine($"{loadHost.Prefs.LoadProblem ?? "-"}|{loaded.Jewel}");
    return 0;
}
if (args.Length >= 3 && args[0] == "clears")
    return RunClears(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));

var dir = args[0];
var host = new GameHost(new HostOptions { DataDirectory = dir, Seed = 1 });
var gm = GameManager.Create(host);
Console.WriteLine("ready");
Console.Out.Flush();
for (var n = gm.Jewel + 1; ; n++)
{
    gm._jewel = n;
    gm._items.Clear();
    gm.AddItem(GoodsKind.Tennis_ball, n);
    gm.SaveItems();
    gm.SaveJewels();
}

static int RunClears(string dir, int killAt)
{
    var host = new GameHost(new HostOptions { DataDirectory = dir, Seed = 1 });
    var gm = GameManager.Create(host);
    var saves = 0;
    host.Prefs.Saved += () =>
    {
        if (++saves == killAt)
            Process.GetCurrentProcess().Kill();
    };
    Console.WriteLine("ready");
    Console.Out.Flush();
    for (var floor = 1; floor <= 66; floor++)
        for (var stage = 1; stage <= 4; stage++)
            gm.SetStagePoint(0, 1, floor, stage, 1 + (floor + stage) % 3);
    return 0;
}
