/*
 * Animates an object's scale and, if it has a Text, its colour along a parabola that repeats each
 * period. StartBounce sets the size and length of the pulse, Update advances it frame by frame,
 * and Stop puts back the look that Capture recorded.
 */
using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Game.UI;

/// <summary>A pulse of scale and text colour: up to <see cref="maxScale"/> and back once a period.</summary>
public class Bounce : Component
{
    public Vector3 _originalScale = Vector3.One;
    public float maxScale;
    public float period;
    public float a;
    public float t;
    public bool isBouncing;
    public Text? TM;
    public Color originalColor;
    public Color startColor = new(0.9f, 0.2f, 1.0f, 1.0f);
    public Color endColor = new(1.0f, 1.0f, 0.0f, 1.0f);
    private bool _started;

    protected override void Start() => Capture();

    /// <summary>
    /// Runs once, from Start or from an earlier StartBounce, so a scale or colour from the middle
    /// of a pulse is not recorded as the original.
    /// </summary>
    private void Capture()
    {
        if (_started)
            return;
        _started = true;
        _originalScale = GameObject.LocalScale;
        TM = GetComponent<Text>();
        if (TM != null)
            originalColor = TM.color;
        startColor = new Color(0.9f, 0.2f, 1.0f, 1.0f);
        endColor = new Color(1.0f, 1.0f, 0.0f, 1.0f);
    }

    public void StartBounce(float maxScale, float period)
    {
        Capture();
        this.maxScale = maxScale;
        this.period = period;
        t = 0;
        // The square of half the period, which is the parabola's height at mid-period and the
        // divisor that brings f to 1 there.
        a = period * period * 0.25f;
        isBouncing = true;
    }

    protected override void Update()
    {
        if (!isBouncing || period <= 0)
            return;
        t += Time.deltaTime;
        if (t > period)
            t -= period;
        // With period 2, a is 1; at t = 0.5, x is -0.5 and f is 0.75, so a maxScale of 1.2 gives a
        // scale factor of 1.15.
        var x = t - period / 2;
        var k = a - x * x;
        var f = k / a;
        if (TM != null)
            TM.color = new Color(
                startColor.R + (endColor.R - startColor.R) * f,
                startColor.G + (endColor.G - startColor.G) * f,
                startColor.B + (endColor.B - startColor.B) * f,
                startColor.A + (endColor.A - startColor.A) * f);
        GameObject.LocalScale = _originalScale * (1 + (maxScale - 1) * f);
    }

    public void Stop()
    {
        if (!_started)
            return;
        isBouncing = false;
        GameObject.LocalScale = _originalScale;
        if (TM != null)
            TM.color = originalColor;
    }
}
