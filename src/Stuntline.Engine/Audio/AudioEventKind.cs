/*
 * Tells which kind of audio source call an AudioEvent records.
 */
namespace Stuntline.Engine;

public enum AudioEventKind
{
    Play,
    PlayOneShot,
    Stop,
}
