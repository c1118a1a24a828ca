namespace Stuntline.Engine;

/// <summary>
/// A clip sounding on a source: its main clip or one of its one-shots. Voices are pooled by the audio system;
/// <see cref="Serial"/> tells one use of a pooled voice from the next.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice(int slot) => Slot = slot;

    /// <summary>Stable index of this pooled voice, for outputs that keep state per voice.</summary>
    public int Slot { get; }

    /// <summary>Unique per start of a sound; changes when the pooled voice is reused or restarted.</summary>
    public long Serial { get; private set; }

    public AudioSource Source { get; private set; } = null!;

    public AudioClip Clip { get; private set; } = null!;

    public bool IsOneShot { get; private set; }

    /// <summary>The one-shot's volume scale; 1 for the main clip.</summary>
    public float VolumeScale { get; private set; }

    /// <summary>Playback position in seconds of the clip.</summary>
    public double Time { get; internal set; }

    /// <summary>Only the main clip loops; one-shots always end.</summary>
    public bool Loop => !IsOneShot && Source.Loop;

    /// <summary>Playback rate, read live from the source.</summary>
    public float Pitch => Source.Pitch;

    /// <summary>Volume of this voice before the listener volume: source volume, one-shot scale, mute and distance.</summary>
    public float Gain => Source.Mute ? 0f : Source.Volume * VolumeScale * Source.DistanceGain();

    internal bool InUse { get; private set; }

    internal void Begin(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, long serial)
    {
        Source = source;
        Clip = clip;
        IsOneShot = oneShot;
        VolumeScale = volumeScale;
        Serial = serial;
        Time = 0;
        InUse = true;
    }

    internal void Restart(long serial)
    {
        Serial = serial;
        Time = 0;
    }

    internal void End()
    {
        InUse = false;
        Source = null!;
        Clip = null!;
    }
}
