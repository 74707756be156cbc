/*
 * Runs OurWorld and BareWorld through the same 3720 frames with the same time step and compares
 * the cost of their Step calls. In each frame a world's monsters are moved first, outside the
 * timed span, and then its step is timed. The first 120 frames warm both worlds up and are not
 * recorded. Stats reduces the ticks to microseconds, and the ratio is our median over the bare
 * one, so a value below 1 means ours was faster.
 */
using System.Diagnostics;
using System.Globalization;
using Quellbrook.Bench.Physics;

// One frame's physics of the battle's worst case, on our service and on a bare Jitter2 world, interleaved frame by
// frame in one run so both see the same machine state.
var json = args.Contains("--json");
const float dt = 1f / 60f;
const int warmupFrames = 120;
const int frames = 60 * 60;

var ours = new OurWorld();
var bare = new BareWorld();
var oursTicks = new long[frames];
long oursBytes = 0;
var bareTicks = new long[frames];
for (var frame = -warmupFrames; frame < frames; frame++)
{
    // Counts on through the warm-up, so the monsters' slide has no jump when recording starts:
    // frame 0 uses f = 120.
    var f = frame + warmupFrames;
    ours.MoveMonsters(f);
    var a0 = GC.GetAllocatedBytesForCurrentThread();
    var t0 = Stopwatch.GetTimestamp();
    ours.Step(dt);
    var t1 = Stopwatch.GetTimestamp();
    if (frame >= 0)
        oursBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
    bare.MoveMonsters(f);
    var t2 = Stopwatch.GetTimestamp();
    bare.Step(dt);
    var t3 = Stopwatch.GetTimestamp();
    if (frame >= 0)
    {
        oursTicks[frame] = t1 - t0;
        bareTicks[frame] = t3 - t2;
    }
}

static double Micro(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

// Needs at least one sample; 3600 of them put the median at index 1800 and p99 at 3564.
static (double Median, double P99, double Mean) Stats(long[] ticks)
{
    var sorted = ticks.Select(Micro).OrderBy(x => x).ToArray();
    return (sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.99)], sorted.Average());
}

var o = Stats(oursTicks);
var b = Stats(bareTicks);
var ratio = o.Median / b.Median;
var inv = CultureInfo.InvariantCulture;
if (json)
{
    Console.WriteLine(string.Create(inv,
        $"{{\"frames\":{frames},\"ours\":{{\"median_us\":{o.Median:F2},\"p99_us\":{o.P99:F2},\"mean_us\":{o.Mean:F2},\"brick_entries\":{ours.Contacts},\"bytes_per_frame\":{oursBytes / frames}}},\"bare_jitter2\":{{\"median_us\":{b.Median:F2},\"p99_us\":{b.P99:F2},\"mean_us\":{b.Mean:F2}}},\"ratio_median\":{ratio:F3}}}"));
}
else
{
    Console.WriteLine(string.Create(inv, $"{frames} frames of 1/60 s (4 balls, 10 kinematic monsters, 40 brick volumes, the closed box)"));
    // The brick entries are counted from construction, so they include the warm-up frames that the
    // times leave out.
    Console.WriteLine(string.Create(inv, $"ours         median {o.Median,8:F1} us  p99 {o.P99,8:F1} us  mean {o.Mean,8:F1} us  brick entries {ours.Contacts}  allocated {oursBytes / frames} B/frame"));
    Console.WriteLine(string.Create(inv, $"bare Jitter2 median {b.Median,8:F1} us  p99 {b.P99,8:F1} us  mean {b.Mean,8:F1} us"));
    Console.WriteLine(string.Create(inv, $"ratio (median) {ratio:F2}"));
}
