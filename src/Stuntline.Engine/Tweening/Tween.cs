namespace Stuntline.Engine;

/// <summary>
/// One running movement of a value toward a target, made by <see cref="Tweener"/>. The setters
/// return the tween so a caller can chain them right after starting it.
/// </summary>
public sealed class Tween
{
    internal Tween(Tweener owner, Transform target, TweenProperty property, float from, float to, float duration)
    {
        Owner = owner;
        Target = target;
        Property = property;
        From = from;
        To = to;
        Duration = duration;
    }

    public Transform Target { get; }

    public float From { get; }

    public float To { get; }

    public float Duration { get; }

    /// <summary>Seconds run so far.</summary>
    public float Elapsed { get; internal set; }

    public TweenEase Ease { get; private set; } = TweenEase.Linear;

    public float Overshoot { get; private set; } = 0.15f;

    public float Period { get; private set; } = 0.3f;

    /// <summary>Run on real time, so it moves while the game's time scale is 0.</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>Finished (completion action run) or cancelled.</summary>
    public bool IsDone { get; internal set; }

    internal TweenProperty Property { get; }

    internal Tweener Owner { get; }

    internal Action? Completed { get; private set; }

    public Tween SetEase(TweenEase ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>An elastic ease-out; see <see cref="TweenEase.OutElastic"/> for the two values.</summary>
    public Tween SetEaseOutElastic(float overshoot, float period)
    {
        Ease = TweenEase.OutElastic;
        Overshoot = overshoot;
        Period = period;
        return this;
    }

    /// <summary>Called once, right after the target reaches its final value.</summary>
    public Tween SetOnComplete(Action? action)
    {
        Completed = action;
        return this;
    }

    public Tween SetIgnoreTimeScale(bool ignore)
    {
        IgnoreTimeScale = ignore;
        return this;
    }

    /// <summary>Stops where it is; the completion action is not called.</summary>
    public void Cancel() => Owner.Remove(this, complete: false);

    /// <summary>Jumps to the final value and calls the completion action now.</summary>
    public void Complete() => Owner.Remove(this, complete: true);

    /// <summary>Progress 0 to 1 (beyond 1 while an elastic ease overshoots) at a fraction of the duration.</summary>
    public float Evaluate(float t) => Tweener.EaseValue(Ease, t, Overshoot, Period);
}

internal enum TweenProperty
{
    LocalX,
}
