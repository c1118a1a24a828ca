using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The game's state that belongs to one engine: the values behind the game's static members and the
/// singletons behind its <c>Instance</c> accessors. <see cref="GameSetup.Register"/> gives every engine
/// a fresh set, which is the one place that state starts afresh. The static members resolve
/// through <see cref="GameEngine.Current"/>, so they answer for the engine that is asking. See STATICS.md.
/// </summary>
public static class GameContext
{
    [ThreadStatic]
    private static GameEngine? cachedEngine;

    [ThreadStatic]
    private static State? cachedContext;

    // State read and written with no game engine at work (a unit test of one class); never shared
    // with an engine.
    [ThreadStatic]
    private static State? detached;

    /// <summary>The engine at work, set up for the game.</summary>
    public static GameEngine Engine => Current?.Engine ?? throw new InvalidOperationException("The game has not been set up on an engine.");

    public static PrefsStore Prefs => Engine.Prefs;

    // The game's state of the engine at work on this thread, null when the game is not set up on it.
    private static State? Current
    {
        get
        {
            var engine = GameEngine.Current;
            if (engine == null)
            {
                return null;
            }

            if (ReferenceEquals(engine, cachedEngine))
            {
                return cachedContext;
            }

            var context = engine.GetSubsystem<State>();
            if (context != null)
            {
                cachedEngine = engine;
                cachedContext = context;
            }

            return context;
        }
    }

    /// <summary>
    /// The per-engine instance of a class of static values: made with its field initialisers the first
    /// time an engine asks, so every engine starts from them. With no game engine at work, a detached
    /// instance answers.
    /// </summary>
    public static T Statics<T>()
        where T : class, new()
    {
        var context = Current ?? (detached ??= new State());
        if (!context.Statics.TryGetValue(typeof(T), out var value))
        {
            value = new T();
            context.Statics.Add(typeof(T), value);
        }

        return (T)value;
    }

    /// <summary>
    /// The one live component of a type in the engine at work: the one set with <see cref="SetInstance{T}(GameEngine, T)"/>,
    /// else found by type (active objects only) and kept until it is destroyed. Null when there is none.
    /// </summary>
    public static T? Instance<T>()
        where T : Component
    {
        var context = Current ?? throw new InvalidOperationException("The game has not been set up on an engine.");
        if (context.Instances.TryGetValue(typeof(T), out var c) && !c.IsDestroyed)
        {
            return (T)c;
        }

        var found = context.Engine.FindObjectOfType<T>();
        if (found == null)
        {
            context.Instances.Remove(typeof(T));
        }
        else
        {
            context.Instances[typeof(T)] = found;
        }

        return found;
    }

    /// <summary>Makes a component the one instance of its type in its own engine (null clears it).</summary>
    public static void SetInstance<T>(GameEngine engine, T? instance)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(engine);
        var context = engine.GetSubsystem<State>() ?? throw new InvalidOperationException("The game has not been set up on this engine.");
        if (instance == null)
        {
            context.Instances.Remove(typeof(T));
        }
        else
        {
            context.Instances[typeof(T)] = instance;
        }
    }

    internal static void Attach(GameEngine engine)
    {
        // A second set-up of one engine starts its game state afresh too.
        var old = engine.GetSubsystem<State>();
        if (old != null)
        {
            old.Statics.Clear();
            old.Instances.Clear();
            return;
        }

        engine.AddSubsystem(new State());
    }

    /// <summary>The game's state held by one engine (a subsystem with no part in the tick).</summary>
    private sealed class State : EngineSubsystem, IDisposable
    {
        public Dictionary<Type, object> Statics { get; } = new();

        public Dictionary<Type, Component> Instances { get; } = new();

        /// <summary>
        /// The engine is disposed: this thread's cache lets go of it (a pool thread that rode a ghost would
        /// otherwise keep the whole engine alive until it served another), and the state lets go of its objects.
        /// </summary>
        public void Dispose()
        {
            if (ReferenceEquals(cachedContext, this))
            {
                cachedEngine = null;
                cachedContext = null;
            }

            Statics.Clear();
            Instances.Clear();
        }
    }
}
