using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Runtime;

namespace Stuntline.Engine;

/// <summary>
/// Makes clips off the main thread. <see cref="Add"/> returns at once with a clip of the declared length and
/// queues its recipe; background threads (below normal priority, at most <see cref="Workers"/>, gone when the
/// queue is empty) make the clips in the order they were added, except that a clip a source asks to play
/// goes to the front. A finished clip's samples are handed over whole, so a reader sees either none or all.
/// Until then the clip plays as silence; nothing on the main thread ever waits for it.
/// </summary>
[SuppressMessage("Naming", "CA1711", Justification = "It is a queue: of clips waiting to be made.")]
public sealed class AudioClipQueue
{
    private readonly object gate = new();
    private readonly LinkedList<Job> queued = new();
    private readonly Dictionary<AudioClip, Job> jobs = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentQueue<string> faults = new();
    /// <summary>Bytes the making of clips allocates between the collections it asks for.</summary>
    private const long CollectEveryBytes = 8L << 20;

    private int running;
    private bool inBackground = true;

    /// <param name="workers">Background threads at most. One by default: more make the clips sooner but slow the
    /// main thread while the game starts (their allocations bring on collections that stop every thread), and
    /// start-up is what the queue is for.</param>
    public AudioClipQueue(int workers = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        Workers = workers;
    }

    public int Workers { get; }

    /// <summary>
    /// Whether clips are made on background threads as soon as they are added (the default). Off, a clip is made
    /// only when its samples are read, on the reading thread: for runs that nobody hears (headless), where making
    /// every sound would cost a second of CPU and tens of megabytes for nothing.
    /// </summary>
    public bool MakesInBackground
    {
        get
        {
            lock (gate)
            {
                return inBackground;
            }
        }

        set
        {
            lock (gate)
            {
                inBackground = value;
                while (inBackground && running < Workers && queued.Count > running)
                {
                    StartWorkerIfNeeded();
                }
            }
        }
    }

    /// <summary>Recipes that failed or made another length than declared (the clip is silence or fitted to its length).</summary>
    public IReadOnlyCollection<string> Faults => faults;

    /// <summary>Clips not made yet.</summary>
    public int Pending
    {
        get
        {
            lock (gate)
            {
                return jobs.Values.Count(j => !j.Clip.IsReady);
            }
        }
    }

    /// <summary>
    /// A clip of <paramref name="sampleCount"/> samples whose samples <paramref name="render"/> makes on a
    /// background thread. The recipe must make exactly that many; a different length is fitted and reported in
    /// <see cref="Faults"/>.
    /// </summary>
    public AudioClip Add(string name, int sampleCount, Func<AudioClip> render, int sampleRate = AudioClip.DefaultSampleRate) =>
        Add(name, sampleCount, render, sampleRate, whenAsked: false);

    /// <summary>
    /// A clip like <see cref="Add(string, int, Func{AudioClip}, int)"/>'s that is made only once it is heard (the
    /// mixer reaches a voice of it above silence) or its samples are read, then before any other: for big clips of
    /// which a run plays a few (the music loops), so the others never take memory or start-up time. A muted or
    /// unheard one is never made.
    /// </summary>
    public AudioClip AddWhenAsked(string name, int sampleCount, Func<AudioClip> render, int sampleRate = AudioClip.DefaultSampleRate) =>
        Add(name, sampleCount, render, sampleRate, whenAsked: true);

    private AudioClip Add(string name, int sampleCount, Func<AudioClip> render, int sampleRate, bool whenAsked)
    {
        ArgumentNullException.ThrowIfNull(render);
        var clip = AudioClip.Pending(name, sampleCount, sampleRate, this, madeWhenHeard: whenAsked);
        var job = new Job(clip, render) { Waiting = whenAsked };
        lock (gate)
        {
            jobs.Add(clip, job);
            if (!whenAsked)
            {
                job.Node = queued.AddLast(job);
                StartWorkerIfNeeded();
            }
        }

        return clip;
    }

    /// <summary>Waits until every clip added so far is made, helping with the ones no worker has started (tools, tests).</summary>
    public void WaitAll()
    {
        Job[] all;
        lock (gate)
        {
            all = [.. jobs.Values];
        }

        foreach (var job in all)
        {
            RenderNow(job.Clip);
        }
    }

