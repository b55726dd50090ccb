using System.Reflection;
using Engine.Physics;

namespace Engine.Core;

/// <summary>The contact, trigger and joint calls a behaviour can override (delivered after each fixed step).</summary>
public abstract partial class Behaviour
{
    /// <summary>A contact with another collider began (real touch, not a near miss). Also called while the behaviour is disabled.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>A contact lasts: called once per fixed step while the bodies touch and are awake.</summary>
    protected internal virtual void OnCollisionStay(Collision collision)
    {
    }

    /// <summary>A contact ended (the colliders parted, or one left the simulation).</summary>
    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>A collider began to overlap a trigger (this one's or the other's).</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>A trigger overlap lasts: called once per fixed step.</summary>
    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>A trigger overlap ended (the colliders parted, or one was destroyed, disabled or hidden).</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>A joint on this object broke under <paramref name="breakForce"/> (its limit); the joint is destroyed next.</summary>
    protected internal virtual void OnJointBreak(float breakForce)
    {
    }
}

/// <summary>Which of the physics calls a behaviour type overrides.</summary>
[Flags]
internal enum PhysicsCallbackMask
{
    None = 0,
    CollisionEnter = 1,
    CollisionStay = 2,
    CollisionExit = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
    JointBreak = 64,
    AnyCollision = CollisionEnter | CollisionStay | CollisionExit,
    AnyTrigger = TriggerEnter | TriggerStay | TriggerExit,
}

/// <summary>Reads once per type which physics calls it overrides, so contacts nobody listens to cost nothing.</summary>
internal static class PhysicsCallbackMasks
{
    private static readonly Dictionary<Type, PhysicsCallbackMask> Cache = new();

    public static PhysicsCallbackMask Of(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out PhysicsCallbackMask mask))
            {
                mask = Compute(type);
                Cache[type] = mask;
            }

            return mask;
        }
    }

    /// <summary>The calls that the behaviours on <paramref name="so"/> override.</summary>
    public static PhysicsCallbackMask OfObject(SceneObject so)
    {
        PhysicsCallbackMask mask = PhysicsCallbackMask.None;
        List<Component> comps = so.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b)
            {
                mask |= Of(b.GetType());
            }
        }

        return mask;
    }

    private static PhysicsCallbackMask Compute(Type type)
    {
        PhysicsCallbackMask mask = PhysicsCallbackMask.None;
        mask |= Overrides(type, nameof(Behaviour.OnCollisionEnter), typeof(Collision)) ? PhysicsCallbackMask.CollisionEnter : 0;
        mask |= Overrides(type, nameof(Behaviour.OnCollisionStay), typeof(Collision)) ? PhysicsCallbackMask.CollisionStay : 0;
        mask |= Overrides(type, nameof(Behaviour.OnCollisionExit), typeof(Collision)) ? PhysicsCallbackMask.CollisionExit : 0;
        mask |= Overrides(type, nameof(Behaviour.OnTriggerEnter), typeof(Collider)) ? PhysicsCallbackMask.TriggerEnter : 0;
        mask |= Overrides(type, nameof(Behaviour.OnTriggerStay), typeof(Collider)) ? PhysicsCallbackMask.TriggerStay : 0;
        mask |= Overrides(type, nameof(Behaviour.OnTriggerExit), typeof(Collider)) ? PhysicsCallbackMask.TriggerExit : 0;
        mask |= Overrides(type, nameof(Behaviour.OnJointBreak), typeof(float)) ? PhysicsCallbackMask.JointBreak : 0;
        return mask;
    }

    private static bool Overrides(Type type, string name, Type arg)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [arg]);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
