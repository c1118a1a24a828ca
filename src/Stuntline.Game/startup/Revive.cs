/*
 * Enabling the component starts a coroutine that drains the bar frame by frame, shows the whole
 * seconds left and finally calls VideoReviveFinished on Mobilebuttons, if there is an instance.
 */
using System.Collections;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The revive countdown bar: empties over 5 to 6 seconds of real time, so it runs on while paused.</summary>
public sealed class Revive : Component
{
    public UIImage? foreground;
    public UIText? percentageText;
    public float lerpAmount;

    private static readonly string[] Digits = { "0", "1", "2", "3", "4", "5", "6" };

    protected override void OnEnable()
    {
        float seconds = Engine.Random.Range(5f, 6f);
        StartCoroutine(LoadScene(seconds));
    }

    private IEnumerator LoadScene(float seconds)
    {
        float elapsed = 0f;
        while (elapsed < seconds)
        {
            elapsed += Time.UnscaledDeltaTime;
            lerpAmount = 1f - MathUtil.Clamp01(elapsed / seconds);
            if (foreground != null)
            {
                foreground.FillAmount = lerpAmount;
            }

            if (percentageText != null)
            {
                // The cast cuts toward zero: 5.4 s left shows 5, and a last frame that overshoots
                // by 0.02 s shows 0. An overshoot of a second or more is negative and outside
                // Digits.
                int left = (int)(seconds - elapsed);
                percentageText.Text = left >= 0 && left < Digits.Length ? Digits[left] : left.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            yield return null;
        }

        // A scaled wait would not end while the game is paused.
        yield return new WaitForSecondsRealtime(0.1f);
        Mobilebuttons.Instance?.VideoReviveFinished();
    }
}
