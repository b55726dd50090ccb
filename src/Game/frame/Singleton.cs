using Engine.Core;

namespace Game.Frame;

/// <summary>
/// Base of the components of which one instance is reached from anywhere through <see cref="Instance"/>.
/// The instance registers itself when it is created, or is looked up in the loaded scenes on the first read;
/// either way its <see cref="OnInitialize"/> runs once. A second instance is reported and left alone, and the
/// registration ends when the registered object is destroyed.
/// </summary>
/// <typeparam name="T">The concrete component class that derives from this base.</typeparam>
public abstract class Singleton<T> : Behaviour
    where T : Singleton<T>
{
    // A static field of a generic class: every T has its own slot.
    private static readonly InstanceSlot<T> instance = new();

    private bool initialized;

    /// <summary>
    /// The registered instance of <typeparamref name="T"/>; when none is registered, the first active one in the
    /// loaded scenes, which is registered and initialised. Null (with a warning) when there is none.
    /// </summary>
    public static T? Instance
    {
        get
        {
            T? current = instance.Value;
            if (current is null)
            {
                current = FindCandidate();
                instance.Set(current);
                if (current is not null && Application.isPlaying)
                {
                    current.Initialize();
                }
            }

            if (current is null)
            {
                Log.WarningFormat("[SingletonComponent] Returning null instance for component of type {0}.", typeof(T));
            }

            return current;
        }
    }

    /// <summary>True when an instance is registered (no look-up, no warning).</summary>
    public static bool Exists => instance.Value is not null;

    /// <summary>Registers this object as the instance; false (with a warning) when another one is registered.</summary>
    public bool SetInstance()
    {
        if (this is not T self)
        {
            Log.Warning("[SingletonComponent] " + GetType().Name + " derives from the singleton base of " + typeof(T).Name + " and cannot be its instance.", this);
            return false;
        }

        T? current = instance.Value;
        if (current is not null && !ReferenceEquals(current, self))
        {
            Log.Warning("[SingletonComponent] Instance already set for type " + typeof(T).Name, this);
            return false;
        }

        instance.Set(self);
        Initialize();
        return true;
    }

    /// <summary>The once-only set-up of the registered instance; empty in the base.</summary>
    protected virtual void OnInitialize()
    {
    }

    /// <summary>Registers the new object (a duplicate only logs and stays unregistered).</summary>
    protected override void Awake() => SetInstance();

    /// <summary>Ends the registration when the registered object goes; a destroyed duplicate changes nothing.</summary>
    protected override void OnDestroy()
    {
        if (this is T self)
        {
            instance.ClearIf(self);
        }
    }

    private void Initialize()
    {
        if (initialized)
        {
            return;
        }

        // Set first, so that an OnInitialize that reaches Instance again cannot run twice.
        initialized = true;
        OnInitialize();
    }

    // An object already on its way out would be registered only until the end of the frame; prefer a lasting one.
    private static T? FindCandidate()
    {
        T? first = EngineObject.FindObjectOfType<T>();
        if (first is null || !first.IsDestroyPending)
        {
            return first;
        }

        foreach (T candidate in EngineObject.FindObjectsOfType<T>())
        {
            if (!candidate.IsDestroyPending)
            {
                return candidate;
            }
        }

        return null;
    }
}
