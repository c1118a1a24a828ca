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

    public Component Owner { get; }

    public bool IsDone { get; internal set; }

    internal long Order { get; }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal WaitKind Wait { get; set; }

    internal double WakeAt { get; set; }

    internal Sequence? WaitingFor { get; set; }

    /// <summary>The sequence that yielded this one and resumes when it ends.</summary>
    internal Sequence? Waiter { get; set; }

    /// <summary>Tick in which the current wait began; frame waits never end in that same tick.</summary>
    internal long WaitTick { get; set; }

    internal enum WaitKind
    {
        NextFrame,
        GameTime,
        RealTime,
        Sequence,
        FixedStep,
    }
}
