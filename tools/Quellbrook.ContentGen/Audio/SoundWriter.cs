/*
 * Synthesizes the game's short effect sounds and the torch crackle, and writes them as WAV clips.
 * Clips yields pairs of name and samples, built from a few shared helpers: Sweep for gliding
 * tones, NoiseBurst for filtered noise and Notes for short runs of a Synth voice. Sweep and
 * NoiseBurst can mix into an existing buffer and hand it back, which lets calls nest so that one
 * array passes through several layers. WriteAll levels each result with Wav.Finish before
 * encoding, so gains inside a clip set just the balance between its layers.
 */
using Quellbrook.Game.Catalogue;
using static Quellbrook.ContentGen.Audio.Synth;

namespace Quellbrook.ContentGen.Audio;

/// <summary>The battle's effect clips, the ball bounces and the torch, each a few lines of synthesis.</summary>
internal static class SoundWriter
{
    public static void WriteAll(Output output)
    {
        foreach (var (name, clip) in Clips())
        {
            output.Write(AssetPaths.Sound(name), "wav", Wav.Encode(Wav.Finish(clip)));
        }

        // The torch gets a lower peak and much longer fades than the effects, so it sits quietly
        // and swells in and out.
        output.Write(AssetPaths.Torch, "wav", Wav.Encode(Wav.Finish(Torch(), 0.6f, 0.08f, 0.15f)));
    }

    private static float[] Buffer(double seconds) => new float[(int)(seconds * Rate)];

    /// <summary>A tone whose pitch glides from f0 to f1 (exponentially) under an exponential decay.</summary>
    private static float[] Sweep(double seconds, double f0, double f1, double decay, Func<double, double> wave, float[]? into = null, double gain = 1)
    {
        // With a target buffer the tone is added to what is there; otherwise a new buffer of the
        // given length is made. The loop stops at whichever of the two ends first.
        var s = into ?? Buffer(seconds);
        double phase = 0;
        for (var i = 0; i < s.Length && i < seconds * Rate; i++)
        {
            var t = (double)i / Rate;
            // The glide is even in pitch, not in hertz: from 220 to 880 it passes 440 at half
            // time. Both frequencies must be above zero for the ratio to work.
            var f = f0 * Math.Pow(f1 / f0, t / seconds);
            // Phase is summed in cycles, sample by sample. Computing it as f * t would bend the
            // pitch wrongly while f is changing.
            phase += f / Rate;
            s[i] += (float)(wave(phase) * Math.Exp(-t * decay) * gain * Math.Min(1, t / 0.002));
        }

        return s;
    }

    /// <summary>
    /// Builds the noise separately so that the filter does not touch the layer already in the
    /// target. The gain applies when mixing into a target; without one the noise is returned
    /// unscaled.
    /// </summary>
    private static float[] NoiseBurst(double seconds, double decay, double cutoff, int seed, float[]? into = null, double gain = 1, double attack = 0.001)
    {
        var n = Buffer(seconds);
        for (var i = 0; i < n.Length; i++)
        {
            var t = (double)i / Rate;
            n[i] = (float)(NoiseAt(i, seed) * Math.Exp(-t * decay) * Math.Min(1, t / attack));
        }

        // Running the one-pole filter twice makes the roll-off steeper than a single pass.
        LowPass(n, cutoff);
        LowPass(n, cutoff);
        if (into == null)
        {
            return n;
        }

        for (var i = 0; i < n.Length && i < into.Length; i++)
        {
            into[i] += (float)(n[i] * gain);
        }

        return into;
    }

    /// <summary>
    /// The notes start step seconds apart, and a step of 0 would sound them together. The tail is
    /// as long as the clip, so a voice may ring until Add stops at the end of the buffer.
    /// </summary>
    private static float[] Notes(double seconds, Voice voice, double step, double len, params int[] midi)
    {
        var s = Buffer(seconds);
        for (var i = 0; i < midi.Length; i++)
        {
            Add(s, i * step, len, Midi(midi[i]), voice, 1, tail: seconds);
        }

        return s;
    }