    internal void Prioritize(AudioClip clip)
    {
        lock (gate)
        {
            if (!jobs.TryGetValue(clip, out var job))
            {
                return;
            }

            if (job.Waiting)
            {
                job.Waiting = false;
                job.Node = queued.AddFirst(job);
                StartWorkerIfNeeded();
            }
            else if (job.Node != null && queued.First != job.Node)
            {
                queued.Remove(job.Node);
                queued.AddFirst(job.Node);
            }
        }
    }

    /// <summary>The clip's samples: made on this thread when nobody has started on it, else waited for.</summary>
    internal float[] RenderNow(AudioClip clip)
    {
        Job job;
        bool mine = false;
        lock (gate)
        {
            job = jobs[clip];
            if (job.Node != null)
            {
                queued.Remove(job.Node);
                job.Node = null;
                mine = true;
            }
            else if (job.Waiting)
            {
                job.Waiting = false;
                mine = true;
            }
        }

        if (mine)
        {
            Make(job);
        }

        job.Done.Wait();
        return clip.Data!;
    }

    private void StartWorkerIfNeeded()
    {
        if (!inBackground || running >= Workers || queued.Count <= running)
        {
            return;
        }

        running++;
        var thread = new Thread(Work)
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "clip synthesis",
        };
        thread.Start();
    }

    private void Work()
    {
        long collectedAt = GC.GetAllocatedBytesForCurrentThread();
        while (true)
        {
            Job job;
            lock (gate)
            {
                var first = queued.First;
                if (first == null || !inBackground)
                {
                    running--;
                    if (first == null && running == 0)
                    {
                        GiveBackMemory();
                    }

                    return;
                }

                job = first.Value;
                queued.RemoveFirst();
                job.Node = null;
            }

            Make(job);

            // Making a clip leaves several times its size in working buffers behind, most of them large
            // objects that only a full collection frees. The game itself allocates almost nothing, so no
            // collection would come for a long while and the heap would grow by all of it (a fifth of the
            // window's memory): a background collection every few clips' worth lets the next ones reuse it.
            if (GC.GetAllocatedBytesForCurrentThread() - collectedAt > CollectEveryBytes)
            {
                GC.Collect(2, GCCollectionMode.Forced, blocking: false);
                collectedAt = GC.GetAllocatedBytesForCurrentThread();
            }
        }
    }

    /// <summary>
    /// Once every clip is made: one compacting collection that hands the working buffers' memory back to the
    /// system. It stops the game's thread for a few milliseconds, once, while the game starts.
    /// </summary>
    private static void GiveBackMemory()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private void Make(Job job)
    {
        var clip = job.Clip;
        float[] samples;
        try
        {
            var made = job.Render();
            var data = made.Samples;
            if (data.Length != clip.SampleCount)
            {
                faults.Enqueue($"{clip.Name}: the recipe made {data.Length} samples, not the {clip.SampleCount} declared.");
            }

            samples = data.Length == clip.SampleCount && made.Data is { } owned ? owned : Fit(data, clip.SampleCount);
        }
#pragma warning disable CA1031 // A broken recipe must not take the game down: its clip is silence.
        catch (Exception e)
#pragma warning restore CA1031
        {
            faults.Enqueue($"{clip.Name}: {e.GetType().Name}: {e.Message}");
            samples = new float[clip.SampleCount];
        }

        clip.Deliver(samples);
        job.Done.Set();
    }

    private static float[] Fit(ReadOnlySpan<float> data, int count)
    {
        var fitted = new float[count];
        data[..Math.Min(count, data.Length)].CopyTo(fitted);
        return fitted;
    }

    private sealed class Job(AudioClip clip, Func<AudioClip> render)
    {
        public AudioClip Clip { get; } = clip;

        public Func<AudioClip> Render { get; } = render;

        public ManualResetEventSlim Done { get; } = new();

        public LinkedListNode<Job>? Node { get; set; }

        /// <summary>Made only when asked for, and not asked for yet (neither queued nor started).</summary>
        public bool Waiting { get; set; }
    }
}
