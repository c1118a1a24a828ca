using System.Diagnostics.CodeAnalysis;

namespace Stuntline.Engine;

/// <summary>
/// Game and real time of the simulation. A tick is always 1/60 s of real time; game time advances by
/// that times the time scale. Physics steps at a fixed rate that divides the tick.
/// </summary>
public sealed class EngineTime
{
    public const float TickSeconds = 1f / 60f;
    public const int PhysicsStepsPerTick = 2;
    public const float PhysicsStepSeconds = TickSeconds / PhysicsStepsPerTick;

    private float timeScale = 1f;
    private float deltaTime;

    /// <summary>Scale of game time: 0 stands everything in game time still, 1 is normal.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Clamp(value, 0f, 100f) : 1f;
    }

    /// <summary>Game-time length of the current frame (tick); inside a physics step, the step.</summary>
    public float DeltaTime
    {
        get => InPhysicsStep ? PhysicsStepSeconds : deltaTime;
        internal set => deltaTime = value;
    }

    /// <summary>Real-time length of the current frame: always one tick.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Length of one physics step, in game time.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "Read beside the other times of a component's clock (Time.FixedDeltaTime).")]
    public float FixedDeltaTime => PhysicsStepSeconds;

    /// <summary>Real-time length of one physics step.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "Read beside the other times of a component's clock.")]
    public float FixedUnscaledDeltaTime => PhysicsStepSeconds;

    /// <summary>Game time since the engine started, in seconds.</summary>
    public double Time { get; internal set; }

    /// <summary>Real (unscaled) time since the engine started, in seconds.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Number of ticks run so far; the first tick is number 1.</summary>
    public long TickCount { get; internal set; }

    /// <summary>Game time at which the current scene was loaded.</summary>
    public double SceneLoadTime { get; internal set; }

    /// <summary>True while the engine runs per-physics-step hooks; delta time then reads as the step.</summary>
    public bool InPhysicsStep { get; internal set; }

    internal double PhysicsAccumulator { get; set; }
}
