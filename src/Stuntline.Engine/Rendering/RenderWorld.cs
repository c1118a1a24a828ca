using System.Runtime.CompilerServices;

namespace Stuntline.Engine;

/// <summary>
/// The drawable things of one engine: renderers, lights, cameras and particle systems that are
/// enabled on active objects. They add and remove themselves as they are enabled and disabled,
/// so a backend reads these lists each frame without searching the scene or allocating.
/// </summary>
public sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<GameEngine, RenderWorld> Worlds = new();

    // Made with the first world, not the first time something drawn is switched off in the middle of a ride.
    private static readonly Action<MeshRenderer, int> SetRendererIndex = static (x, i) => x.WorldIndex = i;
    private static readonly Action<ParticleSystem, int> SetSystemIndex = static (x, i) => x.WorldIndex = i;
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<Camera> cameras = new();
    private readonly List<ParticleSystem> particleSystems = new();

    private RenderWorld()
    {
    }

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    public IReadOnlyList<Light> Lights => lights;

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    public static RenderWorld Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Worlds.GetValue(engine, static _ => new RenderWorld());
    }

    /// <summary>The camera that draws the world: the enabled one with the highest depth (the first of equals).</summary>
    public Camera? RenderingCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
            {
                if (best == null || c.Depth > best.Depth)
                {
                    best = c;
                }
            }

            return best;
        }
    }

    /// <summary>The first directional light that is on, if any.</summary>
    public Light? MainLight => lights.Count > 0 ? lights[0] : null;

    /// <summary>
    /// Makes room in the drawn lists for so many more renderers and particle systems than are drawn now: copies
    /// built ahead and put away (a level's pool of effects), so that waking them in the middle of a ride grows no list.
    /// </summary>
    public void KeepRoom(int moreRenderers, int moreParticleSystems)
    {
        renderers.EnsureCapacity(renderers.Count + Math.Max(0, moreRenderers));
        particleSystems.EnsureCapacity(particleSystems.Count + Math.Max(0, moreParticleSystems));
    }

    internal void Add(MeshRenderer r) => AddSwap(renderers, r, ref r.WorldIndex);

    internal void Remove(MeshRenderer r) => RemoveSwap(renderers, r, ref r.WorldIndex, SetRendererIndex);

    internal void Add(ParticleSystem p) => AddSwap(particleSystems, p, ref p.WorldIndex);

    internal void Remove(ParticleSystem p) => RemoveSwap(particleSystems, p, ref p.WorldIndex, SetSystemIndex);

    // Lights and cameras are few and their order means something: keep it.
    internal void Add(Light l)
    {
        if (!lights.Contains(l))
        {
            lights.Add(l);
        }
    }

    internal void Remove(Light l) => lights.Remove(l);

    internal void Add(Camera c)
    {
        if (!cameras.Contains(c))
        {
            cameras.Add(c);
        }
    }

    internal void Remove(Camera c) => cameras.Remove(c);

    private static void AddSwap<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0)
        {
            return;
        }

        index = list.Count;
        list.Add(item);
    }

    // Many renderers come and go with every spawn: remove in constant time by moving the last one into the gap.
    private static void RemoveSwap<T>(List<T> list, T item, ref int index, Action<T, int> setIndex)
    {
        int i = index;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item))
        {
            return;
        }

        int last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            setIndex(moved, i);
        }

        list.RemoveAt(last);
        index = -1;
    }
}
