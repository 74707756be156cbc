/*
 * Provides the sound sources and buffer tools that the music and effects are made of. A Voice is a
 * plain function of time, frequency and length; Add samples it at Rate and sums the result into a
 * float buffer, so overlapping notes mix. Oscillators such as Sine and Saw take phase in cycles,
 * and most tonal voices shape them with Env. LowPass and Echo then work in place on a whole
 * buffer. Randomness comes from NoiseAt, which keeps no state, so a render can be repeated
 * exactly.
 */
namespace Quellbrook.ContentGen.Audio;

/// <summary>A small additive synth: voices are functions of time since the note began, mixed into a buffer.</summary>
internal static class Synth
{
    public const int Rate = Wav.SampleRate;
    private const double Tau = Math.PI * 2;

    /// <summary>
    /// Note 69 is 440 Hz and 12 notes double the frequency, so 81 gives 880 Hz.
    /// </summary>
    public static double Midi(double note) => 440 * Math.Pow(2, (note - 69) / 12);

    /// <summary>
    /// Time and length are in seconds, frequency in hertz. Add keeps calling a voice for its tail
    /// after length has passed, so a voice has to fade itself out by then or it is cut off.
    /// </summary>
    public delegate double Voice(double t, double freq, double length);

    /// <summary>Adds one note; the voice decides its own release beyond <paramref name="length"/>.</summary>
    public static void Add(float[] buffer, double start, double length, double freq, Voice voice, double gain, double tail = 0.6, bool wrap = false)
    {
        var s0 = (int)(start * Rate);
        var n = (int)((length + tail) * Rate);
        for (var i = 0; i < n; i++)
        {
            var at = s0 + i;
            if (at >= buffer.Length)
            {
                if (!wrap)
                {
                    break;
                }

                // A sample past the end lands at the start: in a buffer of 1000, position 1003
                // becomes 3. The modulo also handles notes that go round more than once.
                at %= buffer.Length;
            }

            buffer[at] += (float)(voice((double)i / Rate, freq, length) * gain);
        }
    }

    /// <summary>Attack, then hold to the note's length, then an exponential release.</summary>
    public static double Env(double t, double length, double attack, double release)
    {
        if (t < attack)
        {
            return t / attack;
        }

        // Release is a time constant: that many seconds after the note's length the level is at
        // about 37 percent. The lower bound prevents a division by zero.
        return t < length ? 1 : Math.Exp(-(t - length) / Math.Max(1e-4, release));
    }

    public static double Sine(double phase) => Math.Sin(Tau * phase);

    /// <summary>Odd harmonics: a soft square.</summary>
    public static double Square(double phase, int harmonics = 5)
    {
        double s = 0;
        // Stepping by two picks the odd harmonics, so harmonics counts the sines summed: 4 gives k
        // = 1, 3, 5, 7.
        for (var k = 1; k <= harmonics * 2; k += 2)
        {
            s += Math.Sin(Tau * phase * k) / k;
        }

        return s * 0.9;
    }

    public static double Saw(double phase, int harmonics = 8)
    {
        double s = 0;
        for (var k = 1; k <= harmonics; k++)
        {
            s += Math.Sin(Tau * phase * k) / k;
        }

        return s * 0.6;
    }

    public static readonly Voice Pluck = (t, f, len) =>
    {
        double s = 0;
        for (var k = 1; k <= 6; k++)
        {
            s += Math.Sin(Tau * f * k * t) / k * Math.Exp(-t * (3 + 2.5 * k));
        }

        return s * Math.Min(1, t / 0.004) * (t < len + 0.3 ? 1 : Math.Exp(-(t - len - 0.3) * 20));
    };

    /// <summary>
    /// Two copies detuned by 0.4 percent either way drift against the centre tone and give a slow
    /// shimmer, near 1.8 beats a second at 440 Hz. Their phase offsets keep the three from starting
    /// aligned.
    /// </summary>
    public static readonly Voice Pad = (t, f, len) =>
        (Sine(f * t) + 0.6 * Sine(f * 1.004 * t + 0.3) + 0.6 * Sine(f * 0.996 * t + 0.6) + 0.25 * Sine(2 * f * t))
        * 0.35 * Env(t, len, 0.25, 0.5);

    /// <summary>
    /// The release begins at 90 percent of the length, which separates repeated notes. The vibrato
    /// is added to the phase, so its depth is in cycles.
    /// </summary>
    public static readonly Voice Lead = (t, f, len) =>
        Square(f * t + 0.003 * Math.Sin(Tau * 5.5 * t), 4) * Env(t, len * 0.9, 0.01, 0.12) * (0.8 + 0.2 * Math.Exp(-t * 6));

    public static readonly Voice Flute = (t, f, len) =>
        (Sine(f * t + 0.004 * Math.Sin(Tau * 5 * t)) + 0.2 * Sine(2 * f * t)) * Env(t, len * 0.95, 0.05, 0.15);

    public static readonly Voice Bass = (t, f, len) =>
        (Sine(f * t) + 0.45 * Saw(f * t, 4)) * Env(t, len * 0.9, 0.005, 0.06) * (0.7 + 0.3 * Math.Exp(-t * 8));

