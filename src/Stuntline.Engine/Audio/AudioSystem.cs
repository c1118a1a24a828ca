using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// The global listener (volume, pause, position) and every voice that is sounding. Playback progress is
/// simulated here, in real time per tick times each source's pitch, so "is playing" is the same headless and
/// in the window; an audio output only mirrors these voices.
/// </summary>
public sealed class AudioSystem : EngineSubsystem
{
    // Room for more voices than a ride sounds at once, so starting and ending one allocates nothing.
    private const int PrewarmedVoices = 32;

    private readonly List<AudioVoice> voices = new(64);
    private readonly List<AudioVoice> pool = new(64);
    private readonly Stack<AudioVoice> free = new(64);
    private float listenerVolume = 1f;
    private long nextSerial;

    public AudioSystem()
    {
        // The voices too are made ahead: the first coins of a ride ring at once, and a voice made for each would be
        // built in the middle of a tick. They are handed out in slot order, as voices made one by one would be.
        for (int i = 0; i < PrewarmedVoices; i++)
        {
            pool.Add(new AudioVoice(i));
        }

        for (int i = PrewarmedVoices - 1; i >= 0; i--)
        {
            free.Push(pool[i]);
        }
    }

    /// <summary>Master volume of everything heard, 0..1.</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While set, no voice makes progress and nothing is heard; voices resume where they were.</summary>
    public bool ListenerPaused { get; set; }

    /// <summary>Where the listener stands when <see cref="Listener"/> is not set.</summary>
    public Vector3 ListenerPosition { get; set; }

    /// <summary>The object that hears (usually the camera); 3D sources fade with their distance from it.</summary>
    public Transform? Listener { get; set; }

    /// <summary>The sounding voices, in the order they started.</summary>
    public IReadOnlyList<AudioVoice> Voices => voices;

    /// <summary>Number of pooled voice objects made: those made ahead, more once more sound at once.</summary>
    public int PoolSize => pool.Count;

    public AudioRecorder Recorder { get; } = new();

    internal Vector3 ListenerWorldPosition
    {
        get
        {
            var l = Listener;
            return l != null && !l.GameObject.IsDestroyed ? l.Position : ListenerPosition;
        }
    }

    internal AudioVoice StartVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        if (!free.TryPop(out var voice))
        {
            voice = new AudioVoice(pool.Count);
            pool.Add(voice);
        }

        voice.Begin(source, clip, oneShot, volumeScale, ++nextSerial);
        voices.Add(voice);
        return voice;
    }

    internal void RestartVoice(AudioVoice voice) => voice.Restart(++nextSerial);

    // A new serial tells outputs to jump to the new position rather than drift towards it.
    internal void SeekVoice(AudioVoice voice, double seconds)
    {
        voice.Restart(++nextSerial);
        voice.Time = seconds;
    }

    internal void StopVoice(AudioVoice voice)
    {
        int i = voices.IndexOf(voice);
        if (i >= 0)
        {
            Release(i);
        }
    }

    /// <summary>Ends the main clip and every one-shot of a source.</summary>
    internal void StopAll(AudioSource source)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            if (voices[i].Source == source)
            {
                Release(i);
            }
        }
    }

    internal void Record(AudioSource source, string clip, AudioEventKind kind, float volume)
    {
        var t = Engine.Time;
        Recorder.Record(new AudioEvent(t.TickCount, t.Time, t.RealTime, source.GameObject.Name, clip, kind, volume, source.Pitch));
    }

    protected internal override void OnTickStart()
    {
        if (ListenerPaused || voices.Count == 0)
        {
            return;
        }

        double dt = Engine.Time.UnscaledDeltaTime;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            double length = v.Clip.LengthSeconds;
            double t = v.Time + (dt * v.Pitch);
            if (t < length)
            {
                v.Time = t;
            }
            else if (v.Loop)
            {
                v.Time = t % length;
            }
            else
            {
                Release(i);
            }
        }
    }

    protected internal override void OnComponentDestroyed(Component component)
    {
        if (component is AudioSource source)
        {
            StopAll(source);
        }
    }

    private void Release(int index)
    {
        var v = voices[index];
        voices.RemoveAt(index);
        v.Source.OnVoiceEnded(v);
        v.End();
        free.Push(v);
    }
}
