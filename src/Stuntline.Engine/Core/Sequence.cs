using System.Collections;

namespace Stuntline.Engine;

/// <summary>A running timed sequence (an iterator started by a component).</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator routine, long order)
    {
        Owner = owner;
        Order = order;
        Stack.Push(routine);
    }

    /// <summary>A delayed call: no iterator, only the call; kept by the scheduler and used again once it is over.</summary>
    internal Sequence(Component owner, Action call, long order)
    {
        Owner = owner;
        Order = order;
        Call = call;
    }

    /// <summary>A delayed call made ahead, spent until <see cref="Reuse"/>.</summary>
    internal Sequence()
    {
        Owner = null!;
        IsDone = true;
    }

    public Component Owner { get; private set; }

    public bool IsDone { get; internal set; }

    internal long Order { get; private set; }

    /// <summary>What a delayed call calls when it is due (null for an iterator's sequence).</summary>
    internal Action? Call { get; private set; }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal WaitKind Wait { get; set; }

    internal double WakeAt { get; set; }

    internal Sequence? WaitingFor { get; set; }

    /// <summary>The sequence that yielded this one and resumes when it ends.</summary>
    internal Sequence? Waiter { get; set; }

    /// <summary>Tick in which the current wait began; frame waits never end in that same tick.</summary>
    internal long WaitTick { get; set; }

    /// <summary>Makes a spent delayed call a new one.</summary>
    internal void Reuse(Component owner, Action call, long order)
    {
        Owner = owner;
        Order = order;
        Call = call;
        IsDone = false;
        WaitingFor = null;
        Waiter = null;
    }

    /// <summary>Lets go of what a spent delayed call held, while it waits to be used again.</summary>
    internal void Release()
    {
        Owner = null!;
        Call = null;
    }

    internal enum WaitKind
    {
        NextFrame,
        GameTime,
        RealTime,
        Sequence,
        FixedStep,
    }
}
