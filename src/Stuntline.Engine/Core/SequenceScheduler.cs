using System.Collections;
using System.Reflection;

namespace Stuntline.Engine;

/// <summary>
/// Runs timed sequences. Sequences due in the same tick resume in the order they were started.
/// A sequence ends when its component's object is deactivated or destroyed.
/// </summary>
public sealed class SequenceScheduler
{
    // Tolerance for comparing accumulated float times against wake-up times.
    private const double Epsilon = 1e-7;
    private readonly GameEngine engine;
    // Room for every sequence a ride runs at once, so that starting one grows nothing.
    private readonly List<Sequence> running = new(64);

    // Delayed calls that are over, to be used again: a call made often (a checkpoint's reshow) allocates nothing.
    private const int SpareCallsMadeAhead = 8;
    private readonly Stack<Sequence> spareCalls = new(16);
    private readonly Dictionary<(Type, string), MethodInfo?> invokeCache = new();
    private long nextOrder;
    private bool anyDone;

    internal SequenceScheduler(GameEngine engine)
    {
        this.engine = engine;

        // A few made ahead, so that even the first delayed calls of a ride make nothing.
        for (int i = 0; i < SpareCallsMadeAhead; i++)
        {
            spareCalls.Push(new Sequence());
        }
    }

    public int Count => running.Count;

