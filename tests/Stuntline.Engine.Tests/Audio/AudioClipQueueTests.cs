/*
 * Tests the queue that makes audio clips from recipes, in the background or on demand. A clip is
 * handed out at once with a declared length, and its samples follow when a worker, or a thread
 * that reads them, has run the recipe. The tests hold a single worker at a gate, or turn
 * background making off, so that the order of work is fixed rather than left to timing. Playing a
 * source or mixing its engine's audio is what moves a clip forward in the queue. Lists filled by
 * recipes are locked, since the recipes may run on another thread.
 */
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Audio;

public class AudioClipQueueTests
{
    [Fact]
    public void A_clip_still_being_made_plays_as_silence_for_its_full_length_and_is_heard_once_it_comes()
    {
        using var gate = new ManualResetEventSlim();
        // One worker keeps the order in which clips are made predictable.
        var queue = new AudioClipQueue(workers: 1);
        var clip = queue.Add("slow", 44100, () =>
        {
            gate.Wait();
            return AudioTestKit.Constant("slow", 1, 0.4f);
        });
        var (engine, source) = AudioTestKit.SourceOn();
        var mixer = new AudioMixer();
        // 735 samples are a sixtieth of a second at 44,100 samples a second.
        var buffer = new float[735];

        // Nothing here waits for the recipe, which is held up until the gate opens.
        source.PlayOneShot(clip);
        engine.Tick();
        mixer.Mix(engine.Audio(), buffer);
        Assert.False(clip.IsReady);
        Assert.All(buffer, x => Assert.Equal(0f, x));
        // The length comes from the declared 44,100 samples, so it is known before any sample
        // exists.
        Assert.Equal(1f, clip.Length);

        gate.Set();
        // Reading the samples waits for the recipe to finish, so no separate wait is needed after
        // the gate opens.
        Assert.Equal(0.4f, clip.Samples[0]);
        engine.RunSeconds(0.5f);
        mixer.Mix(engine.Audio(), buffer);
        // Only the end of this second buffer is checked, which leaves the first one to take up any
        // fade or jump in position.
        mixer.Mix(engine.Audio(), buffer);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, buffer[^1], 3);

        // The voice ends when the declared length has played, as it would have with the samples there from the start.
        engine.RunSeconds(0.55f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_clip_asked_to_play_is_made_before_the_ones_queued_ahead_of_it()
    {
        using var started = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        var made = new List<string>();
        var queue = new AudioClipQueue(workers: 1);
        AudioClip Recipe(string name) => queue.Add(name, 10, () =>
        {
            if (name == "first")
            {
                started.Set();
                gate.Wait();
            }

            lock (made)
            {
                made.Add(name);
            }

            // 10 / 44100.0 seconds gives exactly the ten samples declared, so no length fault is
            // reported.
            return AudioTestKit.Constant(name, 10 / 44100.0);
        });

        // The one worker is busy with the first clip while the others queue up behind it.
        Recipe("first");
        // The worker must be inside the first recipe before the rest are queued. Otherwise the
        // wanted clip could overtake the first one too and the expected order would not hold.
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        Recipe("a");
        Recipe("b");
        var wanted = Recipe("wanted");
        var (_, source) = AudioTestKit.SourceOn();

        // This has to come before the gate opens, while a and b are still waiting and can be
        // overtaken.
        source.PlayOneShot(wanted);
        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => queue.Pending == 0, TimeSpan.FromSeconds(10)));

