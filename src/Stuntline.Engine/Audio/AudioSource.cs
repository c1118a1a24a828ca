using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// Plays clips from a scene object: one main clip (play, stop, loop) and any number of one-shots that overlap
/// it. Progress is kept by the <see cref="AudioSystem"/>; an output only mirrors it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioSystem? system;
    private AudioVoice? main;
    private AudioClip? clip;
    private int oneShots;
    private bool playedOnAwake;
    private float volume = 1f;
    private float pitch = 1f;
    private float minDistance = 1f;
    private float maxDistance = 500f;
    private float spatialBlend;

    /// <summary>The main clip. Changing it stops the main clip (one-shots play on).</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }

            clip = value;
            if (main != null)
            {
                System.StopVoice(main);
            }
        }
    }

    /// <summary>0..1, applied to the main clip and the one-shots while they play.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate: 1 is normal, 0.5 an octave down and twice as long. Limited to 0..3.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>Plays the clip when the component is enabled for the first time.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    public float MinDistance
    {
        get => minDistance;
        set => minDistance = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = float.IsFinite(value) ? Math.Max(0f, value) : 500f;
    }

    /// <summary>0 is a 2D sound heard at full volume everywhere; 1 fades fully with distance.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The main clip or any one-shot is still sounding (also while the listener is paused).</summary>
    public bool IsPlaying => main != null || oneShots > 0;

    /// <summary>Position of the main clip in seconds; 0 when it is not playing.</summary>
    public float PlaybackTime
    {
        get => main == null ? 0f : (float)main.Time;
        set
        {
            if (main != null && float.IsFinite(value))
            {
                System.SeekVoice(main, Math.Clamp(value, 0.0, Math.Max(0.0, main.Clip.LengthSeconds - (1.0 / main.Clip.SampleRate))));
            }
        }
    }

    private AudioSystem System => system ??= Engine.Audio();

    /// <summary>Plays the main clip from its start (restarting it if it plays).</summary>
    public void Play()
    {
        if (clip == null || !CanPlay())
        {
            return;
        }

        clip.Need();
        if (main != null)
        {
            System.RestartVoice(main);
        }
        else if (clip.SampleCount > 0)
        {
            main = System.StartVoice(this, clip, oneShot: false, 1f);
        }
        else
        {
            return;
        }

        System.Record(this, clip.Name, AudioEventKind.Play, volume);
    }

    /// <summary>Plays a clip once, over whatever this source plays; it follows the source's volume and pitch.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null)
        {
            Log.Warning("PlayOneShot was called with a null AudioClip.");
            return;
        }

        if (!CanPlay() || oneShot.SampleCount == 0)
        {
            return;
        }

        oneShot.Need();
        float scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        System.StartVoice(this, oneShot, oneShot: true, scale);
        oneShots++;
        System.Record(this, oneShot.Name, AudioEventKind.PlayOneShot, volume * scale);
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        if (system != null)
        {
            System.StopAll(this);
            System.Record(this, clip?.Name ?? string.Empty, AudioEventKind.Stop, volume);
        }
    }

    protected internal override void Awake() => system = Engine.Audio();

    protected internal override void OnEnable()
    {
        if (playedOnAwake)
        {
            return;
        }

        playedOnAwake = true;
        if (PlayOnAwake && clip != null)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        if (IsPlaying)
        {
            Stop();
        }
    }

    protected internal override void OnDestroy() => system?.StopAll(this);

    /// <summary>Volume factor for the distance to the listener, blended by <see cref="SpatialBlend"/>.</summary>
    internal float DistanceGain()
    {
        if (spatialBlend <= 0f || RolloffMode == AudioRolloffMode.None)
        {
            return 1f;
        }

        float d = Vector3.Distance(Transform.Position, System.ListenerWorldPosition);
        float min = minDistance;
        float max = Math.Max(maxDistance, min);
        float roll;
        if (d <= min)
        {
            roll = 1f;
        }
        else if (RolloffMode == AudioRolloffMode.Linear)
        {
            roll = max > min ? Math.Clamp(1f - ((d - min) / (max - min)), 0f, 1f) : 0f;
        }
        else
        {
            roll = min / Math.Min(d, max);
        }

        return 1f + ((roll - 1f) * spatialBlend);
    }

    internal void OnVoiceEnded(AudioVoice voice)
    {
        if (voice == main)
        {
            main = null;
        }
        else if (voice.IsOneShot && oneShots > 0)
        {
            oneShots--;
        }
    }

    private bool CanPlay()
    {
        if (IsActiveAndEnabled)
        {
            return true;
        }

        Log.Warning($"Can not play a disabled audio source ({Name}).");
        return false;
    }
}
