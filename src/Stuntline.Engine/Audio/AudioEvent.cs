namespace Stuntline.Engine;

/// <summary>
/// One call on an audio source as the recorder saw it: when (game and real time, tick), which source
/// (object name), which clip, and the source's volume and pitch at that moment.
/// </summary>
/// <param name="Volume">The voice's own volume: the source volume times the one-shot scale (listener volume not applied).</param>
public readonly record struct AudioEvent(
    long Tick,
    double GameTime,
    double RealTime,
    string Source,
    string Clip,
    AudioEventKind Kind,
    float Volume,
    float Pitch);
