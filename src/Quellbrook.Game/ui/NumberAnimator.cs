/*
 * Counts a text from currentNumber towards finalNumber while the object pulses. AnimateTo stores
 * the target and the step count and schedules StartAnimate, which replaces a running Animate
 * coroutine. Animate turns frame time into steps, and ResetText works out the number for the
 * current step from the shared fields.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quellbrook.Engine;

namespace Quellbrook.Game.UI;

/// <summary>A number that counts up to its final value in steps of 0.05 s, pulsing once a step.</summary>
public class NumberAnimator : Component
{
    public const float stepDuration = 0.05f;
    public const float maxScale = 1.2f;

    public RectTransform? rt;
    public Text? tm;
    public int currentNumber;
    public int finalNumber;
    public int increase;
    public int step;
    public int currentStep;
    public float t;
    private Routine? _routine;

    protected override void Awake()
    {
        rt = GetComponent<RectTransform>();
        tm = GetComponent<Text>();
    }

    public void AnimateTo(int finalNumber, int step, float delay)
    {
        this.finalNumber = finalNumber;
        increase = finalNumber - currentNumber;
        // Capping at the increase keeps a step from adding less than one: a rise of 3 with 10
        // asked takes 3 steps. A zero or negative increase gives 1 step, so the final number
        // appears without counting.
        this.step = Math.Max(1, Math.Min(increase, step));
        // Drops a start still waiting from an earlier call.
        CancelInvoke(nameof(StartAnimate));
        Invoke(StartAnimate, delay);
    }

    public void StartAnimate()
    {
        StopCoroutine(_routine);
        _routine = StartCoroutine(Animate());
    }

    public IEnumerator Animate()
    {
        currentStep = 1;
        t = 0;
        const float h = stepDuration / 2;
        const float h2 = h * h;
        // Scales the parabola to peak at maxScale: the pulse is 1 at t = 0, 1.2 at 0.025 and 1
        // again at 0.05.
        const float factor = (maxScale - 1) / h2;
        var restScale = GameObject.LocalScale;
        while (true)
        {
            if (currentStep >= step)
            {
                GameObject.LocalScale = restScale;
                ResetText();
                yield break;
            }
            t += Time.deltaTime;
            if (t > stepDuration)
            {
                // A slow frame may cover several steps: t = 0.12 advances two and carries 0.02
                // over.
                while (t > stepDuration && currentStep < step)
                {
                    t -= stepDuration;
                    currentStep++;
                }
                // Time left after the last step would push the parabola below 1, so t stops where
                // the scale is 1.
                if (t > stepDuration)
                    t = stepDuration;
                ResetText();
            }
            var s = (h2 - (t - h) * (t - h)) * factor + 1;
            GameObject.LocalScale = restScale * s;
            yield return null;
        }
    }

    public void ResetText()
    {
        // From 0 to 100 in 10 steps, step 3 gives 30. Multiplying as float keeps the fraction
        // until the final cast.
        var value = (int)((float)increase * currentStep / step + currentNumber);
        if (tm != null)
            tm.text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The number the text shows now.</summary>
    public int Shown => tm != null && int.TryParse(tm.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
