using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Core;

/// <summary>Collects what happened, in order, so a test can compare the whole story at once.</summary>
public sealed class Trail : EngineSubsystem
{
    public List<string> Events { get; } = new();

    public bool RecordTicks { get; set; }

    public void Add(string e) => Events.Add(e);

    /// <summary>Returns the events so far and starts a fresh list.</summary>
    public string[] Take()
    {
        var all = Events.ToArray();
        Events.Clear();
        return all;
    }

    protected internal override void OnTickStart()
    {
        if (RecordTicks)
        {
            Events.Add("tick");
        }
    }

    protected internal override void OnPhysicsStep(float dt)
    {
        if (RecordTicks)
        {
            Events.Add("physics");
        }
    }

    protected internal override void OnTickEnd()
    {
        if (RecordTicks)
        {
            Events.Add("end");
        }
    }

    public static (GameEngine Engine, Trail Trail) NewEngine(bool recordTicks = false)
    {
        var engine = new GameEngine();
        var trail = engine.AddSubsystem(new Trail { RecordTicks = recordTicks });
        return (engine, trail);
    }
}

/// <summary>Writes every hook it receives to the trail as "object.Hook".</summary>
public class HookRecorder : Component
{
    public string? Seen;

    protected void Record(string hook) => Engine.GetSubsystem<Trail>()!.Add($"{Name}.{hook}");

    protected internal override void Awake() => Record(Seen == null ? "Awake" : $"Awake({Seen})");

    protected internal override void OnEnable() => Record("OnEnable");

    protected internal override void Start() => Record("Start");

    protected internal override void Update() => Record("Update");

    protected internal override void FixedUpdate() => Record("FixedUpdate");

    protected internal override void LateUpdate() => Record("LateUpdate");

    protected internal override void OnDisable() => Record("OnDisable");

    protected internal override void OnDestroy() => Record("OnDestroy");
}

/// <summary>A component with no hooks of its own, used to start sequences from a test.</summary>
public sealed class Host : Component
{
}
