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

    /// <summary>Builds copies of an effect ahead, put away, so that the first spawns of a ride build nothing.</summary>
    public static void Prewarm(GameEngine engine, Template template, int copies)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(template);
        var list = ListOf(engine, template);
        for (int i = list.Count; i < copies; i++)
        {
            var copy = Build(engine, template, Vector3.Zero, Quaternion.Identity);
            copy.SetActive(false);
            list.Add(copy);
        }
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
            if (o.IsDestroyed || o.IsDestroyPending)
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
