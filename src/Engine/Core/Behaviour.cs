using System.Collections;

namespace Engine.Core;

/// <summary>
/// A component with an enabled flag and the lifecycle calls the engine makes:
/// <see cref="Awake"/> when created on an active object (or at its first activation), <see cref="OnEnable"/>,
/// <see cref="Start"/> before the first fixed step or frame it takes part in, <see cref="FixedUpdate"/>,
/// <see cref="Update"/>, <see cref="LateUpdate"/>, <see cref="OnDisable"/>, <see cref="OnDestroy"/> and
/// <see cref="OnApplicationQuit"/>. Subclasses override what they need; the frame order is in docs/architecture.md.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool enabledValue = true;

    internal bool awoken;
    internal bool started;
    internal bool enableCalled;
    internal bool startQueued;

    // Positions in the runtime's FixedUpdate, Update and LateUpdate lists (constant-time removal).
    internal int fixedSlot = -1;
    internal int updateSlot = -1;
    internal int lateSlot = -1;
    internal readonly BehaviourCallMask callMask;

    /// <summary>Creates the behaviour; which per-step calls it overrides is read once per type.</summary>
    protected Behaviour()
    {
        callMask = BehaviourCallMask.Of(GetType());
    }

    /// <summary>Whether the behaviour takes part in the frame. Switching it calls <see cref="OnEnable"/> or <see cref="OnDisable"/>.</summary>
    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value)
            {
                return;
            }

            enabledValue = value;
            if (HasOwner && !IsDestroyed)
            {
                Lifecycle.RefreshBehaviour(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledValue && HasOwner && sceneObject.activeInHierarchy;

    /// <summary>Called once, when the behaviour is created on an active object or its object is first activated.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Called each time the behaviour becomes enabled and active.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Called once, before the first fixed step or frame in which the behaviour takes part.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Called once per fixed physics step, before the physics step.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Called once per frame.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Called once per frame after every <see cref="Update"/> and the routines.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Called each time the behaviour stops being enabled and active (also before destruction).</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Called when the behaviour (or its object) is destroyed, if it had been created.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Called on every live behaviour when the application quits, before objects are destroyed.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Called after the object or an ancestor got a new parent.</summary>
    protected internal virtual void OnTransformParentChanged()
    {
    }

    /// <summary>
    /// Starts a routine: the first segment runs now, inside this call; later segments run after each yielded wait.
    /// The routine ends with this behaviour's object (destroyed or deactivated).
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ThrowIfDestroyed();
        return EngineRuntime.Current.Routines.Start(this, routine);
    }

    /// <summary>Stops a routine started by this behaviour.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            EngineRuntime.Current.Routines.Stop(routine);
        }
    }

    /// <summary>Stops every routine started by this behaviour.</summary>
    public void StopAllCoroutines() => EngineRuntime.Current.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour after <paramref name="time"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float time) => EngineRuntime.Current.Invokes.Add(this, methodName, time, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate) =>
        EngineRuntime.Current.Invokes.Add(this, methodName, time, Math.Max(repeatRate, 0f));

    /// <summary>Cancels every pending delayed call of this behaviour.</summary>
    public void CancelInvoke() => EngineRuntime.Current.Invokes.Cancel(this, null);

    /// <summary>Cancels the pending delayed calls of one method.</summary>
    public void CancelInvoke(string methodName) => EngineRuntime.Current.Invokes.Cancel(this, methodName);

    /// <summary>True while a delayed call of <paramref name="methodName"/> is pending.</summary>
    public bool IsInvoking(string methodName) => EngineRuntime.Current.Invokes.IsPending(this, methodName);

    /// <summary>True while any delayed call of this behaviour is pending.</summary>
    public bool IsInvoking() => EngineRuntime.Current.Invokes.IsPending(this, null);
}

/// <summary>Which per-step calls a behaviour type overrides, so the loop only calls what does something.</summary>
internal readonly struct BehaviourCallMask
{
    private static readonly Dictionary<Type, BehaviourCallMask> Cache = new();

    public readonly bool FixedUpdate;
    public readonly bool Update;
    public readonly bool LateUpdate;

    private BehaviourCallMask(Type type)
    {
        FixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate));
        Update = Overrides(type, nameof(Behaviour.Update));
        LateUpdate = Overrides(type, nameof(Behaviour.LateUpdate));
    }

    public static BehaviourCallMask Of(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out BehaviourCallMask mask))
            {
                mask = new BehaviourCallMask(type);
                Cache[type] = mask;
            }

            return mask;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