        lock (made)
        {
            Assert.Equal(["first", "wanted", "a", "b"], made);
        }
    }

    [Fact]
    public void A_recipe_that_fails_or_makes_another_length_is_reported_and_its_clip_keeps_its_length()
    {
        var queue = new AudioClipQueue(workers: 1);
        var broken = queue.Add("broken", 100, () => throw new InvalidOperationException("no such note"));
        var longer = queue.Add("longer", 100, () => AudioTestKit.Constant("longer", 150 / 44100.0, 0.5f));
        // Faults are recorded as recipes run, so both must be finished before the list is read.
        queue.WaitAll();

        Assert.Equal(100, broken.Samples.Length);
        // A failed recipe leaves silence of the declared length instead of passing its exception
        // to whoever reads the clip.
        Assert.All(broken.Samples.ToArray(), x => Assert.Equal(0f, x));
        Assert.Equal(100, longer.Samples.Length);
        // The surplus 50 samples are cut off, and index 99, the last one kept, still holds real
        // sound.
        Assert.Equal(0.5f, longer.Samples[99]);
        Assert.Equal(2, queue.Faults.Count);
        Assert.Contains(queue.Faults, f => f.StartsWith("broken: InvalidOperationException: no such note", StringComparison.Ordinal));
        Assert.Contains(queue.Faults, f => f == "longer: the recipe made 150 samples, not the 100 declared.");
    }

    [Fact]
    public void Without_background_making_a_clip_is_made_only_when_read_on_the_reading_thread_until_it_is_turned_back_on()
    {
        // Switched off before any clip is added, so the worker has no chance to take one.
        var queue = new AudioClipQueue(workers: 1) { MakesInBackground = false };
        int caller = Environment.CurrentManagedThreadId;
        int madeOn = -1;
        var read = queue.Add("read", 10, () =>
        {
            madeOn = Environment.CurrentManagedThreadId;
            return AudioTestKit.Constant("read", 10 / 44100.0, 0.25f);
        });
        var later = queue.Add("later", 10, () => AudioTestKit.Constant("later", 10 / 44100.0, 0.5f));

        // Playing asks for a clip but makes nothing: nobody would hear it.
        var (engine, source) = AudioTestKit.SourceOn();
        source.PlayOneShot(later);
        engine.Tick();
        // Gives a worker time to make a clip if it were going to. Both are still pending
        // afterwards, although one has been played.
        Thread.Sleep(50);
        Assert.Equal(2, queue.Pending);

        Assert.Equal(0.25f, read.Samples[0]);
        // The reader ran the recipe itself, and only for the clip it read: the other is still not
        // ready.
        Assert.Equal(caller, madeOn);
        Assert.False(later.IsReady);

        queue.MakesInBackground = true;
        Assert.True(SpinWait.SpinUntil(() => later.IsReady, TimeSpan.FromSeconds(10)));
        Assert.Equal(0.5f, later.Samples[0]);
    }

    [Fact]
    public void A_clip_made_when_heard_waits_for_the_mixer_then_goes_first_a_muted_one_is_never_made_and_waiting_for_all_makes_it()
    {
        var made = new List<string>();
        var queue = new AudioClipQueue(workers: 1);
        AudioClip Recipe(string name, bool whenHeard)
        {
            Func<AudioClip> render = () =>
            {
                lock (made)
                {
                    made.Add(name);
                }

                return AudioTestKit.Constant(name, 1, 0.5f);
            };

            // A second long, so its voice still plays when the mixer comes round after a tick.
            return whenHeard ? queue.AddWhenAsked(name, 44100, render) : queue.Add(name, 44100, render);
        }

        var heard = Recipe("heard", whenHeard: true);
        var muted = Recipe("muted", whenHeard: true);
        // Added last yet made first, because the two clips before it wait to be asked for and
        // don't hold up the worker.
        var effect = Recipe("effect", whenHeard: false);
        Assert.True(SpinWait.SpinUntil(() => effect.IsReady, TimeSpan.FromSeconds(10)));

        // Playing alone asks for nothing: a clip started and replaced within a tick is never made.
        var (engine, source) = AudioTestKit.SourceOn();
        // This source lives in an engine of its own, so that engine's audio has to be mixed
        // separately below.
        var (_, silent) = AudioTestKit.SourceOn("Muted", s => s.Volume = 0f);
        source.PlayOneShot(heard);
        silent.PlayOneShot(muted);
        engine.Tick();
        Thread.Sleep(50);
        Assert.False(heard.IsReady);

        var mixer = new AudioMixer();
        mixer.Mix(engine.Audio(), new float[64]);
        mixer.Mix(silent.Engine.Audio(), new float[64]);
        Assert.True(SpinWait.SpinUntil(() => heard.IsReady, TimeSpan.FromSeconds(10)));
        // The worker is free once the heard clip is ready, so this pause would be enough for it to
        // make the muted one.
        Thread.Sleep(50);
        Assert.False(muted.IsReady);

        // Tools that read every clip get the unheard ones as well.
        queue.WaitAll();
        Assert.Equal(0.5f, muted.Samples[9]);
        lock (made)
        {
            Assert.Equal(["effect", "heard", "muted"], made);
        }
    }
}
