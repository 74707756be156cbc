/*
 * Checks the game's sound files for format, loudness, clean ends and length. Clips gathers battle
 * and bounce effects, the torch and the music into one list, and both theories decode each entry
 * with ReadPcm16Mono, whose own assertions reject a file of another format first.
 */
using Quellbrook.Game.Catalogue;

namespace Quellbrook.Content.Tests;

public class SoundFileTests
{
    public static TheoryData<string> Clips()
    {
        var data = new TheoryData<string>();
        foreach (var clip in AssetPaths.BattleClips.Concat(AssetPaths.BounceClips))
        {
            data.Add(AssetPaths.Sound(clip));
        }

        data.Add(AssetPaths.Torch);
        foreach (var music in AssetPaths.Music())
        {
            data.Add(music);
        }

        return data;
    }

    /// <summary>
    /// Expects the plain 44-byte WAV header, with the data length at offset 40. That length must
    /// equal the rest of the file, so an extra chunk before or after the samples fails here.
    /// </summary>
    private static short[] ReadPcm16Mono(string resource, out int sampleRate)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Repository.Assets, resource + ".wav"));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 20));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        sampleRate = BitConverter.ToInt32(bytes, 24);
        var length = BitConverter.ToInt32(bytes, 40);
        Assert.Equal(bytes.Length - 44, length);
        var samples = new short[length / 2];
        // BlockCopy counts bytes, not elements: 1000 bytes fill 500 samples.
        Buffer.BlockCopy(bytes, 44, samples, 0, length);
        return samples;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void EveryClipStartsAndEndsNearSilenceAndIsNotSilent(string resource)
    {
        var samples = ReadPcm16Mono(resource, out var rate);
        Assert.Equal(22050, rate);
        const int nearZero = 330; // 1 % of full scale: no click at the start, the end or the loop point
        // The cast comes first because Math.Abs on the short -32768 would overflow and throw.
        Assert.InRange(Math.Abs((int)samples[0]), 0, nearZero);
        Assert.InRange(Math.Abs((int)samples[^1]), 0, nearZero);
        Assert.True(samples.Max(s => Math.Abs((int)s)) > 8000, "the clip is (nearly) silent");
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void MusicLoopsLastFifteenToThirtySecondsAndEffectsStayShort(string resource)
    {
        // With one channel, samples divided by rate gives seconds: 441000 / 22050 = 20.
        var seconds = ReadPcm16Mono(resource, out var rate).Length / (double)rate;
        if (resource.Contains("/bgm_", StringComparison.Ordinal))
        {
            Assert.InRange(seconds, 15, 30);
        }
        else
        {
            Assert.InRange(seconds, 0.03, 2);
        }
    }
}