    public Sequence Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        var s = new Sequence(owner, routine, nextOrder++);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            engine.Log.Warning($"Sequence not started: object {owner.GameObject.Name} is inactive.");
            s.IsDone = true;
            return s;
        }

        running.Add(s);
        Advance(s);
        return s;
    }

    public void Stop(Sequence? s)
    {
        if (s != null && !s.IsDone)
        {
            s.IsDone = true;
            anyDone = true;
        }
    }

    public void StopAll(Component owner)
    {
        foreach (var s in running)
        {
            if (s.Owner == owner && !s.IsDone)
            {
                s.IsDone = true;
                anyDone = true;
            }
        }
    }

    /// <summary>Ends every sequence whose owner's object is no longer active or alive.</summary>
    internal void StopForObject(SceneObject obj)
    {
        foreach (var s in running)
        {
            if (!s.IsDone && IsUnder(s.Owner.GameObject, obj))
            {
                s.IsDone = true;
                anyDone = true;
            }
        }
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject == root)
            {
                return true;
            }
        }

        return false;
    }

    public void Invoke(Component owner, string methodName, float delay)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var key = (owner.GetType(), methodName);
        if (!invokeCache.TryGetValue(key, out var method))
        {
            method = owner.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            invokeCache[key] = method;
        }

        if (method == null)
        {
            engine.Log.Warning($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }

        Start(owner, InvokeRoutine(owner, method, delay));
    }

    /// <summary>A delayed call of a delegate: due as <see cref="Invoke(Component, string, float)"/>'s call would be.</summary>
    public void Invoke(Component owner, Action call, float delay)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(call);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            engine.Log.Warning($"Sequence not started: object {owner.GameObject.Name} is inactive.");
            return;
        }

        Sequence s;
        if (spareCalls.TryPop(out var spare))
        {
            spare.Reuse(owner, call, nextOrder++);
            s = spare;
        }
        else
        {
            s = new Sequence(owner, call, nextOrder++);
        }

        // As the named call's first step: wait so many seconds of game time from now.
        running.Add(s);
        s.WaitTick = engine.Time.TickCount;
        s.Wait = Sequence.WaitKind.GameTime;
        s.WakeAt = engine.Time.Time + Math.Max(delay, 0f);
    }

    private static IEnumerator InvokeRoutine(Component owner, MethodInfo method, float delay)
    {
        // Even with no delay the call is deferred to a later frame, never made inside the caller.
        yield return new WaitForSeconds(Math.Max(delay, 0f));
        method.Invoke(owner, null);
    }

    /// <summary>Resumes every sequence that is due this frame.</summary>
    internal void RunFrame() => RunDue(fixedStep: false);

    /// <summary>Resumes sequences waiting for the physics step.</summary>
    internal void RunFixed() => RunDue(fixedStep: true);

    private void RunDue(bool fixedStep)
    {
        // Sequences started during this pass already ran their first step; they wait for the next pass.
        int count = running.Count;
        var time = engine.Time;
        long tick = time.TickCount;
        for (int i = 0; i < count; i++)
        {
            var s = running[i];
            if (s.IsDone)
            {
                continue;
            }

            if (!s.Owner.GameObject.ActiveInHierarchy || s.Owner.IsDestroyed)
            {
                s.IsDone = true;
                anyDone = true;
                continue;
            }

            // A frame wait begun earlier in this tick (in Start, Update or a physics step) ends in a later tick.
            bool frameDue = !fixedStep && tick > s.WaitTick;
            bool due = s.Wait switch
            {
                Sequence.WaitKind.NextFrame => frameDue,
                Sequence.WaitKind.GameTime => frameDue && time.Time + Epsilon >= s.WakeAt,
                Sequence.WaitKind.RealTime => frameDue && time.RealTime + Epsilon >= s.WakeAt,
                Sequence.WaitKind.Sequence => !fixedStep && (s.WaitingFor?.IsDone ?? true),
                Sequence.WaitKind.FixedStep => fixedStep,
                _ => false,
            };
            if (due)
            {
                if (s.Call is { } call)
                {
                    Call(s, call);
                }
                else
                {
                    Advance(s);
                }
            }
        }

        if (anyDone)
        {
            RemoveDone();
            anyDone = false;
        }
    }

    private void Call(Sequence s, Action call)
    {
        s.IsDone = true;
        anyDone = true;
        try
        {
            call();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            engine.Log.Error($"{s.Owner.GetType().Name} sequence failed: {e}");
        }
    }

    /// <summary>Drops the sequences that are over, keeping the order of the rest; spent delayed calls are kept for use again.</summary>
    private void RemoveDone()
    {
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (!s.IsDone)
            {
                running[kept++] = s;
            }
            else if (s.Call != null)
            {
                s.Release();
                spareCalls.Push(s);
            }
        }

        running.RemoveRange(kept, running.Count - kept);
    }

    /// <summary>A sequence that yielded another goes on as soon as that one ends, as a nested iterator would.</summary>
    private void ResumeWaiter(Sequence finished)
    {
        var w = finished.Waiter;
        finished.Waiter = null;
        if (w == null || w.IsDone || w.Wait != Sequence.WaitKind.Sequence || w.WaitingFor != finished)
        {
            return;
        }

        w.WaitingFor = null;
        if (w.Owner.IsDestroyed || !w.Owner.GameObject.ActiveInHierarchy)
        {
            w.IsDone = true;
            anyDone = true;
            return;
        }

        Advance(w);
    }

    private void Advance(Sequence s)
    {
        while (true)
        {
            if (s.IsDone)
            {
                return;
            }

            var top = s.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                engine.Log.Error($"{s.Owner.GetType().Name} sequence failed: {e}");
                s.IsDone = true;
                anyDone = true;
                return;
            }

            if (s.IsDone)
            {
                return;
            }

            if (!moved)
            {
                s.Stack.Pop();
                if (s.Stack.Count == 0)
                {
                    s.IsDone = true;
                    anyDone = true;
                    ResumeWaiter(s);
                    return;
                }

                continue;
            }

            s.WaitTick = engine.Time.TickCount;
            switch (top.Current)
            {
                case null:
                    s.Wait = Sequence.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    s.Wait = Sequence.WaitKind.GameTime;
                    s.WakeAt = engine.Time.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    s.Wait = Sequence.WaitKind.RealTime;
                    s.WakeAt = engine.Time.RealTime + r.Seconds;
                    return;
                case WaitForFixedUpdate:
                    s.Wait = Sequence.WaitKind.FixedStep;
                    return;
                case Sequence other when other.IsDone:
                    // Already over (it may have ended in its first step): carry straight on.
                    continue;
                case Sequence other:
                    s.Wait = Sequence.WaitKind.Sequence;
                    s.WaitingFor = other;
                    other.Waiter = s;
                    return;
                case IEnumerator nested:
                    s.Stack.Push(nested);
                    continue;
                default:
                    s.Wait = Sequence.WaitKind.NextFrame;
                    return;
            }
        }
    }
}
