namespace Stuntline.Engine;

/// <summary>
/// A part of the platform that hooks into the tick (physics, audio, input, UI, particles).
/// Subsystems run in the order they were added.
/// </summary>
public abstract class EngineSubsystem
{
    public GameEngine Engine { get; internal set; } = null!;

    /// <summary>Start of a tick, before any component hook: sample input here.</summary>
    protected internal virtual void OnTickStart()
    {
    }

    /// <summary>After the per-physics-step hooks of one step: advance the world here.</summary>
    protected internal virtual void OnPhysicsStep(float dt)
    {
    }

    /// <summary>After the late hooks of the tick, before destroys and scene loads.</summary>
    protected internal virtual void OnTickEnd()
    {
    }

    /// <summary>A component was destroyed (at the end of the tick).</summary>
    protected internal virtual void OnComponentDestroyed(Component component)
    {
    }

    /// <summary>
    /// A scene load has begun: called before the old scene is unloaded and the new one is built, so a
    /// subsystem can set up what the new scene's creation hooks will see (a replay reseeds the random source).
    /// </summary>
    protected internal virtual void OnSceneLoading(int buildIndex)
    {
    }

    /// <summary>The active scene is about to be replaced.</summary>
    protected internal virtual void OnSceneUnloading()
    {
    }

    /// <summary>The old scene's objects are gone (those that persist remain); the new scene is built next.</summary>
    protected internal virtual void OnSceneCleared()
    {
    }

    /// <summary>A new scene has been built and its objects created.</summary>
    protected internal virtual void OnSceneLoaded(int buildIndex)
    {
    }
}