    /// <summary>
    /// Length is ignored: the bell decays by itself. The partials at 2.76 and 5.4 times the pitch
    /// are not whole multiples, which makes the sound metallic, and they fade faster than the
    /// fundamental.
    /// </summary>
    public static readonly Voice Bell = (t, f, len) =>
        (Sine(f * t) * Math.Exp(-t * 2.2) + 0.5 * Sine(2.76 * f * t) * Math.Exp(-t * 4) + 0.25 * Sine(5.4 * f * t) * Math.Exp(-t * 7))
        * Math.Min(1, t / 0.003);

    public static readonly Voice Arp = (t, f, len) => Square(f * t, 3) * Math.Exp(-t * 9) * Math.Min(1, t / 0.003);

    public static readonly Voice Organ = (t, f, len) =>
        (Sine(f * t) + 0.5 * Sine(2 * f * t) + 0.3 * Sine(3 * f * t) + 0.2 * Sine(4 * f * t)) * 0.5 * Env(t, len * 0.85, 0.01, 0.08);

    /// <summary>Deterministic white noise indexed by sample and seed.</summary>
    public static double NoiseAt(long i, int seed)
    {
        // Overflow must wrap here, both in the multiplications and in the cast of a negative
        // index, which Hat passes as i - 1 at its first sample.
        unchecked
        {
            var x = ((ulong)i * 0x9E3779B97F4A7C15UL) ^ ((ulong)(uint)seed * 0xBF58476D1CE4E5B9UL);
            x ^= x >> 31;
            x *= 0x94D049BB133111EBUL;
            x ^= x >> 29;
            // The top 53 bits fit a double exactly and are scaled to the range from -1 up to, but
            // not including, 1.
            return (x >> 11) * (2.0 / (1UL << 53)) - 1;
        }
    }

    public static readonly Voice Kick = (t, f, len) =>
    {
        // This is the integral of a pitch that falls from 155 Hz to 45 Hz, 45 + 110 * exp(-18t),
        // so the drop has no phase jumps.
        var phase = 45 * t + (110 / 18.0) * (1 - Math.Exp(-t * 18));
        return Sine(phase) * Math.Exp(-t * 9) * Math.Min(1, t / 0.002);
    };

    public static readonly Voice Snare = (t, f, len) =>
        (0.8 * NoiseAt((long)(t * Rate), 7) * Math.Exp(-t * 18) + 0.5 * Sine(185 * t) * Math.Exp(-t * 25)) * Math.Min(1, t / 0.002);

    public static readonly Voice Hat = (t, f, len) =>
    {
        var i = (long)(t * Rate);
        // Subtracting the previous noise sample removes the low end and leaves a hiss. A length
        // above 0.1 s selects the slow decay of an open hat.
        return (NoiseAt(i, 11) - NoiseAt(i - 1, 11)) * 0.5 * Math.Exp(-t * (len > 0.1 ? 18 : 55));
    };

    public static readonly Voice Clap = (t, f, len) =>
    {
        // The modulo restarts the decay every 11 ms, giving three quick bursts up to 33 ms, and
        // then a single longer tail takes over.
        var bursts = Math.Exp(-(t % 0.011) * 200) * (t < 0.033 ? 1 : 0) + (t >= 0.033 ? Math.Exp(-(t - 0.033) * 16) : 0);
        return NoiseAt((long)(t * Rate), 13) * bursts * 0.7;
    };

    /// <summary>One-pole low-pass over the whole buffer, in place.</summary>
    public static void LowPass(float[] s, double cutoff)
    {
        // The share of the gap to the input closed at each sample: a cutoff of 700 Hz gives about
        // 0.18, and a higher cutoff moves it towards 1.
        var a = 1 - Math.Exp(-Tau * cutoff / Rate);
        double y = 0;
        for (var i = 0; i < s.Length; i++)
        {
            y += a * (s[i] - y);
            s[i] = (float)y;
        }
    }

    /// <summary>Feedback echo that wraps around the buffer, for loops whose tail must sound at their start.</summary>
    public static void Echo(float[] s, double delay, double feedback, double mix, bool wrap)
    {
        var d = (int)(delay * Rate);
        var wet = new float[s.Length];
        // On the first pass the end of wet is still empty when the start reads it. The second pass
        // recomputes wet with those values in place, which carries the echoes over the loop point.
        // The delay must be shorter than the buffer.
        var passes = wrap ? 2 : 1;
        for (var pass = 0; pass < passes; pass++)
        {
            for (var i = 0; i < s.Length; i++)
            {
                var j = i - d;
                var from = j >= 0 ? wet[j] + s[j] : wrap ? wet[j + s.Length] + s[j + s.Length] : 0;
                wet[i] = (float)(from * feedback);
            }
        }

        // The dry signal is changed only now, because both passes read it. With feedback 0.25 and
        // mix 0.6 the first repeat comes at 0.15 of the original and the second at 0.0375.
        for (var i = 0; i < s.Length; i++)
        {
            s[i] += (float)(wet[i] * mix);
        }
    }
}
