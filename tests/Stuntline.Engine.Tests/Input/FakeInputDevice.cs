/*
 * Copies the held keys and the axis values into the caller's frame on each Sample call and counts
 * those calls, while the look stick is handed out separately by SampleLook.
 */
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Input;

/// <summary>A keyboard and pad whose state the test sets by hand.</summary>
internal sealed class FakeInputDevice : IInputDevice
{
    public HashSet<KeyCode> Held { get; } = new();

    public float Vertical { get; set; }

    public float Horizontal { get; set; }

    public float Tilt { get; set; }

    public System.Numerics.Vector2 Look { get; set; }

    public int Samples { get; private set; }

    public System.Numerics.Vector2 SampleLook() => Look;

    public void Sample(ref InputFrame frame)
    {
        Samples++;
        // Keys are only ever set here, so one already down in the incoming frame stays down.
        foreach (var k in Held)
        {
            frame.SetKey(k, true);
        }

        frame.Vertical = Vertical;
        frame.Horizontal = Horizontal;
        frame.TiltX = Tilt;
    }
}
