/*
 * Builds constant-level clips and an engine holding one audio source, and ticks an engine until a
 * condition holds, so audio tests can share one setup.
 */
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Audio;

internal static class AudioTestKit
{
    /// <summary>A clip of constant level, so a mix can be read off directly.</summary>
    public static AudioClip Constant(string name, double seconds, float level = 0.5f) =>
        new(name, Enumerable.Repeat(level, (int)Math.Round(seconds * AudioClip.DefaultSampleRate)).ToArray());

    public static (GameEngine Engine, AudioSource Source) SourceOn(string objectName = "Speaker", Action<AudioSource>? setUp = null)
    {
        var engine = new GameEngine();
        var source = engine.Build(() =>
        {
            var o = engine.CreateObject(objectName);
            var s = o.AddComponent<AudioSource>();
            // Cleared before the callback runs, so a test that wants playback on awake can switch
            // it back on there.
            s.PlayOnAwake = false;
            setUp?.Invoke(s);
            return s;
        });
        return (engine, source);
    }

    /// <summary>
    /// Tests the condition before ticking, so one that already holds returns 0 and the result
    /// counts the ticks run.
    /// </summary>
    public static int TicksUntil(GameEngine engine, Func<bool> condition, int limit = 100_000)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition())
            {
                return i;
            }

            engine.Tick();
        }

        throw new InvalidOperationException("Condition never held.");
    }
}