    private static IEnumerable<(string, float[])> Clips()
    {
        // In nested calls like this one the inner Sweep is rendered first, and NoiseBurst adds its
        // noise to that same array. The noise seeds differ from clip to clip, so the bursts do not
        // share a pattern.
        yield return ("bump", NoiseBurst(0.12, 60, 3000, 1, Sweep(0.12, 190, 90, 30, Sine), 0.5));
        yield return ("sliding", NoiseBurst(0.45, 4, 1800, 2, Sweep(0.45, 300, 180, 6, p => Sine(p) * 0.2), 1.0, 0.12));
        yield return ("bump_heavy", NoiseBurst(0.3, 25, 900, 3, Sweep(0.3, 120, 42, 10, Sine), 0.6));
        yield return ("hit_marble", Notes(0.3, Bell, 0, 0.01, 98));
        yield return ("hit_steel", Clank());
        yield return ("hit_monster", NoiseBurst(0.22, 22, 1200, 4, Sweep(0.22, 320, 110, 14, p => Square(p, 3)), 0.8));
        yield return ("hit_item", Notes(0.45, Arp, 0.07, 0.05, 88, 95, 100));
        yield return ("boink", Boink());
        // The loudness swings between 0.2 and 1 once in 12 cycles of the tone, so the flutter
        // quickens with the pitch, from about 18 to 73 times a second.
        yield return ("enlarge", Sweep(0.55, 220, 880, 1.5, p => Square(p, 4) * (0.6 + 0.4 * Sine(p / 12))));
        yield return ("shrink", Sweep(0.55, 880, 220, 1.5, p => Square(p, 4) * (0.6 + 0.4 * Sine(p / 12))));
        yield return ("out", Sweep(0.6, 420, 95, 2.5, p => Saw(p, 5)));
        yield return ("embarrassed", WahWah());
        yield return ("explode", NoiseBurst(1.0, 4.5, 700, 5, Sweep(1.0, 90, 30, 4, Sine), 1.2, 0.004));
        yield return ("fire", NoiseBurst(0.28, 14, 2500, 6, Sweep(0.28, 600, 200, 18, Sine), 0.7, 0.02));
        yield return ("clear", Fanfare());
        yield return ("bounce_tennis", NoiseBurst(0.1, 80, 4000, 7, Sweep(0.1, 560, 480, 45, Sine), 0.5));
        yield return ("bounce_golf", NoiseBurst(0.06, 140, 8000, 8, Sweep(0.06, 1500, 1300, 90, Sine), 0.6));
        yield return ("bounce_baseball", NoiseBurst(0.12, 70, 3000, 9, Sweep(0.12, 760, 700, 40, p => Sine(p) + 0.4 * Sine(p * 2.3)), 0.4));
        yield return ("bounce_basketball", Sweep(0.25, 170, 140, 14, p => Sine(p) + 0.3 * Sine(p * 2.02)));
        yield return ("bounce_soccer", NoiseBurst(0.16, 45, 1500, 10, Sweep(0.16, 260, 180, 25, Sine), 0.6));
    }

    private static float[] Clank()
    {
        var s = Buffer(0.5);
        // The columns are frequency, decay and gain. Higher partials start quieter and die sooner,
        // so the ring mellows as it fades.
        foreach (var (f, d, g) in new[] { (880.0, 7.0, 1.0), (1397.0, 9.0, 0.6), (2093.0, 12.0, 0.4), (3150.0, 16.0, 0.25) })
        {
            Sweep(0.5, f, f * 0.99, d, Sine, s, g);
        }

        return NoiseBurst(0.5, 80, 6000, 12, s, 0.4);
    }

    private static float[] Boink()
    {
        var s = Buffer(0.4);
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / Rate;
            // The pitch climbs in a straight line from 300 to 700 Hz, with a 14 Hz wobble of up to
            // 90 Hz that dies away on top.
            var f = 300 + 400 * t / 0.4 + 90 * Math.Sin(Math.PI * 2 * 14 * t) * Math.Exp(-t * 4);
            phase += f / Rate;
            s[i] = (float)(Sine(phase) * Math.Exp(-t * 6) * Math.Min(1, t / 0.003));
        }

        return s;
    }

    private static float[] WahWah()
    {
        var s = Buffer(1.5);
        int[] notes = [62, 61, 60, 59];
        for (var n = 0; n < notes.Length; n++)
        {
            var len = n == 3 ? 0.7 : 0.25;
            // The voice captures n, which is still the current note because Add calls it before
            // the loop moves on. The last note alone is longer and has a 6 Hz vibrato. The sine
            // factor swells each note from 0.55 to 1 at its middle and back. Starting at 0.84 s,
            // the last one would run to 1.54 s, and Add cuts it at the 1.5 s end.
            Add(s, n * 0.28, len, Midi(notes[n]), (t, f, l) =>
                Saw(f * t + (n == 3 ? 0.02 * Math.Sin(Math.PI * 2 * 6 * t) : 0), 7) * Env(t, l, 0.02, 0.08)
                * (0.55 + 0.45 * Math.Sin(Math.PI * Math.Min(1, t / l))), 1, 0.4);
        }

        LowPass(s, 1800);
        return s;
    }

    private static float[] Fanfare()
    {
        var s = Notes(1.4, Lead, 0.11, 0.1, 72, 76, 79);
        // 0.33 s is the fourth beat of the 0.11 s run, so the held top note lands in time.
        Add(s, 0.33, 0.7, Midi(84), Lead, 1.2, 0.5);
        Add(s, 0.33, 0.7, Midi(76), Pad, 0.8, 0.5);
        return s;
    }

    private static float[] Torch()
    {
        var s = NoiseBurst(1.4, 0.6, 700, 14, null, 1, 0.3);
        var rng = Rng.For(5, 2);
        // Adds 18 crackles at seeded random times over the soft noise bed. Each spans 200 samples,
        // about 9 ms, and fades with a constant of 30 samples. Skipping the low-pass keeps them
        // brighter than the bed.
        for (var k = 0; k < 18; k++)
        {
            var at = (int)(rng.Range(0.05f, 1.3f) * Rate);
            var amp = rng.Range(0.3f, 1f);
            for (var i = 0; i < 200 && at + i < s.Length; i++)
            {
                s[at + i] += (float)(NoiseAt(at + i, 15) * amp * Math.Exp(-i / 30.0));
            }
        }

        return s;
    }
}
