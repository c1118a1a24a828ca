using System.Runtime;
using Stuntline.Engine;

namespace Stuntline.Desktop;

/// <summary>
/// One compacting collection a moment after each scene load. Building a scene (a level's land, scenery and
/// bodies) makes tens of megabytes of arrays that are garbage once its meshes are on the GPU, and a frame of
/// play then allocates so little that no collection would come for minutes: the memory stayed resident all
/// through the ride. Half a second in, when the first view's meshes are uploaded, the collection hands it back;
/// it stops the game for a few milliseconds once, while the scene starts.
/// </summary>
internal sealed class SceneLoadCollector
{
    /// <summary>Frames after a load before collecting: the new scene's first views drawn and uploaded.</summary>
    public const int FramesAfterLoad = 30;

    private int seenLoads = -1;
    private int framesLeft;

    /// <summary>Collections made so far.</summary>
    public int Collections { get; private set; }

    /// <summary>Called after each presented frame.</summary>
    public void AfterFrame(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.SceneLoadCount != seenLoads)
        {
            seenLoads = engine.SceneLoadCount;
            framesLeft = FramesAfterLoad;
        }

        if (framesLeft > 0 && --framesLeft == 0)
        {
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            Collections++;
        }
    }
}
