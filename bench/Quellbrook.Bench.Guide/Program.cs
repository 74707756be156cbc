/*
 * Boots a headless GameHost, loads a battle built in memory, clicks once to get a ball into play
 * and then times guide.Refresh() by itself. A frame places ball and pointer, steps the host,
 * places the ball again and refreshes the guide. The collected ticks and allocated bytes are
 * reduced to median, p99, max and mean and printed as text or JSON. The exit code is 0 only when
 * p99 stays within 300 us, so a script can use the run as a check.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Field;

// What the swing guide costs a frame: the real battle headless, a full wall of bricks and six monsters, a ball coming
// back within reach and the pointer on a new point every frame, so every frame flies a new path.
var json = args.Contains("--json");
const int warmupFrames = 300;
const int frames = 60 * 60;

var host = new GameHost(new HostOptions { Seed = 1 });
GameSetup.RegisterScenes(host);
var targets = new List<Target.TargetInfo>();
foreach (var (x, y) in new[] { (0, 4), (2, 3), (4, 4), (6, 3), (1, 1), (5, 1) })
    targets.Add(new Target.TargetInfo { targetKind = (Target.TargetKind)1001, x = x, y = y, hp = 100000, type = 'n', spawnAtStart = true });
var battle = new LevelManager.Battle { bricks = new string('3', 40), targetsInfo = targets };
LevelManager.currentDungeon = 1;
LevelManager.currentFloor = 1;
LevelManager.currentStage = 1;
for (var i = 0; i < 3; i++)
    LevelManager.currentBattle[i] = battle;
Scenes.Load(GameScene.SceneName, new Dictionary<string, string> { ["dungeon"] = "1", ["floor"] = "1", ["stage"] = "1" });
host.Step();
if (!host.RunUntil(() => GameScene.isPlaying, 600))
    throw new InvalidOperationException("the battle never started");
host.RunSeconds(1);
var scene = GameScene.Instance!;
var camera = host.MainCamera!;
Vector2 Screen(Vector3 world)
{
    var p = camera.WorldToScreenPoint(world);
    return new Vector2(p.X, p.Y);
}
host.Input.Click(Screen(new Vector3(0, 50, 0)));
host.Step();
// Single throws unless exactly one marble exists, so the click above and the step that handles it
// must come first.
var ball = scene.marbles.Single();
var guide = host.FindFirst<SwingGuide>()!;
scene.AddSmashes(1000 - scene.smashesRemain, true);

var ticks = new long[frames];
long bytes = 0;
var shown = 0;
for (var frame = -warmupFrames; frame < frames; frame++)
{
    // Counts from 0 (frame -300 gives 0), which keeps the remainders below from going negative. At
    // f = 1 the ball is at x = -60 + 120 * 7 / 96 = -51.25 and the pointer 5 units from it; that
    // radius runs from 4 to 26.
    var f = frame + warmupFrames;
    // The ball sweeps across the reach zone; the pointer circles it within reach.
    var at = new Vector3(-60 + 120 * ((f * 7) % 97) / 96f, 15 + 70 * ((f * 3) % 89) / 88f, -150);
    ball.GameObject.Position = at;
    ball.rb!.velocity = new Vector3(0, 0, -150);
    var angle = f * 0.37f;
    var r = 4 + (f % 23);
    host.Input.Move(Screen(at + new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0)));
    host.Step();
    // The step may have moved the ball, so it is put back to have Refresh measured from the chosen
    // position and velocity.
    ball.GameObject.Position = at;
    ball.rb!.velocity = new Vector3(0, 0, -150);
    var a0 = GC.GetAllocatedBytesForCurrentThread();
    var t0 = Stopwatch.GetTimestamp();
    guide.Refresh();
    var t1 = Stopwatch.GetTimestamp();
    // Warm-up frames leave here: their negative number is no index into ticks, and their bytes
    // must stay out of the sum.
    if (frame < 0)
        continue;
    bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
    ticks[frame] = t1 - t0;
    if (guide.Shown is SwingGuide.State.Hit)
        shown++;
}

static double Micro(long t) => t * 1e6 / Stopwatch.Frequency;
var sorted = ticks.Select(Micro).OrderBy(x => x).ToArray();
// With 3600 sorted samples the median is index 1800 and p99 index 3564, which leaves 35 slower
// frames above it.
var (median, p99, max, mean) = (sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.99)], sorted[^1], sorted.Average());
var inv = CultureInfo.InvariantCulture;
if (json)
{
    Console.WriteLine(string.Create(inv,
        $"{{\"frames\":{frames},\"paths_drawn\":{shown},\"median_us\":{median:F2},\"p99_us\":{p99:F2},\"max_us\":{max:F2},\"mean_us\":{mean:F2},\"bytes_per_frame\":{bytes / frames},\"budget_us\":300}}"));
}
else
{
    Console.WriteLine(string.Create(inv, $"{frames} frames: swing guide over a full wall and six monsters, a new pointer point every frame ({shown} paths drawn)"));
    Console.WriteLine(string.Create(inv, $"median {median:F1} us  p99 {p99:F1} us  max {max:F1} us  mean {mean:F1} us  allocated {bytes / frames} B/frame  (budget 300 us)"));
}
return p99 <= 300 ? 0 : 1;
