/*
 * Plays one voice line when the player enters the trigger: the saved playerindex picks the array,
 * ClipNumber picks the entry, and nothing is heard unless Start found an AudioSource.
 */
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Plays a voice clip of the chosen rider, male or female, when the bike passes.</summary>
public sealed class PlayerFunClips : Component
{
    public AudioSource? thisAudio;
    public int ClipNumber;
    public AudioClip?[] FunClipsMale = Array.Empty<AudioClip?>();
    public AudioClip?[] FunClipsFemale = Array.Empty<AudioClip?>();

    protected override void Start() => thisAudio = GetComponent<AudioSource>();

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!other.GameObject.CompareTag(Tags.Player) || thisAudio == null || thisAudio.IsPlaying)
        {
            return;
        }

        var clips = Engine.Prefs.GetInt(PrefKeys.playerindex) == 1 ? FunClipsFemale : FunClipsMale;
        // A number outside the chosen array, or an empty slot in it, plays nothing, so the two
        // arrays may differ in length.
        if (ClipNumber >= 0 && ClipNumber < clips.Length && clips[ClipNumber] is { } clip)
        {
            thisAudio.PlayOneShot(clip);
        }
    }
}
