using Quellbrook.Engine;
using Quellbrook.Game.Profile;
using static Quellbrook.Game.Catalogue.Goods;

// Saves ever-changing profiles into the given data folder until killed. Every save writes a self-consistent
// profile: jewel = n, and n copies of the tennis ball, so a reader can tell a torn file from a whole one.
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
