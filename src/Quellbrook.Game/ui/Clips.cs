using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Game.UI;

/// <summary>The named animation states the screens play ("Fade", "Jump", "Combo", "CutIn" …), defined once here.</summary>
public static class Clips
{
    /// <summary>Shows at once, then fades out and hides.</summary>
    public static AnimationClip Fade(float length)
    {
        var clip = new AnimationClip("Fade", length);
        clip.Track(AnimatedProperty.Alpha).Key(0, 1f).Key(length * 0.5f, 1f).Key(length, 0f);
        clip.Track(AnimatedProperty.Active).Key(0, 1f, Ease.Step).Key(length, 0f, Ease.Step);
        return clip;
    }

    /// <summary>A floating number: pops up, rises and fades.</summary>
    public static AnimationClip Jump()
    {
        var clip = new AnimationClip("Jump", 0.9f);
        clip.Track(AnimatedProperty.Scale).Key(0, new Vector3(0.4f, 0.4f, 1)).Key(0.12f, new Vector3(1.25f, 1.25f, 1), Ease.OutBack).Key(0.25f, Vector3.One);
        clip.Track(AnimatedProperty.Alpha).Key(0, 1f).Key(0.6f, 1f).Key(0.9f, 0f);
        clip.Track(AnimatedProperty.Position).Key(0, Vector3.Zero).Key(0.9f, new Vector3(0, 90, 0), Ease.OutQuad);
        return clip;
    }

    /// <summary>The combo text: slams in big, settles, then fades.</summary>
    public static AnimationClip Combo()
    {
        var clip = new AnimationClip("Combo", 1.1f);
        clip.Track(AnimatedProperty.Active).Key(0, 1f, Ease.Step).Key(1.1f, 0f, Ease.Step);
        clip.Track(AnimatedProperty.Scale).Key(0, new Vector3(2.2f, 2.2f, 1)).Key(0.18f, new Vector3(0.9f, 0.9f, 1), Ease.OutQuad).Key(0.3f, Vector3.One);
        clip.Track(AnimatedProperty.Alpha).Key(0, 0f).Key(0.1f, 1f).Key(0.8f, 1f).Key(1.1f, 0f);
        return clip;
    }

    /// <summary>A cut-in picture sweeping across the screen from the right and out to the left.</summary>
    public static AnimationClip CutIn()
    {
        var clip = new AnimationClip("CutIn", 1.6f);
        clip.Track(AnimatedProperty.Active).Key(0, 1f, Ease.Step).Key(1.6f, 0f, Ease.Step);
        clip.Track(AnimatedProperty.Position).Key(0, new Vector3(1200, 40, 0)).Key(0.3f, new Vector3(0, 40, 0), Ease.OutQuad)
            .Key(1.2f, new Vector3(-60, 40, 0)).Key(1.6f, new Vector3(-1300, 40, 0), Ease.InQuad);
        clip.Track(AnimatedProperty.Alpha).Key(0, 0.6f).Key(0.3f, 1f).Key(1.3f, 1f).Key(1.6f, 0.3f);
        return clip;
    }

    /// <summary>The disco's dark overlay, flashing on the beat.</summary>
    /// <summary>A glow that swells and settles over and over (the halo of a ball within reach).</summary>
    public static AnimationClip Pulse(float period)
    {
        var clip = new AnimationClip("Pulse", period) { Loop = true };
        clip.Track(AnimatedProperty.Scale).Key(0, new Vector3(3f, 3f, 1)).Key(period * 0.5f, new Vector3(4f, 4f, 1), Ease.OutQuad)
            .Key(period, new Vector3(3f, 3f, 1), Ease.InQuad);
        return clip;
    }

    public static AnimationClip Blink()
    {
        var clip = new AnimationClip("Blink", 0.5f) { Loop = true };
        clip.Track(AnimatedProperty.Color).Key(0, new Color(0.05f, 0f, 0.1f, 0.65f)).Key(0.25f, new Color(0.35f, 0f, 0.4f, 0.25f)).Key(0.5f, new Color(0.05f, 0f, 0.1f, 0.65f));
        return clip;
    }

    public static AnimationClip FadeIn(float length)
    {
        var clip = new AnimationClip("FadeIn", length);
        clip.Track(AnimatedProperty.Active).Key(0, 1f, Ease.Step);
        clip.Track(AnimatedProperty.Alpha).Key(0, 0f).Key(length, 1f);
        return clip;
    }

    public static AnimationClip FadeOut(float length)
    {
        var clip = new AnimationClip("FadeOut", length);
        clip.Track(AnimatedProperty.Alpha).Key(0, 1f).Key(length, 0f);
        clip.Track(AnimatedProperty.Active).Key(length, 0f, Ease.Step);
        return clip;
    }

    /// <summary>The mascot's victory march: hops from side to side.</summary>
    public static AnimationClip March()
    {
        var clip = new AnimationClip("March", 1.2f) { Loop = true };
        clip.Track(AnimatedProperty.Position).Key(0, new Vector3(0, 10, -230)).Key(0.3f, new Vector3(-14, 16, -230), Ease.OutQuad)
            .Key(0.6f, new Vector3(0, 10, -230), Ease.InQuad).Key(0.9f, new Vector3(14, 16, -230), Ease.OutQuad).Key(1.2f, new Vector3(0, 10, -230), Ease.InQuad);
        return clip;
    }

    /// <summary>The mascot growing (facing left, or mirrored when <paramref name="facing"/> is −1).</summary>
    public static AnimationClip Big(string name, float facing)
    {
        var clip = new AnimationClip(name, 1f);
        clip.Track(AnimatedProperty.Scale).Key(0, new Vector3(12 * facing, 20, 1)).Key(0.5f, new Vector3(24 * facing, 40, 1), Ease.OutBack).Key(1f, new Vector3(18 * facing, 30, 1));
        return clip;
    }

    /// <summary>A bounce ring expanding and fading; the lit variant reaches further.</summary>
    public static AnimationClip Expand(string name, float reach)
    {
        var clip = new AnimationClip(name, 0.45f);
        clip.Track(AnimatedProperty.Scale).Key(0, new Vector3(4, 4, 1)).Key(0.45f, new Vector3(16 * reach, 16 * reach, 1), Ease.OutQuad);
        clip.Track(AnimatedProperty.Alpha).Key(0, 1f).Key(0.45f, 0f);
        return clip;
    }

    /// <summary>A result star popping in after <paramref name="delay"/>.</summary>
    public static AnimationClip Appear(float delay)
    {
        var clip = new AnimationClip("Appear", delay + 0.5f);
        clip.Track(AnimatedProperty.Scale).Key(0, new Vector3(0, 0, 1)).Key(delay, new Vector3(0, 0, 1)).Key(delay + 0.3f, new Vector3(1.3f, 1.3f, 1), Ease.OutBack).Key(delay + 0.5f, Vector3.One);
        return clip;
    }
}
