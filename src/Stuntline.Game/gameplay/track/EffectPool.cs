using System.Numerics;
using System.Runtime.CompilerServices;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Copies of the short effects a ride spawns (a pickup's burst, an explosion, a splash), kept per engine and
/// per template: a spent copy is put away inactive by its <see cref="DestroyAfterTime"/> and woken again for
/// the next spawn, so a pickup taken mid-ride builds nothing once the level has shown that effect once.
/// A copy destroyed with its scene is dropped and a fresh one built.
/// </summary>
public sealed class EffectPool
{
    private static readonly ConditionalWeakTable<GameEngine, EffectPool> Pools = new();

    private readonly Dictionary<Template, List<SceneObject>> copies = new();

    // What one copy of each template draws, so the drawn lists keep room for every copy woken at once.
    private readonly Dictionary<Template, (int Renderers, int Systems)> drawn = new();

    /// <summary>Builds copies of an effect ahead, put away, so that the first spawns of a ride build nothing.</summary>
    public static void Prewarm(GameEngine engine, Template template, int copies)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(template);
        var list = ListOf(engine, template);
        Drop(list);
        if (list.Count >= copies)
        {
            return;
        }

        for (int i = list.Count; i < copies; i++)
        {
            var copy = Build(engine, template, Vector3.Zero, Quaternion.Identity);
            copy.SetActive(false);
            list.Add(copy);
        }

        KeepRoom(engine);
    }

    /// <summary>
    /// So many more copies put away, up to <paramref name="most"/> in all: each thing that sets an effect off adds
    /// what it can show at once (a pickup, taken once, one burst), so that a row of them taken at speed, every
    /// effect still going, builds nothing.
    /// </summary>
    public static void PrewarmMore(GameEngine engine, Template template, int more, int most)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(template);
        var list = ListOf(engine, template);
        Drop(list);
        Prewarm(engine, template, Math.Min(most, list.Count + more));
    }

    /// <summary>A copy of the effect at the given place: a spent one woken, or a new one.</summary>
    public static SceneObject Spawn(GameEngine engine, Template template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(template);
        var list = ListOf(engine, template);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var o = list[i];
            if (Gone(o))
            {
                list.RemoveAt(i);
                continue;
            }

            if (!o.ActiveSelf)
            {
                o.Transform.Position = position;
                o.Transform.Rotation = rotation;
                o.SetActive(true);
                return o;
            }
        }

        var copy = Build(engine, template, position, rotation);
        list.Add(copy);
        return copy;
    }

    private static bool Gone(SceneObject o) => o.IsDestroyed || o.IsDestroyPending;

    // Copies destroyed with their scene are dropped (a level loaded after is built anew).
    private static void Drop(List<SceneObject> list) => list.RemoveAll(Gone);

    /// <summary>Makes the drawn lists room for every copy kept of every effect, all woken at once.</summary>
    private static void KeepRoom(GameEngine engine)
    {
        var pool = Pools.GetValue(engine, _ => new EffectPool());
        int renderers = 0;
        int systems = 0;
        foreach (var (template, list) in pool.copies)
        {
            Drop(list);
            if (list.Count == 0)
            {
                continue;
            }

            if (!pool.drawn.TryGetValue(template, out var one))
            {
                one = (list[0].GetComponentsInChildren<MeshRenderer>(includeInactive: true).Count,
                    list[0].GetComponentsInChildren<ParticleSystem>(includeInactive: true).Count);
                pool.drawn[template] = one;
            }

            renderers += one.Renderers * list.Count;
            systems += one.Systems * list.Count;
        }

        RenderWorld.Of(engine).KeepRoom(renderers, systems);
    }

    private static List<SceneObject> ListOf(GameEngine engine, Template template)
    {
        var pool = Pools.GetValue(engine, _ => new EffectPool());
        if (!pool.copies.TryGetValue(template, out var list))
        {
            list = new List<SceneObject>(4);
            pool.copies.Add(template, list);
        }

        return list;
    }

    private static SceneObject Build(GameEngine engine, Template template, Vector3 position, Quaternion rotation)
    {
        var copy = engine.Spawn(template, position, rotation);
        var timer = copy.GetComponent<DestroyAfterTime>();
        if (timer != null)
        {
            timer.putAway = true;
        }

        return copy;
    }
}
