using System.Collections;

namespace Stuntline.Engine;

/// <summary>
/// One behaviour of a scene object. The engine calls its hooks on the main thread, one at a time:
/// creation, enable, start (once, before its first frame or physics step), per frame, late per frame, per physics
/// step, disable, destroy, and trigger enter and exit.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public SceneObject GameObject { get; private set; } = null!;

    public Transform Transform => GameObject.Transform;

    public GameEngine Engine => GameObject.Engine;

    public EngineTime Time => GameObject.Engine.Time;

    public EngineLog Log => GameObject.Engine.Log;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>The tick whose physics steps this component was started for, before its first frame hook; 0 otherwise.</summary>
    internal long StartedBeforeStepsOfTick { get; set; }

    /// <summary>Waiting in the engine's list of creation hooks held back by a build.</summary>
    internal bool AwakePending { get; set; }

    /// <summary>Whether the enable hook has run without a matching disable.</summary>
    internal bool EnabledCalled { get; set; }

    internal long Order { get; set; }

    internal ComponentHooks Hooks { get; set; }

    /// <summary>A disabled component gets no per-frame hooks; its object stays as it is.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            Engine.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal void Attach(SceneObject owner) => GameObject = owner;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Starts a timed sequence; its first step runs now.</summary>
    public Sequence StartCoroutine(IEnumerator routine) => Engine.Sequences.Start(this, routine);

    public void StopCoroutine(Sequence sequence) => Engine.Sequences.Stop(sequence);

    public void StopAllCoroutines() => Engine.Sequences.StopAll(this);

    /// <summary>Calls the named operation of this component after a delay in game time.</summary>
    public void Invoke(string methodName, float delaySeconds) => Engine.Sequences.Invoke(this, methodName, delaySeconds);

    /// <summary>
    /// Calls <paramref name="call"/> after a delay in game time, at the same point of a tick and in the same order as
    /// <see cref="Invoke(string, float)"/>; with a delegate the component keeps, calling it again and again allocates nothing.
    /// </summary>
    public void Invoke(Action call, float delaySeconds) => Engine.Sequences.Invoke(this, call, delaySeconds);

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInParent<T>()
        where T : class => GameObject.GetComponentInParent<T>();

    public T AddComponent<T>()
        where T : Component, new() => GameObject.AddComponent<T>();
}

[Flags]
internal enum ComponentHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Start = 8,
}
