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

    /// <summary>A copy of the effect at the given place: a spent one woken, or a new one.</summary>
    public static SceneObject Spawn(GameEngine engine, Template template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(template);
        var pool = Pools.GetValue(engine, _ => new EffectPool());
        if (!pool.copies.TryGetValue(template, out var list))
        {
            list = new List<SceneObject>(4);
            pool.copies.Add(template, list);
        }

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

        var copy = engine.Spawn(template, position, rotation);
        var timer = copy.GetComponent<DestroyAfterTime>();
        if (timer != null)
        {
            timer.putAway = true;
        }

        list.Add(copy);
        return copy;
    }
}
