namespace Stuntline.Engine;

/// <summary>
/// Keeps the calls made on audio sources (play, play once, stop) so tests and tools can see what sounded.
/// Always on and bounded: when full it drops the older half, so a long session costs no allocation.
/// </summary>
public sealed class AudioRecorder
{
    public const int DefaultCapacity = 4096;

    private readonly List<AudioEvent> events;

    public AudioRecorder(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 2);
        Capacity = capacity;
        events = new List<AudioEvent>(capacity);
    }

    public bool Enabled { get; set; } = true;

    public int Capacity { get; }

    /// <summary>Events in the order they happened, oldest first.</summary>
    public IReadOnlyList<AudioEvent> Events => events;

    public void Clear() => events.Clear();

    /// <summary>How many kept events match; a null filter matches anything.</summary>
    public int Count(AudioEventKind kind, string? clip = null, string? source = null)
    {
        int n = 0;
        foreach (var e in events)
        {
            if (e.Kind == kind && (clip == null || e.Clip == clip) && (source == null || e.Source == source))
            {
                n++;
            }
        }

        return n;
    }

    internal void Record(in AudioEvent e)
    {
        if (!Enabled)
        {
            return;
        }

        if (events.Count >= Capacity)
        {
            events.RemoveRange(0, Capacity / 2);
        }

        events.Add(e);
    }
}
