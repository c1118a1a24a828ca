namespace Stuntline.Engine;

/// <summary>
/// Moves values of scene objects toward targets over time with an ease, then calls a completion
/// action. Tweens advance at the end of every tick, in the order they were started; a new tween of
/// the same value of the same object replaces the old one (which is cancelled). A tween whose
/// object is destroyed (a scene load, say) stops without completing. Nothing is allocated while tweens run.
/// </summary>
public sealed class Tweener : EngineSubsystem
{
    private readonly List<Tween> running = new();

    public int RunningCount => running.Count;

    /// <summary>Moves the transform's local x position to a target over a duration in seconds.</summary>
    public Tween MoveLocalX(Transform target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        CancelAll(target, TweenProperty.LocalX);
        var tween = new Tween(this, target, TweenProperty.LocalX, target.LocalPosition.X, to, float.IsFinite(duration) ? Math.Max(0f, duration) : 0f);
        running.Add(tween);
        return tween;
    }

    /// <summary>Whether a tween of this transform is running.</summary>
    public bool IsTweening(Transform target)
    {
        foreach (var t in running)
        {
            if (t.Target == target)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Cancels every tween of the transform; their completion actions are not called.</summary>
    public void Cancel(Transform target)
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            if (running[i].Target == target)
            {
                Remove(running[i], complete: false);
            }
        }
    }

    /// <summary>
    /// The eased progress at a fraction t of the duration: 0 at t = 0 and exactly 1 at t = 1.
    /// </summary>
    public static float EaseValue(TweenEase ease, float t, float overshoot, float period)
    {
        if (!(t > 0f))
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case TweenEase.OutCubic:
                float u = 1f - t;
                return 1f - (u * u * u);
            case TweenEase.OutElastic:
                return OutElastic(t, overshoot, period);
            default:
                return t;
        }
    }

    /// <summary>
    /// A damped spring let go at rest: 1 − e^(−kt)·(cos ωt + (k/ω)·sin ωt), ω = 2π / period. Its
    /// swings turn exactly at multiples of half a period, the first one at 1 + e^(−k·period/2), so
    /// k follows from the overshoot.
    /// </summary>
    private static float OutElastic(float t, float overshoot, float period)
    {
        float p = float.IsFinite(period) && period > 0.01f ? period : 0.01f;
        float o = float.IsFinite(overshoot) ? Math.Clamp(overshoot, 1e-4f, 0.95f) : 0.15f;
        float omega = MathF.Tau / p;
        float k = -2f * MathF.Log(o) / p;
        float decay = MathF.Exp(-k * t);
        return 1f - (decay * (MathF.Cos(omega * t) + (k / omega * MathF.Sin(omega * t))));
    }

    protected internal override void OnTickEnd()
    {
        if (running.Count == 0)
        {
            return;
        }

        var time = Engine.Time;

        // Completion actions may start or cancel tweens: walk a count fixed now, by index.
        int n = running.Count;
        for (int i = 0; i < n && i < running.Count; i++)
        {
            var tween = running[i];
            if (tween.Target.GameObject.IsDestroyed)
            {
                Remove(tween, complete: false);
                i--;
                n--;
                continue;
            }

            tween.Elapsed += tween.IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime;
            if (tween.Elapsed >= tween.Duration)
            {
                Remove(tween, complete: true);
                i--;
                n--;
                continue;
            }

            Apply(tween, tween.Evaluate(tween.Elapsed / tween.Duration), final: false);
        }
    }

    internal void Remove(Tween tween, bool complete)
    {
        int index = running.IndexOf(tween);
        if (index < 0)
        {
            return;
        }

        running.RemoveAt(index);
        tween.IsDone = true;
        if (complete)
        {
            tween.Elapsed = tween.Duration;
            if (!tween.Target.GameObject.IsDestroyed)
            {
                Apply(tween, 1f, final: true);
            }

            tween.Completed?.Invoke();
        }
    }

    private void CancelAll(Transform target, TweenProperty property)
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            if (running[i].Target == target && running[i].Property == property)
            {
                Remove(running[i], complete: false);
            }
        }
    }

    private static void Apply(Tween tween, float progress, bool final)
    {
        float value = final ? tween.To : tween.From + ((tween.To - tween.From) * progress);
        var p = tween.Target.LocalPosition;
        tween.Target.LocalPosition = p with { X = value };
    }
}
