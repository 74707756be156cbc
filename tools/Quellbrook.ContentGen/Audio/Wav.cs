/*
 * Levels float samples and packs them into a WAV file held in memory. Callers run Finish first,
 * which changes the array in place and returns it, and then Encode, which writes a 44-byte header
 * followed by two bytes per sample.
 */
namespace Quellbrook.ContentGen.Audio;

/// <summary>PCM 16-bit mono RIFF WAVE.</summary>
internal static class Wav
{
    public const int SampleRate = 22050;

    public static byte[] Encode(float[] samples, int sampleRate = SampleRate)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        void Text(int at, string s)
        {
            for (var i = 0; i < 4; i++)
            {
                bytes[at + i] = (byte)s[i];
            }
        }

        void U32(int at, int v) => BitConverter.TryWriteBytes(bytes.AsSpan(at, 4), v);
        void U16(int at, short v) => BitConverter.TryWriteBytes(bytes.AsSpan(at, 2), v);
        Text(0, "RIFF");
        // Counts the bytes that follow this field: the whole file less its first 8.
        U32(4, 36 + data);
        Text(8, "WAVE");
        Text(12, "fmt ");
        U32(16, 16);
        U16(20, 1);
        U16(22, 1);
        U32(24, sampleRate);
        U32(28, sampleRate * 2);
        U16(32, 2);
        U16(34, 16);
        Text(36, "data");
        U32(40, data);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping comes before the cast, as a short would wrap round: 1.5 scales to about
            // 49150 and is held at 32767.
            var v = (short)Math.Clamp((int)Math.Round(samples[i] * 32767.0), -32767, 32767);
            U16(44 + 2 * i, v);
        }

        return bytes;
    }

    /// <summary>Scales the peak to <paramref name="peak"/> and ramps both ends to silence, so a clip never starts or stops with a click.</summary>
    public static float[] Finish(float[] s, float peak = 0.85f, float fadeIn = 0.003f, float fadeOut = 0.012f)
    {
        // The small floor keeps the division below defined for a silent clip, which then stays
        // silent.
        var max = 1e-6f;
        foreach (var v in s)
        {
            max = Math.Max(max, Math.Abs(v));
        }

        var gain = peak / max;
        var fi = (int)(fadeIn * SampleRate);
        var fo = (int)(fadeOut * SampleRate);
        for (var i = 0; i < s.Length; i++)
        {
            var g = gain;
            if (i < fi)
            {
                g *= (float)i / fi;
            }

            if (i >= s.Length - fo)
            {
                // The last sample is multiplied by exactly 0. The fade lengths are counted at
                // SampleRate, so the samples must be at that rate.
                g *= (float)(s.Length - 1 - i) / fo;
            }

            s[i] *= g;
        }

        return s;
    }
}
