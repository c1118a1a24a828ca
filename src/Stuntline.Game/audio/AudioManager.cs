/*
 * Plays the game's sound effects on request, reading the stored sound and music choices at each
 * call, so a changed switch counts from the next request. SoundBank.AddAudioManager creates the
 * object with its AudioSource and fills the clip fields. Awake then settles which copy lives on,
 * and Start looks up the source that the play and stop methods share.
 */
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The one sound-effect player of the game: a persistent singleton playing clips through one source.</summary>
public sealed class AudioManager : Component
{
    /// <summary>The live player of this engine, set by its creation hook.</summary>
    public static AudioManager? InstanceAudio { get => GameContext.Statics<Statics>().InstanceAudio; set => GameContext.Statics<Statics>().InstanceAudio = value; }

    /// <summary>
    /// Null until Start finds the component; play and stop requests made before then do nothing.
    /// </summary>
    public AudioSource? MainAudioSource;

    /// <summary>
    /// A clip field left null is skipped silently when played.
    /// </summary>
    public AudioClip? nextClip;
    public AudioClip? backClip;
    public AudioClip? errorClip;
    public AudioClip? nextcarClip;
    public AudioClip? cancelpanelClip;
    public AudioClip? changecontrolClip;
    public AudioClip? checkpointClip;
    public AudioClip? clickClip;
    public AudioClip? coinpickupClip;
    public AudioClip? finshtiggerClip;
    public AudioClip? footbalhitClip;
    public AudioClip? completeffectClip;
    public AudioClip? settingClip;
    public AudioClip? videopanelClip;
    public AudioClip? wastedClip;
    public AudioClip? yesClip;
    public AudioClip? carbuyClip;
    public AudioClip? blastclip;
    public AudioClip? FlipEffectClip;
    public AudioClip? WoodFallClip;

    protected override void Awake()
    {
        // A leftover reference that is destroyed or belongs to another engine doesn't count, so a
        // new copy can take its place.
        if (InstanceAudio != null && !InstanceAudio.IsDestroyed && InstanceAudio.Engine == Engine)
        {
            // Removes the whole object, its AudioSource included; returning here leaves
            // InstanceAudio on the earlier copy.
            Engine.Destroy(GameObject);
            return;
        }

        InstanceAudio = this;
        Engine.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        MainAudioSource = GetComponent<AudioSource>();
        if (MainAudioSource != null)
        {
            // A stored 0 means on, so it gives full volume and any other value gives silence.
            MainAudioSource.Volume = StoredChoice.Read(Engine.Prefs, PrefKeys.music) == 0 ? 1f : 0f;
        }
    }

    /// <summary>Sound effects play only while both the sound and the music switch are on.</summary>
    private bool GateOpen => StoredChoice.Read(Engine.Prefs, PrefKeys.mastervol) == 0 && StoredChoice.Read(Engine.Prefs, PrefKeys.music) == 0;

    public void PlayClip(AudioClip? clip)
    {
        if (GateOpen && clip != null)
        {
            MainAudioSource?.PlayOneShot(clip);
        }
    }

    public void StopFx()
    {
        if (GateOpen)
        {
            MainAudioSource?.Stop();
        }
    }

    public void PlayWoodFall()
    {
        // Skipped while the source reports playing, so a run of falling planks doesn't stack
        // copies of the sound.
        if (GateOpen && MainAudioSource != null && !MainAudioSource.IsPlaying && WoodFallClip != null)
        {
            MainAudioSource.PlayOneShot(WoodFallClip);
        }
    }

    public void PlayBlast()
    {
        if (GateOpen && blastclip != null)
        {
            MainAudioSource?.PlayOneShot(blastclip);
        }
    }

    /// <summary>The values behind the static members, one set per engine.</summary>
    private sealed class Statics
    {
        public AudioManager? InstanceAudio;
    }
}
