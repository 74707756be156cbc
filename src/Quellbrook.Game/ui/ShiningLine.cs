/*
 * Draws a line whose width and tip position both follow one progress value. StartProgress resets
 * the line and starts SmoothProgress, which waits, runs the tip's particles and calls SetProgress
 * each frame until the duration has passed.
 */
using System.Collections;
using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Game.UI;

/// <summary>A line that grows to 600 units with a spark marking its tip.</summary>
public class ShiningLine : Component
{
    public RectTransform? rt_image;
    public RectTransform? rt_particle;

    protected override void Awake()
    {
        // References assigned beforehand are kept; without a child named Line, the object's own
        // rectangle is the one that grows.
        rt_image ??= GameObject.Find("Line")?.GetComponent<RectTransform>() ?? GetComponent<RectTransform>();
        rt_particle ??= GameObject.Find("Tip")?.GetComponent<RectTransform>();
        SetProgress(0);
    }

    public void SetProgress(float progress)
    {
        // The last frame usually overshoots the duration, and the cap makes the line end at
        // exactly 600.
        var p = Math.Min(1f, progress);
        GameObject.SetActive(p > 0);
        if (rt_image != null)
            rt_image.sizeDelta = new Vector2(600 * p, 100);
        if (rt_particle != null)
        {
            var lp = rt_particle.GameObject.LocalPosition;
            // Half the full length is subtracted because x runs from -300 to 300: at p = 0.25 the
            // line is 150 wide and the tip sits at -150.
            rt_particle.GameObject.LocalPosition = new Vector3(600 * p - 300, lp.Y, lp.Z);
            // A line waiting for its turn is active but not yet drawn: its spark waits with it.
            rt_particle.GameObject.SetActive(p > 0);
        }
    }

    public void StartProgress(float delay, float duration)
    {
        SetProgress(0);
        // SetProgress(0) has just switched the object off; it must be active again before the
        // coroutine starts on it.
        GameObject.SetActive(true);
        StartCoroutine(SmoothProgress(delay, duration));
    }

    public IEnumerator SmoothProgress(float delay, float duration)
    {
        yield return new WaitForSeconds(delay);
        var emitter = rt_particle?.GameObject.GetComponent<ParticleSystem>();
        emitter?.Play();
        var e = 0f;
        while (e < duration)
        {
            e += Time.deltaTime;
            SetProgress(e / duration);
            yield return null;
        }
        emitter?.Stop();
    }
}
