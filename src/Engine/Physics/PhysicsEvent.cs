using Engine.Core;

namespace Engine.Physics;

/// <summary>The kind of a buffered physics call.</summary>
internal enum PhysicsEventKind
{
    CollisionEnter,
    CollisionStay,
    CollisionExit,
    TriggerEnter,
    TriggerStay,
    TriggerExit,
    JointBreak,
}

/// <summary>A physics call buffered during the step and delivered after it, on the main thread, to one side.</summary>
internal readonly record struct PhysicsEvent(PhysicsEventKind Kind, Collider? Self, Collider? Other, Collision? Collision, Joint? Joint, float BreakForce)
{
    public PhysicsCallbackMask Bit => Kind switch
    {
        PhysicsEventKind.CollisionEnter => PhysicsCallbackMask.CollisionEnter,
        PhysicsEventKind.CollisionStay => PhysicsCallbackMask.CollisionStay,
        PhysicsEventKind.CollisionExit => PhysicsCallbackMask.CollisionExit,
        PhysicsEventKind.TriggerEnter => PhysicsCallbackMask.TriggerEnter,
        PhysicsEventKind.TriggerStay => PhysicsCallbackMask.TriggerStay,
        PhysicsEventKind.TriggerExit => PhysicsCallbackMask.TriggerExit,
        _ => PhysicsCallbackMask.JointBreak,
    };
}
